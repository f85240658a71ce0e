using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Everything about how a turret shoots, for both kinds: the ray's reach, mask and damage; the rockets' pool,
/// thrust, homing, damage and launch points; the cadence, the muzzle flashes, the shot sounds and the impact effects.
/// It also keeps the shooting state the two kinds share: the cadence timer, the flash copies and the audio source.
/// </summary>
public sealed class TurretShooterProperties
{
    /// <summary>Layers the rays hit: everything solid but the hand-held weapons, the markers and rockets in flight.</summary>
    public int hitMask = LayerMask.AllExcept(GameLayers.IgnoreRaycast, GameLayers.Weapon, GameLayers.Markers, GameLayers.ZombieSensor,
        GameLayers.PlayerSensor, GameLayers.ShooterAISensor, GameLayers.AwarenessTrigger, GameLayers.Destination, GameLayers.Projectile);
    public float Range = 100f;
    public Transform? MuzzleFlashLocation;
    /// <summary>Exclusive upper bound of a ray's damage.</summary>
    public int maxDamage = 10;
    /// <summary>Inclusive lower bound of a ray's damage.</summary>
    public int minDamage = 3;

    /// <summary>The name of the pool rockets are lent from.</summary>
    public string ProjectileName = GameTags.Rocket;
    /// <summary>What the pool copies, when this turret is the first to ask for it.</summary>
    public Template? ProjectileTemplate;
    /// <summary>How many rockets the pool holds, when this turret makes it.</summary>
    public int ProjectilePoolSize = 24;
    public float ForwardForce = 100f;
    /// <summary>Homing turn, degrees per 1/60 s of flight.</summary>
    public float RotateAmount = 3f;
    public Template? explodeFX;
    public AudioClip? explodeSFX;
    /// <summary>Launch points: one rocket leaves each per volley.</summary>
    public List<Transform> ProjectilePoint = new();
    public int projectileDamage = 100;

    /// <summary>Shots (or volleys) per second.</summary>
    public float fireRate = 5f;
    public Template? _MuzzleFlash;
    public List<AudioClip> fireSound = new();
    public float maxPitch = 1.0f;
    public float minPitch = 0.75f;
    public List<TurretBulletHit> bulletHit = new();

    /// <summary>Time gathered towards the next shot.</summary>
    public float _fireRateTimer;
    public SceneObject? raycastMuzzleToUse;
    public List<SceneObject> projectileMuzzleToUse = new();
    public AudioSource? source;
    /// <summary>The pool the rockets come from, found or made at creation.</summary>
    public ObjectPool? pool;

    /// <summary>The turret's audio source and its muzzle flash copies, stopped, riding on the muzzle or on each launch point.</summary>
    public void InitializeShooterProperties(Turret turret, ShootingType type)
    {
        source = turret.Object.AddComponent<AudioSource>(s => s.Spatial = true);
        InitMuzzleFlash(turret, type);
        if (type == ShootingType.Projectile)
        {
            var runtime = turret.Runtime;
            pool = runtime.Pools.Find(ProjectileName)
                ?? (ProjectileTemplate != null ? runtime.Pools.GetOrCreate(ProjectileName, ProjectileTemplate, ProjectilePoolSize) : null);
        }
    }

    /// <summary>The muzzle flash copies for the kind of firing.</summary>
    public void InitMuzzleFlash(Turret turret, ShootingType type)
    {
        raycastMuzzleToUse = null;
        projectileMuzzleToUse.Clear();
        if (_MuzzleFlash == null) return;
        if (type == ShootingType.Raycast)
        {
            if (MuzzleFlashLocation != null) raycastMuzzleToUse = StoppedCopy(turret, _MuzzleFlash, MuzzleFlashLocation);
        }
        else
            foreach (var point in ProjectilePoint)
                projectileMuzzleToUse.Add(StoppedCopy(turret, _MuzzleFlash, point));
    }

    /// <summary>
    /// Whether a shot goes now, with <paramref name="elapsed"/> more seconds gathered: one every 1 ÷ <see cref="fireRate"/>
    /// seconds. What is left over counts towards the next, so the rate holds whatever the step length.
    /// </summary>
    public bool TakeShot(float elapsed)
    {
        if (!(fireRate > 0f) || !float.IsFinite(fireRate)) return false;
        float interval = 1f / fireRate;
        _fireRateTimer += elapsed;
        if (_fireRateTimer + 1e-5f < interval) return false;
        // Never more than one shot at once, however long the wait was.
        _fireRateTimer = MathF.Min(_fireRateTimer - interval, interval);
        if (_fireRateTimer < 0f) _fireRateTimer = 0f;
        return true;
    }

    /// <summary>A clip of <see cref="fireSound"/> at random, at a random pitch between the bounds.</summary>
    public void PlayFireSound(Random random)
    {
        if (fireSound.Count == 0 || source == null || source.IsDestroyed) return;
        var clip = fireSound[random.Next(fireSound.Count)];
        source.Pitch = minPitch + (maxPitch - minPitch) * random.NextSingle();
        source.PlayOneShot(clip, 1f);
    }

    /// <summary>Plays a flash copy made by <see cref="InitMuzzleFlash"/>.</summary>
    public static void Play(SceneObject? effect)
    {
        if (!effect.Exists()) return;
        foreach (var e in effect.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Play();
    }

    private static SceneObject StoppedCopy(Turret turret, Template template, Transform parent)
    {
        var copy = turret.Runtime.Instantiate(template, parent.Position, parent.Rotation, parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        foreach (var e in copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Stop(clear: true);
        return copy;
    }
}
