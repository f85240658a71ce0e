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
        GunCatalog.ShowModel(model, index, castShadows: false);

        var hands = weapon.AddChild("Hands");
        hands.Layer = GameLayers.Weapon;
        hands.AddComponent<MeshRenderer>(r => { r.Mesh = HandsMesh(index); r.Material = new Material("hands", Color.White); r.CastShadows = false; });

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
            s.muzzleProperties.muzzleFlash = ImpactEffects.MuzzleFlash(MuzzleFlashLook.ForGun(index));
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

    private static readonly Mesh?[] Hands = new Mesh?[4];

    /// <summary>The gloved hands and sleeves round gun <paramref name="index"/> (see <see cref="GunHands"/>), built once.</summary>
    internal static Mesh HandsMesh(int index)
    {
        index = Math.Clamp(index, 0, Hands.Length - 1);
        lock (Hands) return Hands[index] ??= GunHands.Build(index);
    }
}
