namespace Kestrin.Platform;

/// <summary>
/// What a timed routine can wait for. Yield one of these from the iterator; yielding null waits one frame,
/// and yielding another iterator or <see cref="TimedRoutine"/> waits until that one has finished.
/// </summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction() { }
}

public static class Wait
{
    /// <summary>Waits seconds of game time (scaled by the time scale).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, real: false);
    /// <summary>Waits seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, real: true);
    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly WaitInstruction PhysicsStep = new WaitPhysicsStep();
    /// <summary>Resumes at the end of this frame, after drawing and the GUI pass.</summary>
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();
    /// <summary>Resumes in the first routine pass where <paramref name="condition"/> holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, expected: true);
    /// <summary>Resumes in the first routine pass where <paramref name="condition"/> no longer holds.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, expected: false);
}

internal sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds, bool real) { Seconds = seconds; Real = real; }
    public float Seconds { get; }
    public bool Real { get; }
}

internal sealed class WaitPhysicsStep : WaitInstruction { }
internal sealed class WaitEndOfFrame : WaitInstruction { }

internal sealed class WaitCondition : WaitInstruction
{
    public WaitCondition(Func<bool> condition, bool expected) { Condition = condition; Expected = expected; }
    public Func<bool> Condition { get; }
    public bool Expected { get; }
}
