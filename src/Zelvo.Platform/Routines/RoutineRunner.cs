/*
 * Drives enumerators as cooperative routines: Advance runs a body to its next yield, SetWait turns
 * the yielded object into a wait state on the routine, and IsDue decides in a later frame whether
 * that wait is over. StepFrame handles waits that are polled, StepEndOfFrame handles end-of-frame
 * waits, and End directly resumes routines waiting on another routine. All of them share the
 * running list, which can grow while a routine is being stepped. Entries are therefore only
 * flagged as ended, and StepFrame removes them after its loop.
 */
using System.Collections;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Routines;

/// <summary>
/// Steps every running routine once per frame, in the order they were started. A routine runs at once
/// up to its first wait; waits resume it in the routine phase of a later frame (end-of-frame waits after
/// rendering of the same frame).
/// </summary>
public sealed class RoutineRunner
{
    private static readonly Predicate<Routine> HasEnded = r => r.ended;
    private readonly Engine engine;
    private readonly List<Routine> running = [];

    internal RoutineRunner(Engine engine) => this.engine = engine;

    /// <summary>Number of routines that have not ended.</summary>
    public int Count => running.Count(r => !r.ended);

    internal Routine? Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine couldn't be started because the object '{owner.SceneObject.Name}' is inactive ({owner.GetType().Name})", owner);
            return null;
        }

        var routine = new Routine(owner, body);
        // Listed before the first step, so a stop by owner or body made from inside that step
        // already finds it.
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Only sets flags and does not go through End, so routines waiting on this one are not
    /// resumed. A nested routine has its own entry in the list and is not stopped along with its
    /// parent.
    /// </summary>
    internal void Stop(Routine? routine)
    {
        if (routine is null || routine.ended)
        {
            return;
        }

        routine.ended = true;
        routine.WasStopped = true;
    }

    internal void Stop(Behaviour owner, IEnumerator body)
    {
        foreach (var routine in running)
        {
            // The enumerator is matched by identity: a second one made by calling the same
            // iterator method again matches nothing.
            if (!routine.ended && routine.Owner == owner && ReferenceEquals(routine.Body, body))
            {
                Stop(routine);
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var routine in running)
        {
            if (!routine.ended && routine.Owner == owner)
            {
                Stop(routine);
            }
        }
    }

    internal void StopAllOn(SceneObject sceneObject)
    {
        foreach (var routine in running)
        {
            if (!routine.ended && routine.Owner.SceneObject == sceneObject)
            {
                Stop(routine);
            }
        }
    }

    /// <summary>The routine phase: resumes every routine whose wait is over.</summary>
    internal void StepFrame()
    {
        var frame = engine.Time.FrameCount;
        // Routines started during the loop lie beyond this count; Start has already run them to
        // their first wait.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            // A routine that yielded in this frame has to wait for a later one. This also prevents
            // a second step when End has just resumed a waiter that stands further down the list.
            if (routine.ended || routine.yieldedFrame >= frame)
            {
                continue;
            }

            if (IsDue(routine))
            {
                Advance(routine);
            }
        }

        running.RemoveAll(HasEnded);
    }

    /// <summary>After rendering: resumes routines waiting for the end of the frame.</summary>
    internal void StepEndOfFrame()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            // There is no check of yieldedFrame here, so a wait recorded in this frame's routine
            // phase is over in the same frame. Routines that end here stay in the list until the
            // next StepFrame, which is why Count filters them out.
            if (!routine.ended && routine.wait == WaitKind.EndOfFrame)
            {
                Advance(routine);
            }
        }
    }

    /// <summary>
    /// Not a pure test: the timed cases add this frame's delta, so a second call in one frame would
    /// count the time twice.
    /// </summary>
    private bool IsDue(Routine routine)
    {
        switch (routine.wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                routine.waitElapsed += engine.Time.DeltaTime;
                // A wait of 0.5 with deltas of 0.2 reaches 0.2, 0.4 and 0.6 and resumes on the
                // third frame. The extra 0.1 is dropped, because SetWait restarts the count at
                // zero.
                return routine.waitElapsed >= routine.waitSeconds;
            case WaitKind.RealSeconds:
                routine.waitElapsed += engine.Time.UnscaledDeltaTime;
                return routine.waitElapsed >= routine.waitSeconds;
            case WaitKind.Condition:
                return ((WaitCondition)routine.waitTarget!).IsSatisfied;
            case WaitKind.AsyncOperation:
                return ((IAsyncOperation)routine.waitTarget!).IsDone;
            case WaitKind.Task:
                // Also true for a faulted or cancelled task; the routine resumes either way and
                // nothing here reports the outcome.
                return ((Task)routine.waitTarget!).IsCompleted;
            default:
                // End-of-frame and routine waits land here, as StepEndOfFrame and End resume those
                // instead of polling.
                return false;
        }
    }

    private void Advance(Routine routine)
    {
        // Loops only while the yielded thing is already over, so one call may run through several
        // yields.
        while (true)
        {
            bool more;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the routine like a normal finish: WasStopped stays false and
                // its waiters go on.
                engine.Log.Error($"{e.GetType().Name}: {e.Message} (routine of {routine.Owner})\n{e.StackTrace}", routine.Owner);
                more = false;
            }

            if (routine.ended)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!more)
            {
                End(routine);
                return;
            }

            if (SetWait(routine, routine.Body.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine waits for; false when the wait is already over and the routine goes on at once.</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        routine.yieldedFrame = engine.Time.FrameCount;
        routine.waitTarget = null;
        routine.waitElapsed = 0f;
        switch (yielded)
        {
            case null:
                routine.wait = WaitKind.NextFrame;
                return true;
            case WaitSeconds seconds:
                routine.wait = seconds.Scaled ? WaitKind.ScaledSeconds : WaitKind.RealSeconds;
                routine.waitSeconds = seconds.Duration;
                return true;
            case WaitEndOfFrame:
                routine.wait = WaitKind.EndOfFrame;
                return true;
            case WaitCondition condition:
                routine.wait = WaitKind.Condition;
                routine.waitTarget = condition;
                return true;
            case Routine other:
                return WaitOn(routine, other);
            case IEnumerator nested:
                // Start runs the child to its first wait at once. If the child finishes there, or
                // is refused because the owner is destroyed or inactive, the parent goes on in the
                // same frame.
                var child = Start(routine.Owner, nested);
                return child is not null && WaitOn(routine, child);
            case IAsyncOperation operation:
                routine.wait = WaitKind.AsyncOperation;
                routine.waitTarget = operation;
                return true;
            case Task task:
                routine.wait = WaitKind.Task;
                routine.waitTarget = task;
                return true;
            default:
                // A yielded object of an unrecognised type counts as null: one frame of waiting.
                routine.wait = WaitKind.NextFrame;
                return true;
        }
    }

    private static bool WaitOn(Routine routine, Routine other)
    {
        if (other.ended)
        {
            // A routine that already ended by itself lets the waiter go on; one that was stopped never does.
            if (other.WasStopped)
            {
                // waitTarget is still null from SetWait and no waiter is registered, so nothing
                // will resume this routine.
                routine.wait = WaitKind.Routine;
                return true;
            }

            return false;
        }

        routine.wait = WaitKind.Routine;
        routine.waitTarget = other;
        (other.waiters ??= []).Add(routine);
        return true;
    }

    private void End(Routine routine)
    {
        routine.ended = true;
        if (routine.waiters is null)
        {
            return;
        }

        var waiters = routine.waiters;
        routine.waiters = null;
        foreach (var waiter in waiters)
        {
            // Resuming an earlier waiter may have stopped this one, so its state is checked again.
            // Waiters continue inside this call, in the same frame, not at the next StepFrame.
            if (!waiter.ended && waiter.wait == WaitKind.Routine && waiter.waitTarget == routine)
            {
                Advance(waiter);
            }
        }
    }
}
