using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The armed soldiers: enemies in olive with red armbands, companions in tan with blue ones. Each is the jointed
/// figure with its animator, a navigation agent, a body collider tagged "ShooterAI" that shots hit, the brain with
/// its settings, a muzzle flash, its sounds, the win check and a health bar above the head.
/// </summary>
public static class SoldierTemplate
{
    public const float BodyHeight = 1.8f;
    public const float BodyRadius = 0.35f;

    public static Template Enemy(IReadOnlyList<Transform>? patrol = null) => new("EnemySoldier", () => Build("EnemySoldier", AIType.Enemy, patrol));
    public static Template Companion() => new("CompanionSoldier", () => Build("CompanionSoldier", AIType.Companion));

    /// <summary>Builds a detached soldier of one side; add it to the scene where it should stand.</summary>
    public static SceneObject Build(string name, AIType side, IReadOnlyList<Transform>? patrol = null)
    {
        var figure = Humanoid.Build(name, side == AIType.Enemy ? HumanoidColors.Enemy : HumanoidColors.Companion, withRifle: true);
        figure.Tag = GameTags.ShooterAI;
        figure.Layer = GameLayers.Default;

        var rig = Humanoid.AddSoldierAnimator(figure);
        var motion = new ShooterAI_MotionToggle();
        var reload = new ShooterAI_ReloadToggle();
        rig.MotionToggle.Changed = motion.OnStateChanged;
        rig.ReloadToggle.Changed = reload.OnStateChanged;

        figure.AddComponent<NavAgent>(a =>
        {
            a.Radius = BodyRadius + 0.05f;
            a.Height = BodyHeight;
            a.Speed = 0f;
            a.Acceleration = 12f;
            a.AngularSpeed = 420f;
            a.StoppingDistance = 1f;
        });
        figure.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0f, BodyHeight / 2f, 0f);
            c.Height = BodyHeight;
            c.Radius = BodyRadius;
        });
        figure.AddComponent<winningscript>();

        int soldiers = 1 << GameLayers.Default;
        int player = 1 << GameLayers.Player;
        int targets = side == AIType.Enemy ? soldiers | player : soldiers;
        var rifle = figure.Transform.Find(Humanoid.Rifle);
        var muzzle = figure.Transform.Find(Humanoid.RifleMuzzle);
        figure.AddComponent<ShooterAIStateManager>(m =>
        {
            m._AIType = side;
            m.MotionHook = motion;
            m.ReloadHook = reload;
            m.SightBehaviour.Range = 16f;
            m.SightBehaviour.Angle = 120f;
            m.SightBehaviour.targetMask = targets;
            m.SightBehaviour.obstacleMask = soldiers;
            m.AttackBehaviour.AttackDistance = 13f;
            m.AttackBehaviour.Angle = 100f;
            m.AttackBehaviour.targetMask = targets;
            m.AttackBehaviour.obstacleMask = soldiers;
            m.AttackBehaviour.FireDelay = side == AIType.Enemy ? 1.8f : 1.3f;
            m.AttackBehaviour.burstLength = 3;
            m.AttackBehaviour.burstInterval = 0.13f;
            m.WeaponBehaviour.weaponObject = rifle;
            m.WeaponBehaviour.muzzleLocation = muzzle;
            m.WeaponBehaviour.muzzleFlash = MuzzleFlash;
            m.WeaponBehaviour.FireSound = SoundBank.RifleShot;
            m.WeaponBehaviour.ReloadSound = SoundBank.RifleReload;
            m.WeaponBehaviour.Ammo = 20;
            m.WeaponBehaviour.minDamage = side == AIType.Enemy ? 2 : 6;
            m.WeaponBehaviour.maxDamage = side == AIType.Enemy ? 5 : 12;
            m.WeaponBehaviour.spread = side == AIType.Enemy ? 3.5f : 2f;
            // By what was hit; none on the player (the hit vignette shows it).
            m.WeaponBehaviour.HitParticle[HitKind.Zombie] = new hitInfo { hitParticle = BloodPuff };
            m.WeaponBehaviour.HitParticle[HitKind.Soldier] = new hitInfo { hitParticle = BloodPuff };
            m.WeaponBehaviour.HitParticle[HitKind.Turret] = new hitInfo { hitParticle = ImpactEffects.Sparks };
            m.Health.Health = 100;
            m.Health._cooldownTimer = 0.35f; // long enough to see, short enough that a steady stream of hits does not pin a soldier down
            m.Health.HitSound.AddRange(SoundBank.SoldierHurt);
            m.Health.DeathSound = SoundBank.SoldierDeath;
            m.Health.FadeMesh = true;
            m.CompanionBehaviour.PlayerDistance = 3f;
            if (patrol != null) m.PatrolBehaviour.PatrolPath.AddRange(patrol);
        });

        var bar = figure.AddChild("HealthBar", new Vector3(0f, BodyHeight + 0.35f, 0f));
        bar.AddComponent<Healthbar>(h =>
        {
            if (side == AIType.Companion) h.fullColor = new Color(0.25f, 0.55f, 0.95f);
        });
        return figure;
    }

    /// <summary>The flash played at the muzzle for each shot.</summary>
    public static readonly Template MuzzleFlash = ImpactEffects.MuzzleFlash(MuzzleFlashLook.Soldier);

    /// <summary>Where a shot strikes a soldier or a zombie.</summary>
    public static readonly Template BloodPuff = ImpactEffects.Blood(BloodLook.SoldierShot);
}
