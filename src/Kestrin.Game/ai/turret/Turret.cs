using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A stationary gun. Without a target it sweeps its gun round; a look every quarter second finds what stands in
/// the gun's cone with a clear line, and the turret fires at it (rays or homing rockets) while turning its gun
/// towards it at <see cref="followSpeed"/>. A target lost, or a hit taken, keeps it firing at that one for
/// <see cref="cooldownTimer"/> seconds. It tags itself "Turret", by which bullets and soldiers' shots reach its
/// health through the damage table; destroyed, it leaves a wreck.
/// </summary>
public sealed class Turret : Component, IDamageReceiver
{
    public ShootingType ShootingType = ShootingType.Raycast;
    /// <summary>The part that turns and aims: rays and the sweep go along its forward.</summary>
    public Transform? TurretGun;
    /// <summary>The ring under the gun that turns with the gun's heading only (a part of the model; optional).</summary>
    public Transform? YawRing;
    /// <summary>What the latest look found.</summary>
    public Transform? Target;
    /// <summary>The last target seen or the last attacker, kept for <see cref="cooldownTimer"/> seconds after it is lost.</summary>
    public Transform? cachedTarget;
    /// <summary>Sweep, degrees per physics step.</summary>
    public float rotationSpeed = 15f;
    /// <summary>Largest turn towards a target, degrees per physics step.</summary>
    public float followSpeed = 2f;
    public float cooldownTimer = 3f;
    /// <summary>Seconds since the target was lost.</summary>
    public float _timer;

    public TurretAI _turretAI = new();
    public TurretShooterProperties _shooterProperties = new();
    public TurretHealth _turretHealth = new();
    public TurretRaycastShooting _TurretRaycastShooting = new();
    public TurretProjectileShooting _TurretProjectileShooting = new();

    /// <summary>Heard once, when the turret is destroyed.</summary>
    public event Action? OnTurretDestroy;

    private TimedRoutine? _search;

    protected override void OnCreate()
    {
        InitializeTurret();
        gc_Minimap.Of(Runtime)?.AttachMinimapIconManually(Transform); // a turret that came after the map
    }

    /// <summary>The tag, the shooting records, the gun for each record, and the health with its death effect.</summary>
    public void InitializeTurret()
    {
        Object.Tag = GameTags.Turret;
        _shooterProperties.InitializeShooterProperties(this, ShootingType);
        _TurretRaycastShooting.TurretGun = TurretGun;
        _TurretRaycastShooting.turret = this;
        _TurretProjectileShooting.TurretGun = TurretGun;
        _TurretProjectileShooting.turret = this;
        _turretAI.TurretGun = TurretGun;
        _turretAI.turret = this;
        _turretHealth.InitializeTurretHealth(TurretGun?.Owner, this);
    }

    /// <summary>The looks run while the turret is active; they start again whenever it is switched back on (a level shown).</summary>
    protected override void OnEnable()
    {
        if (_search != null) StopRoutine(_search);
        _search = StartRoutine(_turretAI.FindTargetsWithDelay(Runtime.Random.NextSingle()));
    }

    protected override void OnPhysicsStep()
    {
        if (TurretGun == null) return;
        if (Gone(Target)) Target = null;
        if (Gone(cachedTarget)) { cachedTarget = null; _timer = 0f; }
        if (Target != null)
        {
            ShootTurret(Target);
            _timer = 0f;
        }
        else if (cachedTarget == null)
        {
            // The sweep: the gun's heading turns, its pitch and roll stay.
            var e = TurretGun.LocalEulerAngles;
            TurretGun.LocalEulerAngles = new Vector3(e.X, e.Y + rotationSpeed, e.Z);
            FollowRing();
        }
        else
        {
            ShootTurret(cachedTarget);
            if (_timer >= cooldownTimer)
            {
                _timer = 0f;
                cachedTarget = null;
            }
            else _timer += Time.DeltaTime;
        }
    }

    /// <summary>Fires by the turret's kind, then turns the gun towards the target by at most <see cref="followSpeed"/>.</summary>
    public void ShootTurret(Transform target)
    {
        if (TurretGun == null) return;
        if (ShootingType == ShootingType.Projectile) _TurretProjectileShooting.ShootTarget(target);
        else _TurretRaycastShooting.ShootTarget(target);
        var to = AimAt(target) - TurretGun.Position;
        // A target right at the gun gives no way to turn: the gun holds still.
        if (to.LengthSquared() < 1e-8f) return;
        TurretGun.Rotation = MathUtil.RotateTowards(TurretGun.Rotation, MathUtil.LookRotation(to, Vector3.UnitY), followSpeed);
        FollowRing();
    }

    /// <summary>
    /// How far above (or off) its origin a target is aimed at: a person's chest, the middle of anything else. Taken
    /// once per target and then followed with its transform, since reading a moving collider's box costs a sync of
    /// the physics world.
    /// </summary>
    public static Vector3 AimOffset(Transform target) => Sight.AimPoint(target.Owner) - target.Position;

    private Transform? _aimedAt;
    private Vector3 _aimOffset;

    private Vector3 AimAt(Transform target)
    {
        if (target != _aimedAt) { _aimedAt = target; _aimOffset = AimOffset(target); }
        return target.Position + _aimOffset;
    }

    private void FollowRing()
    {
        if (YawRing == null || TurretGun == null) return;
        var f = Sight.Flat(TurretGun.Forward);
        if (f.LengthSquared() < 1e-8f) return;
        YawRing.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
    }

    private static bool Gone(Transform? t) => t != null && (t.Owner.IsDestroyed || !t.Owner.ActiveInHierarchy);

    internal void RaiseDestroyed() => OnTurretDestroy?.Invoke();

    HitKind IDamageReceiver.Kind => HitKind.Turret;

    /// <summary>A hit from the damage table goes to the turret's health, with the attacker to turn on.</summary>
    void IDamageReceiver.TakeDamage(in DamageHit hit) => _turretHealth.onDamage(hit.Amount, hit.Attacker.Exists() ? hit.Attacker!.Transform : null);
}
