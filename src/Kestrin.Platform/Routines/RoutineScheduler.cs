/*
 * Steps iterator bodies forward, where each yielded value decides when the body goes on. Start
 * runs a body at once up to its first wait, and Resume, called with a phase, advances the routines
 * whose recorded wait is over. The Frame phase serves frame, time, condition and routine waits,
 * while physics-step and end-of-frame waits answer only to their own phases. Stopping merely
 * clears IsRunning; entries leave the list only in the EndOfFrame phase, so that phase has to be
 * run for stopped ones to be dropped.
 */
using System.Collections;

namespace Kestrin.Platform;

/// <summary>Runs timed routines for one runtime. Resumption points are listed on <see cref="SceneRuntime"/>.</summary>
public sealed class RoutineScheduler
{
    private readonly SceneRuntime _runtime;
    private readonly List<TimedRoutine> _routines = new();

    internal RoutineScheduler(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>How many routines are running.</summary>
    public int Count => _routines.Count(r => r.IsRunning);

    internal TimedRoutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new TimedRoutine(owner, body);
        if (!owner.Object.ActiveInHierarchy || owner.IsDestroyed)
        {
            Diagnostics.Log.Write($"Routine could not be started because '{owner.Object.Name}' is inactive.");
            // The caller still gets a handle, but one already stopped and never listed, so a
            // routine that yields it does not wait on it for good.
            r.IsRunning = false;
            return r;
        }
        // Listed before its first step, so a StopAll called from inside the body finds it too.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(TimedRoutine r) => r.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>Drops the routines of components on <paramref name="obj"/> and below it (deactivated or destroyed).</summary>
    internal void StopAllUnder(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            var owner = r.Owner.Owner;
            // A component with no owning object has no place in the hierarchy to test, so its
            // routine is stopped as well.
            if (owner == null || owner.Transform.IsChildOf(obj.Transform)) r.IsRunning = false;
        }
    }

    internal void StopAllFor(Component c)
    {
        foreach (var r in _routines)
            if (r.Owner == c) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait of the given kind is over.</summary>
    internal void Resume(WaitKind phase)
    {
        var time = _runtime.Time;
        int count = _routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // A null yielded in frame 10 stores 10 and is ready from frame 11. Condition and
            // routine waits store 9, so a Frame pass still to come in frame 10 can resume them. An
            // awaited routine counts as over whether it finished, failed or was stopped.
            bool ready = phase switch
            {
                WaitKind.Frame => r.Kind switch
                {
                    WaitKind.Frame => time.FrameCount > r.ReadyAfterFrame,
                    WaitKind.GameSeconds => time.Time + GameTime.DueTolerance >= r.ResumeAt,
                    WaitKind.RealSeconds => time.RealTime + GameTime.DueTolerance >= r.ResumeAt,
                    WaitKind.Condition => time.FrameCount > r.ReadyAfterFrame && SafeCondition(r),
                    WaitKind.Routine => r.AwaitedRoutine is not { IsRunning: true } && time.FrameCount > r.ReadyAfterFrame,
                    _ => false,
                },
                WaitKind.PhysicsStep => r.Kind == WaitKind.PhysicsStep,
                WaitKind.EndOfFrame => r.Kind == WaitKind.EndOfFrame,
                _ => false,
            };
            if (ready) Advance(r);
        }
        // Removal waits until the loop is done; in other phases the list can only grow, which
        // keeps the indexes valid while routines start others.
        if (phase == WaitKind.EndOfFrame) _routines.RemoveAll(r => !r.IsRunning);
    }

    private bool SafeCondition(TimedRoutine r)
    {
        // Until expects true and While expects false. A condition that throws is reported and ends
        // its routine, so it isn't tested again every frame.
        try { return r.Condition!() == r.ConditionExpected; }
        catch (Exception ex)
        {
            _runtime.ReportException(ex, r.Owner);
            r.IsRunning = false;
            return false;
        }
    }

    private void Advance(TimedRoutine r)
    {
        while (r.IsRunning)
        {
            // Checked before every step, since the owner may have been deactivated or destroyed
            // during the wait or by the step just run.
            if (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, r.Owner);
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside itself
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the outer iterator carries on in the same pass
            }
            // A nested iterator records no wait, so the loop goes round and runs its first step in
            // this same pass.
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it should carry on at once (a nested iterator).</summary>
    private bool SetWait(TimedRoutine r, object? yielded)
    {
        var time = _runtime.Time;
        r.Condition = null;
        r.AwaitedRoutine = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.Frame;
                r.ReadyAfterFrame = time.FrameCount;
                return true;
            case WaitSeconds s:
                r.Kind = s.Real ? WaitKind.RealSeconds : WaitKind.GameSeconds;
                // Yielding 0.5 seconds at time 2.0 gives 2.5. No frame number is stored, so a zero
                // wait is ready at the next Frame pass that reaches it, even within the same
                // frame.
                r.ResumeAt = (s.Real ? time.RealTime : time.Time) + s.Seconds;
                return true;
            case WaitPhysicsStep:
                r.Kind = WaitKind.PhysicsStep;
                return true;
            case WaitEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                return true;
            case WaitCondition c:
                r.Kind = WaitKind.Condition;
                r.Condition = c.Condition;
                r.ConditionExpected = c.Expected;
                r.ReadyAfterFrame = time.FrameCount - 1; // may resume in this frame's routine pass
                return true;
            case TimedRoutine other:
                r.Kind = WaitKind.Routine;
                r.AwaitedRoutine = other;
                r.ReadyAfterFrame = time.FrameCount - 1;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // Anything else (a number, say) waits one frame, as null does.
                r.Kind = WaitKind.Frame;
                r.ReadyAfterFrame = time.FrameCount;
                return true;
        }
    }
}
