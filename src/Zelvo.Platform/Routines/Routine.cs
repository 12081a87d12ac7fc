using System.Collections;

namespace Zelvo.Platform.Routines;

/// <summary>A running resumable routine. Yield it from another routine to wait until it finishes.</summary>
public sealed class Routine
{
    internal Routine(Objects.Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Objects.Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !ended;

    /// <summary>True when the routine was stopped before it ended by itself.</summary>
    public bool WasStopped { get; internal set; }

    internal bool ended;
    internal WaitKind wait;
    internal int yieldedFrame;
    internal float waitSeconds;
    internal float waitElapsed;
    internal object? waitTarget;
    internal List<Routine>? waiters;
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    Condition,
    Routine,
    AsyncOperation,
    Task,
}
