/*
 * Turns a wished direction and a jump flag into capsule movement, including slides on steep slopes
 * and rides on moving ground. UpdateFunction is one step: input acceleration, gravity and jumping,
 * the platform's carry, then a capsule move whose contacts return through OnCharacterHit and set
 * groundNormal. The velocity kept for the next step is measured from the distance really covered,
 * so walls and ceilings slow the motor. UpdatePlatformVelocity runs earlier in the physics step
 * and supplies the speed added on leaving a platform. The small classes at the top hold the tuning
 * values and running state these methods share.
 */
using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>What a motor keeps of a moving platform's speed when it leaves it.</summary>
public enum MovementTransferOnJump { None = 0, InitTransfer = 1, PermaTransfer = 2, PermaLocked = 3 }

public sealed class CharacterMotorMovement
{
    public CollisionFlags collisionFlags;
    public Vector3 velocity;
    /// <summary>
    /// Platform speed carried into the air; a new ground contact or SetVelocity clears it.
    /// </summary>
    public Vector3 frameVelocity;
    public Vector3 hitPoint;
    /// <summary>
    /// Infinitely far away, so a contact cannot match it in OnCharacterHit's same-point test before
    /// a move has been made.
    /// </summary>
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0f, 0f);
}

public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    public float baseHeight = 1.6f;
    /// <summary>
    /// Not a height that is checked: divided by the launch speed, it gives how long holding the
    /// button weakens gravity.
    /// </summary>
    public float extraHeight = 1.6f;
    public float perpAmount = 2f;
    public float steepPerpAmount = 1.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    /// <summary>
    /// A negative value means no press is pending; -100 also keeps the 0.2 s jump window shut.
    /// </summary>
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    public Transform? hitPlatform;
    public Transform? activePlatform;
    /// <summary>
    /// The centre of the capsule's lower sphere, stored in platform space and in world space at the
    /// end of a step; the next step compares the two to find how far the platform has moved.
    /// </summary>
    public Vector3 activeLocalPoint, activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity, activeGlobalRotation = Quaternion.Identity;
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    /// <summary>
    /// Set when a platform is adopted, and cleared by the next UpdatePlatformVelocity, which takes
    /// no speed measurement that time.
    /// </summary>
    public bool newPlatform;
}

public sealed class CharacterMotorSliding
{
    public bool enabled = true;
    public float slidingSpeed = 15f;
    public float sidewaysControl = 1f;
    public float speedControl = 0.4f;
}

/// <summary>The sniper player's walking body: walks, jumps, falls, slides down steep ground and rides moving ground.</summary>
public sealed class CharacterMotor : Component, ICharacterHit
{
    public bool canControl = true;
    public float boostMults = 1f;
    public float maxForwardSpeed = 5f, maxSidewaysSpeed = 5f, maxBackwardsSpeed = 5f;
    public bool useFixedUpdate = true;
    public Curve slopeSpeedMultiplier = new(new CurveKey(-90f, 1f), new CurveKey(0f, 1f), new CurveKey(90f, 0f));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    /// <summary>
    /// World-space direction. Its length scales the walking speed, so 0.5 asks for half of the
    /// limit.
    /// </summary>
    public Vector3 inputMoveDirection;
    public bool inputJump;
    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    public bool grounded = true;
    public Vector3 groundNormal;
    public Vector3 lastGroundNormal;
    public Transform? tr;
    public CharacterCapsule? controller;

    public CharacterCapsule? Capsule => controller;

    private float _dt;

    protected override void OnCreate()
    {
        controller = GetComponent<CharacterCapsule>();
        tr = Transform;
    }

    protected override void OnPhysicsStep()
    {
        // Comes first so that a jump or fall in this step passes on the platform's current speed.
        // It runs here even when the motor itself steps in OnFrame.
        UpdatePlatformVelocity(Time.DeltaTime);
        if (useFixedUpdate) UpdateFunction(Time.DeltaTime);
    }

    protected override void OnFrame()
    {
        // A frame of no game time has nothing to move and would divide by zero below.
        if (!useFixedUpdate && Time.DeltaTime > 0f) UpdateFunction(Time.DeltaTime);
    }

    private void UpdatePlatformVelocity(float dt)
    {
        if (!movingPlatform.enabled) return;
        var p = movingPlatform.activePlatform;
        if (p != null && !p.Owner.IsDestroyed)
        {
            if (!movingPlatform.newPlatform && dt > 0f)
            {
                // Follows one platform-local point through the old and new matrices, so a turning
                // platform gives the speed at the rider's spot. A point that shifts 0.1 in 0.02 s
                // gives 5 units per second.
                var now = Vector3.Transform(movingPlatform.activeLocalPoint, p.LocalToWorld);
                var before = Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix);
                movingPlatform.platformVelocity = (now - before) / dt;
            }
            movingPlatform.lastMatrix = p.LocalToWorld;
            movingPlatform.newPlatform = false;
        }
        else movingPlatform.platformVelocity = Vector3.Zero;
    }

    /// <summary>
    /// PermaLocked keeps the body tied to the platform in the air too; the other modes need it to
    /// be grounded.
    /// </summary>
    private bool MoveWithPlatform() =>
        movingPlatform.enabled && (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked)
        && movingPlatform.activePlatform != null && !movingPlatform.activePlatform.Owner.IsDestroyed;

    /// <summary>
    /// PermaLocked is left out because MoveWithPlatform already carries the airborne body, and
    /// adding the velocity as well would count the motion twice.
    /// </summary>
    private bool Transfers => movingPlatform.enabled &&
        movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer;

    /// <summary>One motor step of <paramref name="dt"/> seconds.</summary>
    public void UpdateFunction(float dt)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps.
        if (controller == null || !(dt > 0f)) return;
        _dt = dt;
        var v = movement.velocity;
        v = ApplyInputVelocityChange(v);
        v = ApplyGravityAndJumping(v);

        if (MoveWithPlatform())
        {
            var plat = movingPlatform.activePlatform!;
            var p = plat.TransformPoint(movingPlatform.activeLocalPoint);
            // The carry is a separate capsule move made before the motor's own, so the ride
            // collides with walls but does not enter the measured velocity.
            var d = p - movingPlatform.activeGlobalPoint;
            if (d != Vector3.Zero) controller.Move(d);
            var r = plat.Rotation * movingPlatform.activeLocalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
            // Only yaw is passed on, so a tilting platform does not tip the body over.
            float yaw = MathUtil.ToEuler(r).Y;
            if (yaw != 0f) Transform.Rotate(new Vector3(0f, yaw, 0f));
        }

        var lastPosition = Transform.Position;
        var offset = v * dt;
        // Pressing down by at least the horizontal travel keeps contact on descents of up to 45
        // degrees: 0.1 forward then drops by at most 0.1. StepOffset is the minimum, which covers
        // stepping down.
        float pushDown = MathF.Max(controller.StepOffset, new Vector3(offset.X, 0f, offset.Z).Length());
        if (grounded) offset -= pushDown * Vector3.UnitY;

        movingPlatform.hitPlatform = null;
        // Both contact results are emptied before the move. If OnCharacterHit does not refill
        // groundNormal, IsGroundedTest fails and the body counts as airborne.
        groundNormal = Vector3.Zero;
        movement.collisionFlags = controller.Move(offset);
        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled && movingPlatform.activePlatform != movingPlatform.hitPlatform && movingPlatform.hitPlatform != null)
        {
            movingPlatform.activePlatform = movingPlatform.hitPlatform;
            movingPlatform.lastMatrix = movingPlatform.hitPlatform.LocalToWorld;
            movingPlatform.newPlatform = true;
        }

        var h = new Vector3(v.X, 0f, v.Z);
        var m = (Transform.Position - lastPosition) / dt;
        if (h == Vector3.Zero) movement.velocity = new Vector3(0f, m.Y, 0f);
        else
        {
            // Keeps the share of the wished speed that was achieved along its own direction.
            // Wishing 5 and covering 2 gives 10 / 25 = 0.4, so 2 is kept; being pushed backwards
            // or faster clamps to 0 or 1.
            float f = MathUtil.Clamp01(Vector3.Dot(new Vector3(m.X, 0f, m.Z), h) / h.LengthSquared());
            movement.velocity = h * f + new Vector3(0f, m.Y, 0f);
        }

        if (movement.velocity.Y < v.Y - 0.001f)
        {
            // Moving down faster than asked comes from the ground press or a step, so the asked
            // speed is restored. Rising more slowly than asked means something blocked the way up,
            // so the held-jump boost ends.
            if (movement.velocity.Y < 0f) movement.velocity.Y = v.Y;
            else jumping.holdingJumpButton = false;
        }

        if (grounded && !IsGroundedTest())
        {
            // Walked off an edge: the platform's speed is taken along, and below the downward
            // press is undone so the fall starts at walking height.
            grounded = false;
            if (Transfers)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            SendMessage("OnFall");
            Transform.Position += pushDown * Vector3.UnitY;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            // In the air the velocity includes the platform's speed; once landed it must be
            // relative to the platform again.
            StartRoutine(SubtractNewPlatformVelocity());
            SendMessage("OnLand");
        }

        if (MoveWithPlatform())
        {
            var plat = movingPlatform.activePlatform!;
            // Anchors are retaken last, after any position change above, because the next step
            // measures the carry from them.
            movingPlatform.activeGlobalPoint = Transform.Position + Vector3.UnitY * (controller.Center.Y - controller.Height * 0.5f + controller.Radius);
            movingPlatform.activeLocalPoint = plat.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeGlobalRotation = Transform.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(plat.Rotation) * movingPlatform.activeGlobalRotation;
        }
    }

    private IEnumerator SubtractNewPlatformVelocity()
    {
        if (!Transfers) yield break;
        if (movingPlatform.newPlatform)
        {
            var platform = movingPlatform.activePlatform;
            // A fresh platform has no measured speed yet: the first physics step only clears
            // newPlatform, and the second can compare matrices.
            yield return Wait.PhysicsStep;
            yield return Wait.PhysicsStep;
            if (grounded && platform == movingPlatform.activePlatform) yield return null;
        }
        movement.velocity -= movingPlatform.platformVelocity;
    }

    private bool IsGroundedTest() => groundNormal.Y > 0.01f;

    private Vector3 ApplyInputVelocityChange(Vector3 velocity)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;
        Vector3 desired;
        if (grounded && TooSteep())
        {
            var s = MathUtil.NormalizeOrZero(new Vector3(groundNormal.X, 0f, groundNormal.Z));
            // Splits the input into a part along the downhill direction s and a sideways rest.
            // With the defaults, full downhill input gives (1 + 0.4) * 15 = 21, and full uphill
            // input still slides down at (1 - 0.4) * 15 = 9.
            var p = Vector3.Dot(inputMoveDirection, s) * s;
            desired = (s + p * sliding.speedControl + (inputMoveDirection - p) * sliding.sidewaysControl) * sliding.slidingSpeed;
        }
        else desired = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            // Makes the inherited platform speed part of the target, otherwise air acceleration
            // would brake it away.
            desired += movement.frameVelocity;
            desired.Y = 0f;
        }

        if (grounded) desired = AdjustGroundVelocityToNormal(desired, groundNormal);
        else velocity.Y = 0f;

        float maxChange = GetMaxAcceleration(grounded) * _dt;
        var change = desired - velocity;
        // Limits the change and not the speed itself: 30 over a 0.02 s step allows 0.6 units per
        // second.
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        if (grounded || canControl) velocity += change;
        if (grounded) velocity.Y = MathF.Min(velocity.Y, 0f);
        return velocity;
    }

    private static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 normal)
    {
        // Two cross products tilt the direction into the ground plane, and the original length is
        // then restored, so slopes do not alter the speed here. A zero normal gives zero velocity.
        var sideways = Vector3.Cross(Vector3.UnitY, hVelocity);
        var along = Vector3.Cross(sideways, normal);
        return MathUtil.NormalizeOrZero(along) * hVelocity.Length();
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity)
    {
        float now = (float)Time.Time;
        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100f;
        }
        // Only the first step of a press is stamped, so a press up to 0.2 s before landing still
        // jumps, while a long-held button does not keep renewing itself.
        if (inputJump && jumping.lastButtonDownTime < 0f && canControl) jumping.lastButtonDownTime = now;

        if (grounded) velocity.Y = MathF.Min(0f, velocity.Y) - gravity * _dt;
        else
        {
            // Starts from the stored fall speed because ApplyInputVelocityChange zeroed Y in the
            // air. The pull is doubled, and holding the button gives one share back along jumpDir.
            // With the defaults that lasts 1.6 / 5.66, about 0.28 s.
            velocity.Y = movement.velocity.Y - 2f * gravity * _dt;
            if (jumping.jumping && jumping.holdingJumpButton &&
                now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
                velocity += jumping.jumpDir * gravity * _dt;
            velocity.Y = MathF.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
            {
                // Cleared before the move so that UpdateFunction does not press the jumping body
                // back down.
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100f;
                jumping.holdingJumpButton = true;
                // Clamped to 0..1, where 0 leaps straight up and 1 along the ground normal; a
                // setting of 2 therefore acts as 1.
                float amount = MathUtil.Clamp01(TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                jumping.jumpDir = MathUtil.NormalizeOrZero(Slerp(Vector3.UnitY, groundNormal, amount));
                if (jumping.jumpDir == Vector3.Zero) jumping.jumpDir = Vector3.UnitY;
                velocity.Y = 0f;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (Transfers)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                SendMessage("OnJump");
            }
            else jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    /// <summary>
    /// Turns a towards b by the fraction t of the angle between them: from straight up to a normal
    /// tilted 40 degrees, 0.5 gives 20. A zero b returns a unchanged.
    /// </summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (b == Vector3.Zero) return a;
        a = Vector3.Normalize(a);
        b = Vector3.Normalize(b);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = MathUtil.NormalizeOrZero(b - a * dot);
        return a * MathF.Cos(theta) + rel * MathF.Sin(theta);
    }

    public void OnCharacterHit(CharacterHit hit)
    {
        var n = hit.Normal;
        // Accepts only upward-facing surfaces struck while moving down, and among several contacts
        // the flattest one wins.
        if (!(n.Y > 0f && n.Y > groundNormal.Y && hit.MoveDirection.Y < 0f)) return;
        // A contact within about 0.03 of the last one reuses the previous normal, which keeps the
        // ground steady when the body stays on one spot.
        if ((hit.Point - movement.lastHitPoint).LengthSquared() <= 0.001f && lastGroundNormal != Vector3.Zero)
            groundNormal = lastGroundNormal;
        else groundNormal = n;
        movingPlatform.hitPlatform = hit.Collider.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
    }

    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public bool IsGrounded() => grounded;
    /// <summary>
    /// Compares the normal's Y with the cosine of the limit: at 45 degrees that is 0.707, so a 60
    /// degree slope with Y 0.5 is too steep. A zero normal also counts as steep.
    /// </summary>
    public bool TooSteep() => groundNormal.Y <= MathF.Cos((controller?.SlopeLimit ?? 45f) * MathUtil.Deg2Rad);
    public Vector3 GetDirection() => inputMoveDirection;
    public void SetControllable(bool controllable) => canControl = controllable;

    public void SetVelocity(Vector3 velocity)
    {
        // Leaving the ground state stops the next step from cutting off upward speed and pressing
        // the body down.
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        SendMessage("OnExternalVelocity", null, requireReceiver: true);
    }

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var local = Transform.InverseTransformDirection(inputMoveDirection);
        float speed = MaxSpeedInDirection(local);
        if (grounded)
        {
            var vn = MathUtil.NormalizeOrZero(movement.velocity);
            // The climb angle comes from the direction of actual motion, not from the ground
            // normal. With the default curve, downhill and level keep full speed and uphill fades
            // towards 0 at 90 degrees.
            float angle = MathF.Asin(Math.Clamp(vn.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            speed *= slopeSpeedMultiplier.Evaluate(angle);
        }
        return Transform.TransformDirection(local * speed);
    }

    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0f;
        float b = boostMults;
        float baseSpeed = desiredMovementDirection.Z > 0f ? maxForwardSpeed : maxBackwardsSpeed;
        float zAxisEllipseMultiplier = baseSpeed * b / maxSidewaysSpeed * b;
        // Fits the speed limit to an ellipse, ignoring the input's length. With forward 10,
        // sideways 5 and boost 1, the ratio is 2: straight ahead allows 10 and an even diagonal
        // about 6.3. maxSidewaysSpeed is a divisor and must not be 0.
        var t = MathUtil.NormalizeOrZero(new Vector3(desiredMovementDirection.X, 0f, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(t.X, 0f, t.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * b;
    }

    /// <summary>
    /// Launch speed that reaches the height against a single gravity: height 1.6 and gravity 10
    /// give the square root of 32, about 5.66.
    /// </summary>
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2f * targetJumpHeight * gravity);
    public float GetMaxAcceleration(bool isGrounded) => isGrounded ? maxGroundAcceleration : maxAirAcceleration;
}
