using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>One kind of pooled projectile: its name, its template and how many copies the level makes.</summary>
public sealed class Pool
{
    public string ProjectileName = "";
    public Template? ProjectilePrefab;
    public int PoolSize;
}

/// <summary>
/// The level's projectile pools (rockets for launchers and turrets). At start it makes each kind's fixed number
/// of copies, inactive; a shot borrows one by name and the projectile gives itself back when its flight ends. Pools
/// never grow: with every copy out, the shot does not happen.
/// </summary>
public sealed class ProjectilesPooler : Component
{
    public List<Pool> projectilePool = new();

    /// <summary>The level's pooler, or null when it has none.</summary>
    public static ProjectilesPooler? Of(SceneRuntime? runtime) => runtime?.Instances.Get<ProjectilesPooler>() is { IsDestroyed: false } p ? p : null;

    protected override void OnCreate() => Runtime.Instances.Set(this);

    protected override void OnDestroyed()
    {
        if (Object.Runtime?.Instances.Get<ProjectilesPooler>() == this) Object.Runtime.Instances.Remove(this);
    }

    protected override void OnStart()
    {
        foreach (var p in projectilePool)
        {
            if (p.ProjectilePrefab == null || p.ProjectileName.Length == 0) continue;
            Runtime.Pools.GetOrCreate(p.ProjectileName, p.ProjectilePrefab, p.PoolSize);
        }
    }

    /// <summary>A copy from the pool named <paramref name="_tag"/>, placed and active; null (and a log line) when there is none.</summary>
    public SceneObject? SpawnFromPool(string _tag, Vector3 position, Quaternion rotation)
    {
        var pool = Runtime.Pools.Find(_tag);
        if (pool == null)
        {
            Log.Write("Nothing found");
            return null;
        }
        var current = Quaternion.Identity;
        var copy = pool.Lend(position, rotation == Quaternion.Identity ? current : rotation);
        if (copy == null)
        {
            Log.Write("Pool Empty");
            return null;
        }
        return copy;
    }

    /// <summary>
    /// Gives a copy back to the pool it was lent from, whatever name the caller knows it by; a copy that is not out
    /// (already back) is refused by its pool.
    /// </summary>
    public bool AddBackToQueue(SceneObject projectile, string _tag)
    {
        var pool = Runtime.Pools.PoolOf(projectile) ?? Runtime.Pools.Find(_tag);
        if (pool == null)
        {
            Log.Write($"'{projectile.Name}' came from no pool; it is removed.");
            if (!projectile.IsDestroyed) Destroy(projectile);
            return false;
        }
        return pool.Return(projectile);
    }
}

/// <summary>
/// A pooled projectile fired by a launcher. Each physics step it is pushed along the muzzle's forward direction; on
/// its first contact with something solid that is not its shooter, a ray from the muzzle through it decides the hit,
/// which the firing weapon deals as it deals a bullet's; then it bursts and goes back to its pool. A flight that
/// meets nothing ends after <see cref="FlightSeconds"/>.
/// </summary>
public sealed class WeaponProjectile : Component, IVolumeEvents
{
    public float forceAmt;
    public BulletHits? bulletHitProperties;
    public RigidBody? _rBody;
    public Collider? _col;
    public WeaponShooter? _shooterWeapon;
    public Camera? weaponCam;
    public Transform? muzzleFlashLoc;
    /// <summary>Made where the projectile bursts (an explosion); removed after <see cref="BurstSeconds"/>.</summary>
    public Template? burstEffect;
    public AudioClip? burstSound;
    /// <summary>Push given to loose bodies near the burst, and its reach.</summary>
    public float burstForce = 12f;
    public float burstRadius = 4f;
    /// <summary>The part of the model turned to face the way it flies.</summary>
    public Transform? model;

    public const float FlightSeconds = 5f;
    public const float BurstSeconds = 2f;

    private bool _returned = true;
    private Transform? _owner;

    /// <summary>Whether this copy is back (or was never out): it answers nothing until it is launched again.</summary>
    public bool IsReturned => _returned;

    /// <summary>Flights that ended with a hit on something.</summary>
    public int Hits { get; private set; }

    protected override void OnCreate()
    {
        _rBody ??= GetComponent<RigidBody>();
        _col ??= GetComponent<Collider>();
    }

    /// <summary>Starts a flight for the weapon <paramref name="shooter"/>.</summary>
    public void Initialize(float force, BulletHits hits, WeaponShooter shooter)
    {
        forceAmt = force;
        bulletHitProperties = hits;
        _shooterWeapon = shooter;
        weaponCam = shooter.weaponCam;
        muzzleFlashLoc = shooter.muzzleProperties.muzzleFlashLocation ?? shooter.Transform;
        // The whole of whoever holds the launcher is its own: the player's body, the hands, the launcher.
        _owner = (shooter._weaponHandler?.Controller?.Transform ?? shooter.Transform);
        Launch();
    }

    /// <summary>
    /// A flight for any shooter (a turret): pushed along <paramref name="muzzle"/>, ignoring <paramref name="owner"/>
    /// and everything under it, its hit dealt by <paramref name="hits"/> for <paramref name="attacker"/>.
    /// </summary>
    public void Launch(float force, BulletHits hits, Transform muzzle, Transform owner)
    {
        forceAmt = force;
        bulletHitProperties = hits;
        _shooterWeapon = null;
        weaponCam = null;
        muzzleFlashLoc = muzzle;
        _owner = owner;
        Launch();
    }

    private void Launch()
    {
        _returned = false;
        if (_rBody != null)
        {
            _rBody.IsKinematic = false;
            _rBody.Velocity = Vector3.Zero;
            _rBody.AngularVelocity = Vector3.Zero;
        }
        if (_col != null) _col.IsTrigger = true;
        // This flight's own time-out: a return before it cancels it, so it never ends a later flight.
        CancelCall(nameof(AddBackToQueue));
        CallAfter(nameof(AddBackToQueue), FlightSeconds);
        FaceFlight(muzzleFlashLoc?.Forward ?? Transform.Forward);
    }

    protected override void OnPhysicsStep()
    {
        if (_returned || _rBody == null || _rBody.IsKinematic) return;
        var muzzle = muzzleFlashLoc != null && !muzzleFlashLoc.Owner.IsDestroyed ? muzzleFlashLoc : null;
        if (muzzle != null) _rBody.AddForce(muzzle.Forward * forceAmt, ForceMode.Force);
    }

    protected override void OnFrame()
    {
        if (!_returned && _rBody != null && _rBody.Velocity.LengthSquared() > 0.25f) FaceFlight(_rBody.Velocity);
    }

    private void FaceFlight(Vector3 way)
    {
        if (model == null || way.LengthSquared() < 1e-8f) return;
        model.Rotation = MathUtil.LookRotation(Vector3.Normalize(way));
    }

    /// <summary>Whether a contact with <paramref name="other"/> ends the flight: something solid, not its shooter.</summary>
    public bool Stops(Collider other)
    {
        if (_returned || other.IsDestroyed || other.IsTrigger) return false;
        var o = other.Object;
        if (_owner != null && !_owner.Owner.IsDestroyed && (o.Transform == _owner || o.Transform.IsChildOf(_owner))) return false;
        if (other.AttachedBody is { } body && _owner != null && body.Transform.IsChildOf(_owner)) return false;
        return true;
    }

    void IVolumeEvents.OnVolumeEnter(Collider other)
    {
        if (!Stops(other)) return;
        var origin = muzzleFlashLoc != null && !muzzleFlashLoc.Owner.IsDestroyed ? muzzleFlashLoc.Position : Transform.Position;
        var way = Transform.Position - origin;
        int mask = _shooterWeapon?.shooterProperties.hitMask ?? LayerMask.DefaultQuery;
        if (way.LengthSquared() > 1e-8f && Runtime.Physics.Raycast(origin, way, out var hit, 1000f, mask, QueryTriggers.Ignore))
        {
            Hits++;
            if (_shooterWeapon.Exists()) _shooterWeapon!.OnHit(hit);
            else if (bulletHitProperties != null)
            {
                bulletHitProperties.SpawnBulletHits(hit.Object, hit.Point, hit.Normal);
                var attacker = _owner != null && !_owner.Owner.IsDestroyed ? _owner.Owner : Object;
                BulletHits.GiveDamage(hit.Object, new DamageHit(bulletHitProperties.RollDamage(Runtime.Random), attacker, Object, DamageSource.TurretShot, hit.Point, Vector3.Normalize(way)));
            }
        }
        Burst(Transform.Position);
        AddBackToQueue();
    }

    private void Burst(Vector3 at)
    {
        if (burstEffect != null) Destroy(Instantiate(burstEffect, at, Quaternion.Identity), BurstSeconds);
        if (burstSound != null) Runtime.Audio.PlayAt(burstSound, at);
        if (burstForce <= 0f || burstRadius <= 0f) return;
        foreach (var c in Runtime.Physics.OverlapSphere(at, burstRadius, LayerMask.DefaultQuery, QueryTriggers.Ignore))
            if (c.AttachedBody is { IsKinematic: false } body && body != _rBody) body.AddExplosionForce(burstForce, at, burstRadius, 0f, ForceMode.Impulse);
    }

    /// <summary>Ends the flight: still, kinematic, and back in its own pool, once.</summary>
    public void AddBackToQueue()
    {
        if (_returned) return;
        _returned = true;
        CancelCall(nameof(AddBackToQueue));
        if (_rBody != null)
        {
            _rBody.Velocity = Vector3.Zero;
            _rBody.IsKinematic = true;
        }
        if (ProjectilesPooler.Of(Object.Runtime) is { } pooler) pooler.AddBackToQueue(Object, "Bullet");
        else if (Object.Runtime?.Pools.PoolOf(Object) is { } pool) pool.Return(Object);
        else Object.SetActive(false);
    }
}

/// <summary>
/// Keeps a fast body from slipping through thin walls between two physics steps: when a step carried it further
/// than its own size, a ray along the step finds any solid wall it crossed and puts the body back just in front of it.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    public bool sendTriggerMessage;
    public int layerMask = -1;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    public RigidBody? myRigidbody;
    public Collider? myCollider;

    protected override void OnStart()
    {
        myRigidbody = GetComponent<RigidBody>();
        myCollider = GetComponent<Collider>();
        previousPosition = Transform.Position;
        if (myCollider == null) return;
        var e = myCollider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    // Taken out and put back somewhere else (a pooled copy lent again), it starts from where it now is.
    protected override void OnEnable() => previousPosition = Transform.Position;

    protected override void OnPhysicsStep()
    {
        if (myRigidbody == null) return;
        var position = Transform.Position;
        var step = position - previousPosition;
        float sqr = step.LengthSquared();
        if (sqr > sqrMinimumExtent && sqr > 1e-10f)
        {
            float length = MathF.Sqrt(sqr);
            if (Runtime.Physics.Raycast(previousPosition, step, out var hit, length, layerMask, QueryTriggers.Ignore)
                && hit.Collider != myCollider && !hit.Collider.IsTrigger)
            {
                Transform.Position = hit.Point - step / length * partialExtent;
                position = Transform.Position;
            }
        }
        previousPosition = position;
    }
}
