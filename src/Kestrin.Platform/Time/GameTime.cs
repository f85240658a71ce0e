namespace Kestrin.Platform;

/// <summary>
/// The clocks. Game time runs at <see cref="TimeScale"/>; real time does not. Physics steps have a fixed length
/// and are taken from an accumulator of scaled time, so a time scale near zero simply takes no steps:
/// nothing here ever divides by a frame time.
/// </summary>
public sealed class GameTime
{
    private float _physicsStep = 0.02f;

    /// <summary>Who holds the game slowed, paused or hurried; <see cref="TimeScale"/> is the smallest of them.</summary>
    public TimeScaleRequests Requests { get; } = new();

    /// <summary>
    /// How fast game time runs against real time; 0 stops it: the smallest request in <see cref="Requests"/>.
    /// Setting it holds the clock's own request (for tools and tests); game code holds its own requests instead.
    /// </summary>
    public float TimeScale
    {
        get => Requests.Scale;
        set => Requests.Set(this, value);
    }

    /// <summary>The scaled length of this frame; the step length while a physics step runs.</summary>
    public float DeltaTime => InPhysicsStep ? _physicsStep : FrameDelta;

    /// <summary>The scaled length of this frame, even inside a physics step.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>The real length of this frame (after the hitch clamp).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The length of one physics step in game seconds (0.02 by default).</summary>
    public float PhysicsStep
    {
        get => _physicsStep;
        set => _physicsStep = MathF.Max(0.0005f, value);
    }

    /// <summary>At most this many physics steps are taken in one frame; the rest of the backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;

    /// <summary>Real frame lengths above this are clamped, so a hitch does not fling the simulation forward.</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    /// <summary>Game seconds since the runtime started (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Game seconds simulated by physics steps so far.</summary>
    public double PhysicsTime { get; private set; }
    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; private set; }
    /// <summary>Frames begun since the runtime started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Physics steps taken since the runtime started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>The frame rate the host should aim for; 0 or less leaves it to the display.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while physics-step callbacks and the integration run.</summary>
    public bool InPhysicsStep { get; private set; }

    /// <summary>Scaled time waiting in the accumulator for the next physics step, as a fraction of a step.</summary>
    public float PhysicsInterpolation => (float)(_accumulator / _physicsStep);

    private double _accumulator;

    /// <summary>
    /// Slack for "is this time due yet": game time is a sum of float frame lengths and a due time a sum of float
    /// delays, so the two can miss each other by a rounding error and push a wait one frame late.
    /// </summary>
    internal const double DueTolerance = 1e-6;

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameDelta);
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        FrameDelta = realDelta * TimeScale;
        RealTime += realDelta;
        Time += FrameDelta;
        _accumulator += FrameDelta;
    }

    /// <summary>Takes one step from the accumulator if it holds enough; returns whether a step is due.</summary>
    internal bool TryTakePhysicsStep(int stepsSoFar)
    {
        if (_accumulator + 1e-9 < _physicsStep) return false;
        if (stepsSoFar >= MaxPhysicsStepsPerFrame)
        {
            _accumulator %= _physicsStep;
            return false;
        }
        _accumulator -= _physicsStep;
        if (_accumulator < 0) _accumulator = 0;
        return true;
    }

    internal void EnterPhysicsStep() { InPhysicsStep = true; }

    internal void ExitPhysicsStep()
    {
        InPhysicsStep = false;
        PhysicsTime += _physicsStep;
        PhysicsStepCount++;
    }
}
