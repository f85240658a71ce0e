/*
 * Steers the action camera through a bullet's flight: Shoot points it at the bullet, the detection
 * handlers start a slowed ride beside it, and TargetHited holds on the impact. The detected flag
 * tells TargetHited whether FirstDetected began the ride, which picks the final framing. Each
 * handler ends in its base method, which records the event on the camera.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Rides with the bullet.</summary>
public sealed class AP_BulletFollowPreset : AS_ActionPreset
{
    public bool detected;

    public override void Shoot(SceneObject bullet)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            detected = false;
            cam.FOVTarget = 20f;
            // Lowered so that the guard in FirstDetected passes even if an action was started in
            // this same frame.
            cam.InAction = false;
            cam.ObjectLookAt = bullet;
            cam.SetPosition(bullet.Transform.Position, false);
        }
        base.Shoot(bullet);
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null && !cam.InAction)
        {
            var b = bullet.Transform;
            cam.ObjectLookAt = bullet.Object;
            cam.Follow = true;
            cam.ActionBullet(10f);
            cam.SlowmotionNow(0.5f, 3f);
            cam.LengthMult = 0.1f;
            // The base call below raises Detected, so a first detection jumps the camera here,
            // while TargetDetected then finds it true and leaves the Transform to the camera's own
            // update.
            cam.SetPosition(b.Position + b.Right - b.Forward, cam.Detected);
            cam.CameraOffset = 0.2f * (b.Right - b.Forward);
            detected = true;
        }
        base.FirstDetected(bullet, target, point);
    }

    public override void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null && !cam.HitTarget)
        {
            var b = bullet.Transform;
            cam.Follow = true;
            cam.ActionBullet(10f);
            cam.Slowmotion(0.015f, 10f);
            cam.LengthMult = 0.1f;
            cam.FOVTarget = 10f;
            cam.FOVspeed = 0.1f;
            cam.SetPosition(b.Position + b.Right - b.Forward, cam.Detected);
            cam.CameraOffset = 0.2f * b.Right - b.Forward;
        }
        base.TargetDetected(bullet, target, point);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            var b = bullet.Transform;
            // While ObjectLookAt is set, the camera's physics steps copy that object's position
            // into lookAtPosition and would overwrite the impact point set below.
            if (cam.ObjectLookAt == bullet.Object) cam.ObjectLookAt = null;
            if (!detected)
            {
                cam.ResetFOV();
                // Must follow ResetFOV, which sets both speed and angle: its speed of 1 stays, but
                // the target angle becomes 20.
                cam.FOVTarget = 20f;
                cam.ActionBullet(2f);
                cam.SlowmotionNow(0.1f, 1.6f);
                cam.Follow = false;
                cam.SetPosition(point - 5f * b.Forward, false);
                cam.lookAtPosition = point;
            }
            else
            {
                cam.ActionBullet(2f);
                cam.SlowmotionNow(0.1f, 1.6f);
                cam.Follow = false;
                cam.lookAtPosition = point;
                cam.SetPosition(b.Position + b.Right, false);
                cam.CameraOffset = Vector3.Zero;
                cam.ResetFOV();
            }
        }
        base.TargetHited(bullet, target, point);
    }
}
