/*
 * Runs a capsule walker on two behaviours: state 0 runs towards the target, and other states idle.
 * Each frame decides first, then checks for obstacles, steers, animates and moves.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A wanderer: walks to random points and stands about.</summary>
public sealed class Enemy : SniperWalker
{
    public ClipPlayer? AnimationObject;
    public string RunPose = "Run", IdlePose = "Idle";

    protected override void OnStart()
    {
        AnimationObject ??= GetComponentInChildren<ClipPlayer>();
        characterController = GetComponent<CharacterCapsule>();
        AnimationObject?.PlayQueued(IdlePose);
    }

    protected override void OnFrame()
    {
        if (characterController == null) return;
        Decide();
        // Checked after Decide, so a walk chosen this frame can still be turned into idling.
        if (state == 0 && Blocked()) { state = 1; }
        isGrounded = GroundChecking();
        TurnTowardsTarget();
        if (state == 0)
        {
            AnimationObject?.CrossFade(RunPose, 0.3f);
            // Closes only part of the gap per frame: Slip * Dt of 0.1 covers a tenth.
            moveDirection = MathUtil.Lerp(moveDirection, DirectionToTarget(), Slip * Dt);
        }
        else
        {
            AnimationObject?.CrossFade(IdlePose, 0.3f);
            moveDirection = Vector3.Zero;
        }
        characterController.Move(new Vector3(moveDirection.X, fallvelocity, moveDirection.Z) * Speed * Dt);
        ApplyGravity();
    }
}
