/*
 * Binds an operation name when a call is scheduled, then counts frame time against the call until
 * it is due and invokes the operation on its owner. Schedule, Cancel, IsPending and Step share one
 * list. Cancelling only marks an entry done and removal waits for the end of Step, so indexes stay
 * valid while an invoked operation schedules or cancels calls. Step adds a whole frame delta each
 * time, so it has to run once per frame.
 */
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Routines;

/// <summary>
/// Operations run by name after a delay of scaled time. Several calls of the same operation may be pending;
/// each runs once (or repeats, when asked). Pending calls end with their behaviour's destruction.
/// </summary>
public sealed class DelayedCalls
{
    private static readonly Predicate<DelayedCall> IsDone = c => c.Done;
    private readonly Engine engine;
    private readonly List<DelayedCall> pending = [];

    internal DelayedCalls(Engine engine) => this.engine = engine;

    internal void Schedule(Behaviour owner, string operationName, float seconds, float repeatSeconds = 0f)
    {
        // The name is resolved here, so an unknown one is logged at once and never becomes
        // pending.
        var operation = engine.Registry.FindOperation(owner.GetType(), operationName, null);
        if (operation is null)
        {
            engine.Log.Error($"Delayed call: {owner.GetType().Name} has no operation '{operationName}' without arguments", owner);
            return;
        }

        pending.Add(new DelayedCall(owner, operationName, operation, seconds, repeatSeconds, engine.Time.FrameCount));
    }

    internal void Cancel(Behaviour owner, string? operationName)
    {
        foreach (var call in pending)
        {
            if (call.Owner == owner && (operationName is null || call.OperationName == operationName))
            {
                call.Done = true;
            }
        }
    }

    internal bool IsPending(Behaviour owner, string? operationName) =>
        pending.Exists(c => !c.Done && c.Owner == owner && (operationName is null || c.OperationName == operationName));

    internal void Step()
    {
        var frame = engine.Time.FrameCount;
        var delta = engine.Time.DeltaTime;
        var count = pending.Count;
        for (var i = 0; i < count; i++)
        {
            var call = pending[i];
            // A call scheduled in this frame is skipped, so even a zero delay waits for a later
            // frame.
            if (call.Done || call.ScheduledFrame >= frame)
            {
                continue;
            }

            if (call.Owner.IsDestroyed)
            {
                call.Done = true;
                continue;
            }

            call.Elapsed += delta;
            if (call.Elapsed < call.Delay)
            {
                continue;
            }

            // The overshoot carries into the next period: with delay 1, repeat 0.5 and steps of
            // 0.4, the call runs at 1.2, keeps 0.2 and runs again one step later at 0.6. It runs
            // at most once per Step, however long the frame.
            if (call.Repeat > 0f)
            {
                call.Elapsed -= call.Delay;
                call.Delay = call.Repeat;
            }
            else
            {
                call.Done = true;
            }

            Binding.ComponentRegistry.Invoke(engine, call.Operation, call.Owner, null);
        }

        pending.RemoveAll(IsDone);
    }

    private sealed class DelayedCall(Behaviour owner, string operationName, Binding.BoundOperation operation, float delay, float repeat, int frame)
    {
        public Behaviour Owner { get; } = owner;

        public string OperationName { get; } = operationName;

        public Binding.BoundOperation Operation { get; } = operation;

        public float Delay { get; set; } = delay;

        public float Repeat { get; } = repeat;

        public int ScheduledFrame { get; } = frame;

        public float Elapsed { get; set; }

        public bool Done { get; set; }
    }
}
