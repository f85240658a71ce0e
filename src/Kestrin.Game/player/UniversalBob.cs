using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Bob settings for one player state, matched by the state's name.</summary>
public sealed class BobState
{
    public string headBobStateName = "";
    public float horizontalFactor = 0.035f;
    public float verticalFactor = 0.025f;
    public float speed = 3.5f;
    public float interval = 3.5f;
}

/// <summary>A bob wave shared by all states: two play-heads run along one curve, sideways and up-down.</summary>
public sealed class UniversalBob
{
    public bool enableBobbing = true;
    public Curve animationCurve = Curve.Flat((0f, 0f), (0.5f, 1.5f), (1.5f, -1.5f), (2.0f, 0f));
    public BobState[] bobStates = Array.Empty<BobState>();
    public float x;
    public float y;
    public float curveTime;

    public void Initialize() => curveTime = animationCurve.LastTime;

    /// <summary>Advances the play-heads by a frame of <paramref name="frameTime"/> and returns the offset.</summary>
    public Vector3 Offset(float speed, BobState bob, float frameTime)
    {
        float interval = bob.interval == 0f ? 1f : bob.interval;
        float step = frameTime * speed / interval;
        x += step;
        y += step * speed;
        if (curveTime > 0f)
        {
            if (x > curveTime) x -= curveTime;
            if (y > curveTime) y -= curveTime;
        }
        return new Vector3(animationCurve.Evaluate(x) * bob.horizontalFactor, animationCurve.Evaluate(y) * bob.verticalFactor, 0f);
    }

    /// <summary>The usual per-state settings: still when idle, a gentle walk, a stronger run, a low crouch.</summary>
    public static BobState[] DefaultStates() => new[]
    {
        new BobState { headBobStateName = "Idle", horizontalFactor = 0.004f, verticalFactor = 0.006f, speed = 0.6f, interval = 3.5f },
        new BobState { headBobStateName = "Walking", horizontalFactor = 0.03f, verticalFactor = 0.02f, speed = 3.5f, interval = 3.5f },
        new BobState { headBobStateName = "Running", horizontalFactor = 0.05f, verticalFactor = 0.035f, speed = 6f, interval = 3.5f },
        new BobState { headBobStateName = "Crouching", horizontalFactor = 0.025f, verticalFactor = 0.015f, speed = 2.5f, interval = 3.5f },
    };
}
