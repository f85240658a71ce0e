using System.Numerics;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Hurries the clock through the first moments of a look scene (see <see cref="LookStage.Settle"/>).</summary>
public sealed class LookSettle : Component
{
    /// <summary>The most game time one frame may take while hurrying, so nothing sees a jump (a fall timer, a capped physics step count).</summary>
    public const float MaxFrameStep = 1f / 15f;

    public float seconds = 1.5f;
    public float speed = 8f;
    private float _passed;

    // The first frame often runs long (the window opening); the hurry starts after it, from the last frame's length.
    protected override void OnFrame()
    {
        _passed += Time.DeltaTime;
        if (_passed >= seconds)
        {
            Time.TimeScale = 1f;
            Enabled = false;
            return;
        }
        float real = Time.UnscaledDeltaTime;
        Time.TimeScale = real > 0f ? Math.Clamp(MaxFrameStep / real, 1f, speed) : 1f;
    }
}
