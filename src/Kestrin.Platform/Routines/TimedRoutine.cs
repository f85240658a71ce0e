using System.Collections;

namespace Kestrin.Platform;

/// <summary>A handle on a running timed routine; pass it to <see cref="Component.StopRoutine"/> or yield it to wait for it.</summary>
public sealed class TimedRoutine
{
    internal TimedRoutine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }
    /// <summary>False once the routine has finished or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    // Nested iterators run on one stack so a routine that yields another resumes when the inner one ends.
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ReadyAfterFrame;
    internal Func<bool>? Condition;
    internal bool ConditionExpected;
    internal TimedRoutine? AwaitedRoutine;
}

internal enum WaitKind { Frame, GameSeconds, RealSeconds, PhysicsStep, EndOfFrame, Condition, Routine }
