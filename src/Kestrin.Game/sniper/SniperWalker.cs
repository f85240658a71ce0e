using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Shared walking of the sniper targets: a capsule, a ground check and a straight-line path checked by rays.</summary>
public abstract class SniperWalker : Component
{
    public float GravityMult = 1f;
    public float Slip = 10f;
    public float fallvelocity;
    public Vector3 moveDirection;
    public float Speed = 3f;
    public float PatolDistance = 200f;
    public float AiDelayMax = 10f, AiDelayMin = 1f;
    public AudioClip[] footstepSound = Array.Empty<AudioClip>();
    public Vector3 targetPosition;
    public int state;
    public float timethink;
    public CharacterCapsule? characterController;
    public float DistanceToGround = 0.1f;
    public bool isGrounded;

    /// <summary>How far ahead a wanderer looks for a wall before it gives up on its wander point.</summary>
    public float ObstacleCheck = 1.5f;

    /// <summary>Random source for the decisions; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    protected float Dt => Time.DeltaTime;

    public bool GroundChecking()
    {
        var col = GetComponent<Collider>();
        if (col == null) return false;
        if (characterController != null && characterController.IsGrounded) return true;
        var b = col.Bounds;
        var filterOwn = Transform;
        var hits = Runtime.Physics.RaycastAll(b.Center, -Vector3.UnitY, b.Extents.Y + DistanceToGround + 0.1f);
        foreach (var h in hits) if (!h.Transform.IsChildOf(filterOwn)) return true;
        return false;
    }

    protected void Decide()
    {
        if (timethink <= 0f)
        {
            targetPosition = new Vector3(RandomRange(-PatolDistance, PatolDistance), 0f, RandomRange(-PatolDistance, PatolDistance));
            timethink = RandomRange(AiDelayMin, AiDelayMax);
            state = random.Next(0, 2);
        }
        else timethink -= Dt;
    }

    protected float RandomRange(float min, float max) => min + random.NextSingle() * (max - min);

    protected void TurnTowardsTarget()
    {
        targetPosition.Y = Transform.Position.Y;
        var to = targetPosition - Transform.Position;
        if (to.LengthSquared() > 1e-6f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(to), MathUtil.Clamp01(5f * Dt));
    }

    protected Vector3 DirectionToTarget() => MathUtil.NormalizeOrZero(targetPosition - Transform.Position);

    /// <summary>True when a wall stands right in the way of walking towards the wander point.</summary>
    protected bool Blocked() => WallAhead(DirectionToTarget());

    /// <summary>True when a wall stands within <see cref="ObstacleCheck"/> along <paramref name="dir"/>.</summary>
    protected bool WallAhead(Vector3 dir)
    {
        if (dir == Vector3.Zero) return false;
        var from = Transform.Position + Vector3.UnitY * 1f;
        foreach (var h in Runtime.Physics.RaycastAll(from, dir, ObstacleCheck + 0.5f))
            if (!h.Transform.IsChildOf(Transform) && h.Collider is not CharacterCapsule) return true;
        return false;
    }

    protected void ApplyGravity()
    {
        if (!isGrounded) fallvelocity += GravityMult * -90f * Dt;
        // Standing on the ground ends a fall, so the next one starts from rest.
        else fallvelocity = 0f;
    }
}
