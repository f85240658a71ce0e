using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The guns as the player holds them: the model, the hands and sleeves around it, the muzzle with its flash,
/// and the firearm and motion settings of <see cref="GunCatalog.Handling"/>. Everything is on the weapon layer,
/// so only the weapon camera draws it, over the world.
/// </summary>
public static class WeaponTemplates
{
    private static readonly Color Skin = Color.Hex("#c8946e");
    private static readonly Color Glove = Color.Hex("#2f3134");
    private static readonly Color Sleeve = Color.Hex("#4f5a3c");
    private static readonly Color Cuff = Color.Hex("#3c4530");

    /// <summary>Layers a player's bullet can hit: everything but the player, the hand-held weapons, triggers' layers and markers.</summary>
    public static int PlayerHitMask => LayerMask.AllExcept(GameLayers.IgnoreRaycast, GameLayers.Player, GameLayers.Weapon, GameLayers.Markers,
        GameLayers.ZombieSensor, GameLayers.PlayerSensor, GameLayers.ShooterAISensor, GameLayers.AwarenessTrigger, GameLayers.Destination);

    /// <summary>Builds gun <paramref name="index"/> as a weapon object, placed at its hip pose.</summary>
    public static SceneObject Build(int index)
    {
        var info = GunCatalog.Guns[index];
        var h = GunCatalog.Handling[index];
        var weapon = new SceneObject(ObjectName(index)) { Layer = GameLayers.Weapon };
        weapon.Transform.LocalPosition = h.HipPosition;
        weapon.Transform.LocalRotation = MathUtil.Euler(h.HipRotation);

        var model = weapon.AddChild("Model");
        model.Layer = GameLayers.Weapon;
        model.AddComponent<MeshRenderer>(r => { r.Mesh = GunCatalog.BuildModel(index); r.Material = new Material("gun", Color.White); r.CastShadows = false; });

        var hands = weapon.AddChild("Hands");
        hands.Layer = GameLayers.Weapon;
        hands.AddComponent<MeshRenderer>(r => { r.Mesh = HandsMesh(index, h); r.Material = new Material("hands", Color.White); r.CastShadows = false; });

        var muzzle = weapon.AddChild("Muzzle", h.Muzzle);
        muzzle.Layer = GameLayers.Weapon;

        var procedural = weapon.AddComponent<WeaponProceduralKestrin>(p =>
        {
            p.weaponType = WeaponType.Shooter;
            p._weaponBobType = AnimationType.Procedural;
            p._weaponSway.moveAmount = h.SwayAmount;
            p._weaponSway.moveSpeed = h.SwaySpeed;
            p._weaponBob.bobStates = WeaponBobStates();
            p._weaponReload._ReloadType = AnimationType.Procedural;
            p._weaponReload.reloadDuration = h.ReloadBase;
            p._weaponReload.ReloadPositionOffset = new Vector3(-0.04f, -0.09f, -0.05f);
            p._weaponReload.ReloadRotationOffset = new Vector3(-28f, 8f, 26f);
            p._equipSway.equipDuration = h.EquipSeconds;
            p._equipSway.equipPositionOffset = new Vector3(0.04f, -0.22f, -0.05f);
            p._equipSway.equipRotationOffset = new Vector3(40f, -15f, 20f);
        });
        _ = procedural;

        weapon.AddComponent<WeaponShooter>(s =>
        {
            s.WeaponName = info.Name;
            s.ShootingType = ShootingType.Raycast;
            var shoot = s.shooterProperties;
            shoot.hitMask = PlayerHitMask;
            shoot.ShootRange = h.Range;
            shoot.HearRange = h.HearRange;
            shoot.fireRate = h.FireRate;
            shoot.shakeCamera = true;
            shoot.shakeAmount = h.ShakeAmount;
            s.addForceProperties.forceAmount = h.Push;
            s.bulletHitProperties.minDamage = h.MinDamage;
            s.bulletHitProperties.maxDamage = h.MaxDamage;
            s.bulletHitProperties.hits = ImpactEffects.PlayerHits();
            s.muzzleProperties.muzzleFlash = ImpactEffects.MuzzleFlash(MuzzleFlashLook.Gun(h.FlashSize));
            s.muzzleProperties.muzzleFlashLocation = muzzle.Transform;
            s.recoilProperties.RecoilType = AnimationType.Procedural;
            s.recoilProperties.recoilPositionFactor = h.RecoilBack;
            s.recoilProperties.recoilRotationFactor = h.RecoilUp;
            s.recoilProperties.speed = h.RecoilReturn;
            s.weaponSoundProperties.fireSound = SoundBank.Shot(index);
            s.weaponSoundProperties.reloadSound = SoundBank.Reload;
            s.weaponSoundProperties.emptySound = SoundBank.EmptyClick;
            s.weaponSoundProperties.equipSound = SoundBank.Equip;
            s.weaponSoundProperties.maxPitchVariation = 0.93f;
            s.weaponSoundProperties.minPitchVariation = 1.07f;
            var sight = s.ironSightProperties;
            sight.useIronsight = true;
            sight.tweenPosition = h.AimPosition;
            sight.tweenRotation = Vector3.Zero;
            sight.tweenFOVTo = h.AimFieldOfView;
            sight.tweenVignetteScaleTo = 1f;
        });
        return weapon;
    }

    /// <summary>The name of gun <paramref name="index"/>'s object on the player's rig ("Weapon_Rifle").</summary>
    public static string ObjectName(int index) => "Weapon_" + GunCatalog.Guns[index].Role.Replace(' ', '_');

    /// <summary>The carried-weapon record for gun <paramref name="index"/> built as <paramref name="weapon"/>.</summary>
    public static WeaponClassification Record(int index, SceneObject weapon)
    {
        var h = GunCatalog.Handling[index];
        return new WeaponClassification
        {
            WeaponObject = weapon.Transform,
            WeaponType = WeaponType.Shooter,
            Ammo = h.Reserve,
            Capacity = h.Magazine,
            CurrentAmmo = 0,
            WeaponName = GunCatalog.Guns[index].Name,
            UIIcon = GunCatalog.Icon(index),
        };
    }

    /// <summary>A light bob for a gun in the hands: barely moving at rest, swinging more at a run.</summary>
    public static BobState[] WeaponBobStates() => new[]
    {
        new BobState { headBobStateName = "Idle", horizontalFactor = 0.002f, verticalFactor = 0.003f, speed = 0.6f, interval = 3.5f },
        new BobState { headBobStateName = "Walking", horizontalFactor = 0.008f, verticalFactor = 0.006f, speed = 3.5f, interval = 3.5f },
        new BobState { headBobStateName = "Running", horizontalFactor = 0.018f, verticalFactor = 0.012f, speed = 6f, interval = 3.5f },
        new BobState { headBobStateName = "Crouching", horizontalFactor = 0.006f, verticalFactor = 0.004f, speed = 2.5f, interval = 3.5f },
    };

    /// <summary>Gloved hands on the grip (and on the fore-end of a long gun), with sleeved forearms running back out of view.</summary>
    private static Mesh HandsMesh(int index, GunHandling h)
    {
        var b = new MeshBuilder();
        // The firing hand round the grip, its forearm going back, down and out to the right.
        var grip = new Vector3(0f, -0.035f, -0.02f);
        b.WithColor(Glove).Box(grip + new Vector3(0.004f, 0f, 0f), new Vector3(0.045f, 0.07f, 0.055f), MathUtil.Euler(-15f, 0f, 0f));
        b.WithColor(Glove).Box(grip + new Vector3(0.02f, 0.035f, -0.01f), new Vector3(0.02f, 0.025f, 0.05f)); // thumb over the frame
        var wrist = grip + new Vector3(0.01f, -0.045f, -0.055f);
        b.WithColor(Cuff).Limb(wrist, wrist + new Vector3(0.02f, -0.03f, -0.06f), 0.05f);
        b.WithColor(Sleeve).Limb(wrist + new Vector3(0.02f, -0.03f, -0.06f), wrist + new Vector3(0.11f, -0.2f, -0.42f), 0.075f);

        if (h.SupportHand is { } fore)
        {
            // The other hand under the fore-end, its arm reaching in from the lower left.
            b.WithColor(Glove).Box(fore + new Vector3(0f, -0.04f, 0f), new Vector3(0.06f, 0.04f, 0.08f));
            b.WithColor(Glove).Box(fore + new Vector3(-0.03f, -0.01f, 0.005f), new Vector3(0.015f, 0.05f, 0.07f)); // fingers up the side
            var lw = fore + new Vector3(-0.02f, -0.065f, -0.03f);
            b.WithColor(Cuff).Limb(lw, lw + new Vector3(-0.03f, -0.03f, -0.06f), 0.05f);
            b.WithColor(Sleeve).Limb(lw + new Vector3(-0.03f, -0.03f, -0.06f), lw + new Vector3(-0.24f, -0.2f, -0.4f), 0.075f);
        }
        else
        {
            // A pistol in both hands: the other hand cups the firing hand.
            b.WithColor(Glove).Box(grip + new Vector3(-0.03f, -0.01f, 0.005f), new Vector3(0.03f, 0.075f, 0.06f), MathUtil.Euler(-15f, 0f, 0f));
            var lw = grip + new Vector3(-0.04f, -0.05f, -0.04f);
            b.WithColor(Cuff).Limb(lw, lw + new Vector3(-0.03f, -0.03f, -0.06f), 0.05f);
            b.WithColor(Sleeve).Limb(lw + new Vector3(-0.03f, -0.03f, -0.06f), lw + new Vector3(-0.2f, -0.2f, -0.4f), 0.072f);
        }
        _ = index;
        return b.Build("hands_" + index);
    }

    /// <summary>A square-sectioned limb from one point to another.</summary>
    private static MeshBuilder Limb(this MeshBuilder b, Vector3 from, Vector3 to, float thickness)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return b;
        return b.Box((from + to) / 2f, new Vector3(thickness, thickness, length), MathUtil.LookRotation(d));
    }
}
