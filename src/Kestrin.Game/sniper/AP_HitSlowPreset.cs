/*
 * Leaves the view alone during the flight and, at the hit, starts an action of two real seconds
 * that looks at the impact from 5 units back along the bullet's path.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Cuts to the impact.</summary>
public sealed class AP_HitSlowPreset : AS_ActionPreset
{
    public override void Shoot(SceneObject bullet)
    {
        // A look target left set would replace lookAtPosition on the camera's physics steps.
        if (ActionCam != null) ActionCam.ObjectLookAt = null;
        base.Shoot(bullet);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        var cam = ActionCam;
        if (cam != null)
        {
            cam.lookAtPosition = point;
            cam.ActionBullet(2f);
            cam.SlowmotionNow(0.03f, 1f);
            cam.FOVTarget = 20f;
            cam.FOVspeed = 0.1f;
            cam.ObjectFollowing = null;
            cam.Follow = true;
            cam.SetPosition(point - 5f * bullet.Transform.Forward, false);
        }
        base.TargetHited(bullet, target, point);
    }
}
