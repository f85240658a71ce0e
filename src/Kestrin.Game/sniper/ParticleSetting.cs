/*
 * Shifts and optionally turns its object once at start, schedules its removal, and changes its
 * light's intensity each frame until then.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Settles a spawned effect: offset, optional random turn, a fading light and a lifetime.</summary>
public sealed class ParticleSetting : Component
{
    /// <summary>
    /// Intensity change per second, negative to fade: at -0.5 a light of 1 is down to 0.5 after one
    /// second.
    /// </summary>
    public float LightIntensityMult = -0.5f;
    public float LifeTime = 1f;
    public bool RandomRotation;
    public Vector3 PositionOffset;

    protected override void OnStart()
    {
        Transform.Position += PositionOffset;
        if (RandomRotation)
        {
            var dice = Runtime.Random;
            Transform.Rotation = MathUtil.Euler(dice.NextSingle() * 360f, dice.NextSingle() * 360f, dice.NextSingle() * 360f);
        }
        // Timed from the start, whether or not the light has faded out.
        Destroy(Object, LifeTime);
    }

    protected override void OnFrame()
    {
        var l = GetComponent<Light>();
        if (l != null) l.Intensity = MathF.Max(0f, l.Intensity + LightIntensityMult * Time.DeltaTime);
    }
}
