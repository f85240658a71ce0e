using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A soldier: wanders until it notices the player, then closes in and shoots back.</summary>
public sealed class EnemyAdvanced : SniperWalker
{
    public Vector3 movePosition;
    public Animator? animator;
    public string[] TargetTag = { GameTags.Player };
    public bool Rush;
    public float DetectDistance = 30f;
    public float MoveToDistance = 20f;
    public float AttackDistance = 10f;
    public Transform? MuzzlePoint;
    public Template? Projectile;
    public float ShootDelay = 0.5f;
    public float ShootRate = 1f;
    public float ShootForce = 3000f;
    /// <summary>
    /// The aim's error, one standard deviation each way, in centimetres at the target per 100 m of range: it grows
    /// with the range, so a soldier close in rarely misses and one far off rarely hits.
    /// </summary>
    public float ShootSpread = 10f;
    /// <summary>Seconds from noticing the player to the first shot.</summary>
    public float ReactionTime;
    /// <summary>Seconds a soldier with no line of fire tries one side before it tries the other.</summary>
    public float FlankTime = 3f;
    /// <summary>The side a soldier with no line of fire is stepping to (-1 or 1), or 0 while it has one.</summary>
    public int flankSide;
    public float flankUntil;
    /// <summary>Where on the target the soldier aims, from the target's origin (a player's origin is at its eyes).</summary>
    public Vector3 AimOffset = new(0f, -1f, 0f);
    public Template? ShootFX;
    public float shoottemp;
    public SceneObject? Target;
    public AudioClip? SoundShoot;
    public AudioSource? Audio;

    protected override void OnStart()
    {
        animator ??= GetComponentInChildren<Animator>();
        characterController = GetComponent<CharacterCapsule>();
        Audio = GetComponent<AudioSource>();
    }

    public void OnHit() => animator?.SetTrigger("Hit");

    protected override void OnFrame()
    {
        if (animator == null) return;
        isGrounded = GroundChecking();
        TurnTowardsTarget();
        float now = (float)Time.Time;
        if (Target.Exists())
        {
            var tp = Target.Transform.Position;
            float d = Vector3.Distance(Transform.Position, tp);
            animator.SetInteger("State", 1);
            var origin = MuzzlePoint != null ? MuzzlePoint.Position : Transform.Position + Vector3.UnitY;
            if (d <= AttackDistance)
            {
                targetPosition = tp;
                var aimPoint = tp + AimOffset;
                var aim = aimPoint - origin;
                if (FirstHit(origin, aim, out var hit) && hit.Collider.CompareTag(GameTags.Player))
                {
                    // A line of fire: stand and shoot.
                    flankSide = 0;
                    movePosition = Transform.Position;
                    moveDirection = MathUtil.Lerp(moveDirection, Vector3.Zero, Slip * Dt);
                    int r = random.Next(0, 99);
                    if (r < ShootRate * 100f && now > shoottemp + ShootDelay)
                    {
                        animator.SetTrigger("Shoot");
                        // From the muzzle the shot leaves, along the line just checked, off by the aim's error.
                        shootTarget(origin, ShotDirection(origin, aimPoint));
                        moveDirection = Vector3.Zero;
                        shoottemp = now;
                    }
                }
                else SeekLine(tp, now);
            }
            else if (d <= MoveToDistance || Rush)
            {
                flankSide = 0;
                targetPosition = movePosition = tp;
                moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
            }
            // Seen but too far to walk at: it stands and watches.
            else moveDirection = MathUtil.Lerp(moveDirection, Vector3.Zero, Slip * Dt);
            if (d > DetectDistance && !Rush) Target = null;
        }
        else
        {
            Decide();
            if (state == 0 && Blocked()) state = 1;
            if (state == 1)
            {
                movePosition = Transform.Position;
                moveDirection = Vector3.Zero;
            }
            else
            {
                movePosition = targetPosition;
                moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
            }
            animator.SetInteger("State", 0);
            findTarget();
        }
        ApplyGravity();
        moveDirection.Y = fallvelocity;
        if (characterController != null)
        {
            characterController.Move(moveDirection * Speed * Dt);
            animator.SetFloat("MoveVelocity", new Vector3(moveDirection.X, 0, moveDirection.Z).Length());
        }
    }

    /// <summary>
    /// No line of fire from here: step sideways across the line to the player while closing in a little, and try
    /// the other side after <see cref="FlankTime"/> or as soon as a wall is in the way.
    /// </summary>
    private void SeekLine(Vector3 tp, float now)
    {
        var to = tp - Transform.Position;
        to.Y = 0f;
        to = MathUtil.NormalizeOrZero(to);
        if (flankSide == 0 || now > flankUntil)
        {
            flankSide = flankSide == 0 ? (random.Next(2) == 0 ? -1 : 1) : -flankSide;
            flankUntil = now + FlankTime;
        }
        Vector3 Way() => MathUtil.NormalizeOrZero(new Vector3(to.Z, 0f, -to.X) * flankSide + 0.5f * to);
        var want = Way();
        if (WallAhead(want))
        {
            flankSide = -flankSide;
            flankUntil = now + FlankTime;
            want = Way();
        }
        movePosition = Transform.Position + want;
        moveDirection = MathUtil.Lerp(moveDirection, want, Slip * Dt);
    }

    /// <summary>The direction of one shot from <paramref name="origin"/> at <paramref name="aimPoint"/>, off by the aim's error for the range.</summary>
    public Vector3 ShotDirection(Vector3 origin, Vector3 aimPoint)
    {
        var to = aimPoint - origin;
        float d = to.Length();
        if (d < 1e-4f) return Vector3.Zero;
        var forward = to / d;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        float sigma = ShootSpread / 100f * d / 100f;
        return MathUtil.NormalizeOrZero(to + (right * Gaussian() + up * Gaussian()) * sigma);
    }

    // One draw of a normal distribution (mean 0, deviation 1) from the soldier's random source.
    private float Gaussian()
    {
        float u = 1f - random.NextSingle(), v = random.NextSingle();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }

    // The nearest thing on a line of fire that is not the soldier itself.
    private bool FirstHit(Vector3 origin, Vector3 dir, out RayHit first)
    {
        foreach (var h in Runtime.Physics.RaycastAll(origin, dir, 10000f))
        {
            if (h.Transform.IsChildOf(Transform)) continue;
            first = h;
            return true;
        }
        first = default;
        return false;
    }

    public void findTarget()
    {
        var manager = AIManager.TargetFinder;
        if (!manager.Exists()) return;
        foreach (var tag in TargetTag)
        {
            var collector = manager.FindTargetTag(tag);
            if (collector == null) return;
            foreach (var t in collector.Targets)
            {
                if (!t.Exists() || !t.ActiveInHierarchy) continue;
                if (!Rush && Vector3.Distance(Transform.Position, t.Transform.Position) >= DetectDistance) continue;
                // Noticed just now: the first shot comes after the reaction time.
                if (!Target.Exists()) shoottemp = (float)Time.Time + ReactionTime - ShootDelay;
                Target = t;
            }
        }
    }

    public void shootTarget(Vector3 position, Vector3 direction)
    {
        if (Projectile != null)
        {
            var p = Instantiate(Projectile, position, Transform.Rotation);
            if (direction != Vector3.Zero) p.Transform.Rotation = MathUtil.LookRotation(direction);
            var eb = p.GetComponent<EnemyBullet>();
            if (eb != null) eb.Shooter = Transform;
            p.GetComponent<RigidBody>()?.AddForce(direction * ShootForce, ForceMode.Impulse);
            Destroy(p, 3f);
            if (SoundShoot != null && Audio != null) Audio.PlayOneShot(SoundShoot);
        }
        if (ShootFX != null)
        {
            var fx = Instantiate(ShootFX, position);
            if (direction != Vector3.Zero) fx.Transform.Rotation = MathUtil.LookRotation(direction);
            Destroy(fx, 2f);
        }
    }
}
