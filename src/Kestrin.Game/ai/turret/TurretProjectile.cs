using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A rocket lent by a pool. Armed at launch with its thrust, homing, damage, explosion and target, it flies under
/// its own thrust every physics step, turning towards the target, and explodes at the first solid thing in its
/// path that is not its launcher (a trigger volume, such as a noise sphere, does not stop it), when it is shot, or
/// after <see cref="Lifetime"/> seconds; then it goes back to the pool it came from. It explodes once per flight.
/// What it strikes takes its damage through the damage table.
/// </summary>
public sealed class TurretProjectile : Component, IDamageReceiver
{
    public Collider? _col;
    /// <summary>The explosion effect copy riding on the rocket until it explodes.</summary>
    public SceneObject? explodefx;
    public AudioClip? explosionSFX;
    public Transform? Target;
    /// <summary>Thrust, newtons.</summary>
    public float force;
    /// <summary>Homing turn, degrees per 1/60 s of flight.</summary>
    public float rotateAmount;
    public int Damage;
    /// <summary>Who fired it: it flies out through its launcher's own colliders and the launcher answers for its hits.</summary>
    public SceneObject? Launcher;

    public float Mass = 1f;
    /// <summary>Speed lost per second as a share of the speed, so thrust and drag settle on a top speed of force ÷ (mass × drag).</summary>
    public float Drag = 4f;
    /// <summary>The speed it leaves the launch point with, along its nose.</summary>
    public float LaunchSpeed = 6f;
    public float Lifetime = 10f;
    /// <summary>How close to something solid counts as striking it.</summary>
    public float Radius = 0.12f;
    /// <summary>Layers that stop it: everything solid but the hand-held weapons, the markers and other projectiles.</summary>
    public int hitMask = LayerMask.AllExcept(GameLayers.IgnoreRaycast, GameLayers.Weapon, GameLayers.Markers, GameLayers.ZombieSensor,
        GameLayers.PlayerSensor, GameLayers.ShooterAISensor, GameLayers.AwarenessTrigger, GameLayers.Destination, GameLayers.Projectile);
    /// <summary>The homing turn is given per this much flight time.</summary>
    public const float TurnTimeBase = 1f / 60f;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    private bool _exploded = true;
    private Transform? _aimedAt;
    private Vector3 _aimOffset;
    private TimedRoutine? _lifetime;
    private readonly List<RayHit> _hits = new();
    private readonly List<Collider> _near = new();

    /// <summary>True from a launch until the explosion that ends the flight.</summary>
    public bool InFlight => !_exploded && Object.ActiveInHierarchy;

    protected override void OnCreate() => _col = GetComponent<Collider>();

    /// <summary>
    /// Arms the rocket for a flight: everything a flight changes is set afresh (a target, an explosion effect or a
    /// sound not given is none, and it leaves at <see cref="LaunchSpeed"/> along its nose).
    /// </summary>
    public void InitializeProjectile(float forwardForce, float rotateAmt, Template? explodeFX, AudioClip? explodeSFX, int damageToGive, Transform? target,
        SceneObject? launcher = null)
    {
        if (_lifetime != null) StopRoutine(_lifetime);
        _lifetime = Object.ActiveInHierarchy ? StartRoutine(LifetimeRoutine()) : null;
        _exploded = false;
        force = forwardForce;
        rotateAmount = rotateAmt;
        // An effect from an earlier flight that never went off is not carried into this one.
        if (explodefx.Exists() && explodefx!.Transform.IsChildOf(Transform)) Destroy(explodefx);
        explodefx = null;
        if (explodeFX != null)
        {
            explodefx = Instantiate(explodeFX, Transform.Position, Transform.Rotation, Transform);
            explodefx.Transform.LocalPosition = Vector3.Zero;
            explodefx.Transform.LocalRotation = Quaternion.Identity;
            foreach (var e in explodefx.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Stop(clear: true);
        }
        explosionSFX = explodeSFX;
        Damage = damageToGive;
        Target = target;
        Launcher = launcher;
        Velocity = Transform.Forward * LaunchSpeed;
        foreach (var e in GetComponentsInChildren<ParticleEmitter>())
            if (explodefx == null || !e.Transform.IsChildOf(explodefx.Transform)) { e.Stop(clear: true); e.Play(); }
    }

    private IEnumerator LifetimeRoutine()
    {
        yield return Wait.Seconds(Lifetime);
        Explode();
    }

    /// <summary>
    /// One physics step of flight, scaled by the step's length: turn towards the target, thrust along the nose,
    /// then move, striking the first solid thing on the way.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (_exploded) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (Target != null && (Target.Owner.IsDestroyed || !Target.Owner.ActiveInHierarchy)) Target = null;
        if (Target != null)
        {
            if (Target != _aimedAt) { _aimedAt = Target; _aimOffset = Turret.AimOffset(Target); }
            var to = Target.Position + _aimOffset - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(to, Vector3.UnitY), rotateAmount * dt / TurnTimeBase);
        }
        Velocity += Transform.Forward * (force / MathF.Max(1e-4f, Mass)) * dt;
        Velocity /= 1f + Drag * dt;

        var from = Transform.Position;
        var step = Velocity * dt;
        if (Strikes(from, step, out var struck, out var point))
        {
            Transform.Position = point;
            Hit(struck, point, step);
            return;
        }
        Transform.Position = from + step;
    }

    /// <summary>The first solid thing on the way from <paramref name="from"/> along <paramref name="step"/>, or touching the rocket where it ends up.</summary>
    private bool Strikes(Vector3 from, Vector3 step, out Collider struck, out Vector3 point)
    {
        var physics = Runtime.Physics;
        float length = step.Length();
        if (length > 1e-6f)
        {
            physics.RaycastAll(from, step / length, _hits, length + Radius, hitMask, QueryTriggers.Ignore);
            foreach (var h in _hits)
            {
                if (Ignores(h.Collider)) continue;
                struck = h.Collider;
                point = from + step / length * MathF.Max(0f, h.Distance - Radius);
                _hits.Clear();
                return true;
            }
            _hits.Clear();
        }
        var end = from + step;
        physics.OverlapSphere(end, Radius, _near, hitMask, QueryTriggers.Ignore);
        foreach (var c in _near)
        {
            if (Ignores(c)) continue;
            struck = c;
            point = end;
            _near.Clear();
            return true;
        }
        _near.Clear();
        struck = null!;
        point = default;
        return false;
    }

    /// <summary>What never stops a rocket: a trigger volume, the rocket itself, its launcher, or another rocket.</summary>
    public bool Ignores(Collider c)
    {
        if (c.IsDestroyed || c.IsTrigger) return true;
        var t = c.Transform;
        if (t.IsChildOf(Transform)) return true;
        if (Launcher.Exists() && t.IsChildOf(Launcher!.Transform)) return true;
        return c.GetComponentInParent<TurretProjectile>() != null;
    }

    /// <summary>Explodes against <paramref name="other"/>, which takes the rocket's damage.</summary>
    public void Hit(Collider other, Vector3 point, Vector3 direction)
    {
        if (_exploded || Ignores(other)) return;
        Explode();
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
        BulletHits.GiveDamage(other, new DamageHit(Damage, Launcher.Exists() ? Launcher : null, Object, DamageSource.TurretShot, point, dir));
    }

    /// <summary>
    /// The end of a flight, once however many things end it: the effect is left behind to play (and cleared away
    /// 3 s later), the sound plays where the rocket is, and the rocket goes back to its pool.
    /// </summary>
    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var runtime = Runtime;
        if (explodefx.Exists())
        {
            explodefx!.Transform.SetParent(null, keepWorld: true);
            foreach (var e in explodefx.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Play();
            runtime.Destroy(explodefx, 3f);
        }
        explodefx = null;
        if (explosionSFX != null) runtime.Audio.PlayAt(explosionSFX, Transform.Position);
        Velocity = Vector3.Zero;
        Target = null;
        if (_lifetime != null) { StopRoutine(_lifetime); _lifetime = null; }
        var pool = runtime.Pools.PoolOf(Object);
        if (pool != null) pool.Return(Object);
        else Object.SetActive(false);
    }

    HitKind IDamageReceiver.Kind => HitKind.Projectile;

    /// <summary>Shot in flight: it explodes where it is.</summary>
    void IDamageReceiver.TakeDamage(in DamageHit hit)
    {
        if (InFlight) Explode();
    }
}
