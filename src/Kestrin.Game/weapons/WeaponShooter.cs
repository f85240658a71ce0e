using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>A firearm's shooting settings and its ammunition counts.</summary>
public sealed class Shoot
{
    /// <summary>Layers the shot ray can hit.</summary>
    public int hitMask = LayerMask.DefaultQuery;
    public float ShootRange = 100f;
    /// <summary>Radius of the player's noise sensor while firing.</summary>
    public float HearRange = 20f;
    /// <summary>Shots per second.</summary>
    public float fireRate = 10f;
    public bool shakeCamera = true;
    public float shakeAmount = 0.75f;
    public int currentAmmo;
    public int ammoCapacity;
    public int totalAmmo;
    public bool canShoot;
    /// <summary>Seconds since the last shot.</summary>
    public float _timer;
    public string ProjectileName = "Bullet";
    public float ProjectileForce = 100f;
}

/// <summary>The push a bullet gives the rigid body it hits.</summary>
public sealed class AddForceToRigidbodies
{
    public bool applyForce = true;
    public float forceAmount = 10f;
}

/// <summary>The muzzle flash: one copy of the template, made at start on the weapon layer and replayed per shot.</summary>
public sealed class MuzzleFlash
{
    public Template? muzzleFlash;
    public Transform? muzzleFlashLocation;
    public ParticleEmitter? flash;

    public void SpawnMuzzleFlash(SceneRuntime runtime)
    {
        if (muzzleFlash == null || muzzleFlashLocation == null) return;
        var copy = runtime.Instantiate(muzzleFlash, parent: muzzleFlashLocation);
        int layer = Layers.NameToLayer(GameLayers.Names.Weapon);
        if (layer >= 0)
        {
            copy.Layer = layer;
            foreach (var child in copy.Transform.Children) child.Owner.Layer = layer;
        }
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        flash = copy.GetComponent<ParticleEmitter>();
    }

    public void PlayMuzzleFlash()
    {
        if (flash.Exists()) flash.Play();
    }
}

/// <summary>
/// A firearm. While it is in the hands and not swinging in or out, it reads the fire input every physics step:
/// a shot keeps to the fire rate, takes a cartridge, flashes the muzzle, kicks, sounds, and then casts a ray from
/// the weapon camera (or asks the projectile pool for a projectile).
/// </summary>
public sealed class WeaponShooter : Component
{
    public string WeaponName = "Weapon 1";
    public WeaponState weaponState = WeaponState.Idle;
    public ShootingType ShootingType = ShootingType.Raycast;
    public Camera? weaponCam;
    public Shoot shooterProperties = new();
    public AddForceToRigidbodies addForceProperties = new();
    public MuzzleFlash muzzleProperties = new();
    public BulletHits bulletHitProperties = new();
    public RecoilSpring recoilProperties = new();
    public WeaponSounds weaponSoundProperties = new();
    public IronSight ironSightProperties = new();
    public ProceduralReload? _weaponReload;
    public ProceduralEquipSway? _equipSway;
    public int Weapon_ID;
    public WeaponHandler? _weaponHandler;

    private WeaponProceduralKestrin? _procedural;
    private TimedRoutine? _recoilReturn;
    private bool _clickedThisPull;

    /// <summary>The carrying player's input record, if the weapon is carried.</summary>
    public KestrinFPSInputs? Inputs => _weaponHandler?.Inputs;

    /// <summary>Aimed down the sights, or on the way in (not on the way out).</summary>
    public bool IsAimed => !ironSightProperties.canTween && !ironSightProperties.IsAimingOut;

    protected override void OnStart()
    {
        muzzleProperties.SpawnMuzzleFlash(Runtime);
        var source = Object.AddComponent<AudioSource>();
        weaponSoundProperties.source = source;
        weaponSoundProperties.runtime = Runtime;
        var main = Camera.Main(Runtime);
        ironSightProperties.Init(main?.FieldOfView ?? 60f, Time.TimeScale, Transform);
        _weaponHandler = GetComponentInParent<WeaponHandler>(includeInactive: true);
        weaponCam = GetComponentInParent<Camera>(includeInactive: true);
        _procedural = GetComponent<WeaponProceduralKestrin>();
        recoilProperties.Initialize(Transform, this, _procedural);
        if (_procedural != null)
        {
            _weaponReload = _procedural._weaponReload;
            _equipSway = _procedural._equipSway;
            _equipSway.equipSound = weaponSoundProperties.equipSound;
            _equipSway.weaponSoundProperties = weaponSoundProperties;
        }
        if (Runtime.Instances.Get<gc_StateManager>() is { } state) state.radiusWhileShooting = shooterProperties.HearRange;
    }

    protected override void OnPhysicsStep()
    {
        var s = shooterProperties;
        s._timer += Time.DeltaTime;
        if (_equipSway is { isEquipSway: true }) return;
        recoilProperties.returnToRot_Shooter();
        // Only the gun in the hands answers the trigger (at the level's start every gun is out for a moment),
        // and a dead player's last held buttons do nothing.
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        if (ammo != null && ammo._currentWeapon != Transform) return;
        var inputs = Inputs;
        bool alive = _weaponHandler?.Controller is not { IsDead: true };
        bool shootHeld = alive && (inputs?.shootInput ?? false);
        if (!shootHeld) _clickedThisPull = false;
        if (shootHeld) Shoot();
        if (ironSightProperties.useIronsight && inputs != null)
        {
            bool aim = alive && inputs.ironsightInput && !(ammo?.isReloading ?? false) && !(ammo?.isEquipping ?? false) && !inputs.inventoryInput;
            StartRoutine(ironSightProperties.tweenIronSight(aim));
        }
        SetWeaponState(shootHeld);
    }

    // Hidden or put away while aimed, the weapon gives the view and the game speed back.
    protected override void OnDisable()
    {
        ironSightProperties.Release();
        _clickedThisPull = false;
        // A gun that stops (put away, or its holder died) no longer fires, and says so to whoever listens.
        weaponState = WeaponState.Idle;
        if (Runtime.Instances.Get<gc_StateManager>() is { } state && IsCurrentWeapon()) state.currentWeaponState = WeaponState.Idle;
    }

    private bool IsCurrentWeapon() => Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon is not { } current || current == Transform;

    /// <summary>One shot, if the fire rate, the magazine and the reload allow it. An empty magazine clicks once per pull.</summary>
    public void Shoot()
    {
        var s = shooterProperties;
        if (_weaponReload is { currentlyReloading: true }) return;
        // A little slack: the steps add up to the interval in floating point only roughly.
        if (!(s.fireRate > 0f) || s._timer + 1e-4f < 1f / s.fireRate) return;
        s.canShoot = s.currentAmmo > 0;
        if (!s.canShoot)
        {
            if (!_clickedThisPull) weaponSoundProperties.PlayAudio(weaponSoundProperties.emptySound, false, Transform.Position);
            _clickedThisPull = true;
            return;
        }
        // A projectile gun fires only what it can launch: with nothing to launch, the shot does not happen at
        // all (no cartridge, flash, kick or sound); the try still waits out the fire rate before the next one.
        if (ShootingType == ShootingType.Projectile && !ShootVIAProjectile())
        {
            s._timer = 0f;
            return;
        }
        s.currentAmmo = Runtime.Instances.Get<gc_AmmoManager>() is { } ammo && ammo._currentWeapon == Transform ? ammo.ReduceAmmo()
            : PowerupEffects.Of(Object.Runtime).InfiniteAmmo ? s.currentAmmo : s.currentAmmo - 1;
        s._timer = 0f;
        muzzleProperties.PlayMuzzleFlash();
        WeaponRecoil();
        weaponSoundProperties.PlayAudio(weaponSoundProperties.fireSound, true, Transform.Position);
        if (ShootingType == ShootingType.Raycast) ShootVIARaycast();
    }

    public void ShootWeapon()
    {
        if (ShootingType == ShootingType.Raycast) ShootVIARaycast();
        else ShootVIAProjectile();
    }

    public void ShootVIARaycast()
    {
        var from = weaponCam.Exists() ? weaponCam.Transform : Transform;
        var s = shooterProperties;
        if (!Runtime.Physics.Raycast(from.Position, from.Forward, out var hit, s.ShootRange, s.hitMask, QueryTriggers.Ignore)) return;
        OnHit(hit);
        if (s.shakeCamera && _weaponHandler?.Controller?.camController is { } view && s.fireRate > 0f)
            StartRoutine(view.ShakeCamera(1f / s.fireRate, s.shakeAmount, 0.3f));
    }

    /// <summary>
    /// Projectiles come from the level's projectile pool; a level without one fires nothing. Returns whether a
    /// projectile was launched.
    /// </summary>
    public bool ShootVIAProjectile()
    {
        Log.Write("Nothing found");
        return false;
    }

    /// <summary>A bullet arrived: impact effects, damage, and a push for a rigid body.</summary>
    public void OnHit(RayHit hit)
    {
        var target = hit.Object;
        var from = weaponCam.Exists() ? weaponCam.Transform : Transform;
        bulletHitProperties.SpawnBulletHits(target, hit.Point, hit.Normal);
        bulletHitProperties.GiveDamage(target, Object, hit.Point, from.Forward);
        if (hit.Body is { } body && addForceProperties.applyForce)
            body.AddForce(from.Forward * addForceProperties.forceAmount, ForceMode.Force);
    }

    public void SetWeaponState() => SetWeaponState(Inputs?.shootInput == true);

    private void SetWeaponState(bool shootHeld)
    {
        weaponState = shootHeld ? WeaponState.Firing : WeaponState.Idle;
        if (Runtime.Instances.Get<gc_AmmoManager>() is { isReloading: true }) weaponState = WeaponState.Reloading;
        if (Runtime.Instances.Get<gc_StateManager>() is { } state) state.currentWeaponState = weaponState;
    }

    /// <summary>The kick of one shot: in code, or the recoil clip (which then sets the fire rate).</summary>
    public void WeaponRecoil()
    {
        var r = recoilProperties;
        if (r.RecoilType == AnimationType.Procedural)
        {
            r.Recoil();
            StopRoutine(_recoilReturn); // the newest return wins anyway; the older ones would only repeat it
            _recoilReturn = StartRoutine(r.returnToPos(r.speed));
            return;
        }
        var clips = r.RecoilAnimation;
        if (clips == null || !clips.HasClip(r.FireRecoilAnimationName)) return;
        clips.SetClipSpeed(r.FireRecoilAnimationName, r.AnimationSpeed);
        clips.CrossFadeFromStart(r.FireRecoilAnimationName, 0.05f);
        float length = clips.ClipLength(r.FireRecoilAnimationName);
        // A clip of no length would make the fire rate endless.
        if (length > 0f && r.AnimationSpeed > 0f) shooterProperties.fireRate = r.AnimationSpeed / length;
    }
}
