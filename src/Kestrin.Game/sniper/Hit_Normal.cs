using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A zone that rings and sparks but takes no damage.</summary>
public sealed class Hit_Normal : AS_BulletHiter
{
    public override void OnHit(RayHit hit, AS_Bullet bullet)
    {
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }
}
