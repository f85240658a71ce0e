using Kestrin.Platform;

namespace Kestrin;

/// <summary>An impact effect of a turret's ray for hits on objects with one tag: an effect copied at the hit and a sound.</summary>
public sealed class TurretBulletHit
{
    public string Tag = "";
    public Template? hitFX;
    public AudioClip? hitSFX;
}
