/*
 * Slows time towards a tenth at first detection and clears the camera's action state at the hit.
 * It moves the action camera but does not call ActionBullet, so it does not switch the view over
 * to it.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Slow motion only; the view stays the player's.</summary>
public sealed class AP_Slowmotion : AS_ActionPreset
{
    public float ZoomMulti = 1f;

    public override void Shoot(SceneObject bullet)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            cam.ObjectFollowing = cam.ObjectLookAt = null;
            cam.InAction = false;
            cam.Follow = false;
            cam.FOVTarget = 20f;
        }
        base.Shoot(bullet);
    }

    public override void FirstDetected(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null && !cam.InAction)
        {
            var b = bullet.Transform;
            cam.Follow = true;
            // With ZoomMulti at 1 this is one unit right of the bullet and two behind it; 2
            // doubles both.
            cam.SetPosition(b.Position + ZoomMulti * b.Right - 2f * ZoomMulti * b.Forward, false);
            cam.Slowmotion(0.1f, 1f);
        }
        base.FirstDetected(bullet, target, point);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        if (ActionCam != null)
        {
            // Must precede the base call, which sets HitTarget; ClearTarget would wipe it.
            ActionCam.ClearTarget();
            ActionCam.ResetFOV();
        }
        base.TargetHited(bullet, target, point);
    }
}
