using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// How the right stick turns the view. The push (already past the pad's dead zone) is curved, so a small push
/// aims finely and a full one turns at <see cref="YawSpeed"/> and <see cref="PitchSpeed"/>; held at the rim
/// sideways for <see cref="BoostAfter"/> seconds the turn speeds up over <see cref="BoostTime"/> to
/// <see cref="BoostMultiplier"/> times, to swing round fast. Pushing up looks up unless <see cref="InvertY"/>.
/// </summary>
public sealed class StickLook
{
    /// <summary>Degrees per second of a full sideways push at the menu's default sensitivity.</summary>
    public float YawSpeed = 170f;
    /// <summary>Degrees per second of a full upwards push at the menu's default sensitivity.</summary>
    public float PitchSpeed = 110f;
    /// <summary>The response curve: the turn goes with the push to this power.</summary>
    public float CurveExponent = 2f;
    /// <summary>A push at least this long counts as at the rim.</summary>
    public float Rim = 0.92f;
    public float BoostAfter = 0.25f;
    public float BoostTime = 0.45f;
    public float BoostMultiplier = 1.8f;
    public bool InvertY;

    private float _atRim;

    /// <summary>How far the stick has been held sideways at the rim, in seconds.</summary>
    public float SecondsAtRim => _atRim;

    /// <summary>
    /// The turn for one frame of <paramref name="seconds"/> (real time, so a slowed game turns as fast) from a stick
    /// reading: X degrees to the right, Y degrees up.
    /// </summary>
    public Vector2 Turn(Vector2 stick, float seconds)
    {
        float push = stick.Length();
        if (!(push > 0f) || !(seconds > 0f))
        {
            if (!(push > 0f)) _atRim = 0f;
            return Vector2.Zero;
        }
        var way = stick / push;
        push = MathF.Min(push, 1f);
        if (push >= Rim && MathF.Abs(way.X) >= 0.7f) _atRim += seconds;
        else _atRim = 0f;
        float boost = BoostTime > 0f ? 1f + (BoostMultiplier - 1f) * MathUtil.Clamp01((_atRim - BoostAfter) / BoostTime) : 1f;
        var v = way * MathF.Pow(push, CurveExponent);
        return new Vector2(v.X * YawSpeed * boost, v.Y * PitchSpeed * (InvertY ? -1f : 1f)) * seconds;
    }

    /// <summary>The turn of this frame from the bound look axes ("Look X", "Look Y").</summary>
    public Vector2 Turn(InputState input, float seconds) =>
        Turn(new Vector2(input.GetAxis("Look X"), input.GetAxis("Look Y")), seconds);
}
