/*
 * Slows time on first detection, then at TargetDetected cuts to the target point and starts an
 * action, which TargetHited extends. If the camera has no detection on record at the hit,
 * TargetHited starts the action itself.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A slow approach, then the impact.</summary>
public sealed class AP_SlowHitPreset : AS_ActionPreset
{
    public override void Shoot(SceneObject bullet)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            cam.ObjectLookAt = null;
            cam.FOVTarget = 20f;
            cam.SetPosition(bullet.Transform.Position, false);
        }
        base.Shoot(bullet);
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam != null && !ActionCam.InAction) ActionCam.Slowmotion(0.5f, 1f);
        base.FirstDetected(bullet, target, point);
    }

    public override void TargetDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            cam.lookAtPosition = point;
            cam.Follow = false;
            cam.SlowmotionNow(0.02f, 3f);
            // The camera lands lengthCast units back from the point along its present view
            // direction, so its current rotation decides the side the target is seen from.
            cam.SetPositionDistance(point, false);
            cam.ActionBullet(10f);
            cam.FOVTarget = 10f;
            cam.FOVspeed = 0.1f;
        }
        base.TargetDetected(bullet, target, point);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            // With a detection on record the earlier framing and slow motion stand, and the clock
            // restarts at 3 real seconds.
            if (cam.Detected) cam.ActionBullet(3f);
            else
            {
                cam.SetPositionDistance(point, true);
                cam.ActionBullet(3f);
                cam.SlowmotionNow(0.03f, 2f);
                cam.ObjectFollowing = null;
                cam.Follow = false;
            }
        }
        base.TargetHited(bullet, target, point);
    }
}
