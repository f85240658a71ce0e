using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A slow-motion flash at the hit; the view stays the player's.</summary>
public sealed class AP_FastHit : AS_ActionPreset
{
    public float ZoomMulti = 1f;

    public override void Shoot(SceneObject bullet)
    {
        if (ActionCam != null) ActionCam.ObjectLookAt = null;
        base.Shoot(bullet);
    }

    public override void TargetHited(AS_Bullet bullet, AS_BulletHiter target, Vector3 point)
    {
        ActionCam?.SlowmotionNow(0.1f, 1f);
        base.TargetHited(bullet, target, point);
    }
}
