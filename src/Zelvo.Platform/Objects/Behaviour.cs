using System.Collections;
using Zelvo.Platform.Routines;

namespace Zelvo.Platform.Objects;

/// <summary>
/// A component with an enabled flag, per-frame callbacks, resumable routines and delayed calls.
/// Callbacks reach it only while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool firstFrameDone;
    internal bool firstFramePending;
    internal bool enabledCallbackDelivered;
    internal DispatchKinds dispatch;

    /// <summary>The behaviour's own flag. Turning it on calls the enabled callback (and, the first time, queues its first frame).</summary>
    [Binding.Bindable("enabled")]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshReceivesFrames();
            if (IsAttached && !IsDestroyed)
            {
                Engine.OnBehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Cached for the frame loop: enabled, past its first frame, not destroyed, active in the hierarchy.</summary>
    internal bool receivesFrames;

    internal void RefreshReceivesFrames() =>
        receivesFrames = enabled && firstFrameDone && !IsDestroyed && Owner is { activeInHierarchy: true };

    /// <summary>Called when the behaviour becomes enabled and active (after created, and on every later enable).</summary>
    protected virtual void OnEnabled()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisabled()
    {
    }

    /// <summary>Called once before the behaviour's first frame, only while it is enabled and active.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Called every fixed physics step (0.02 s of scaled time).</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Called every frame after routines and delayed calls.</summary>
    protected virtual void OnAfterFrame()
    {
    }

    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus)
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>The application is quitting.</summary>
    protected virtual void OnQuit()
    {
    }

    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunFrame() => OnFrame();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunFocusChanged(bool value) => OnFocusChanged(value);
    internal void RunPauseChanged(bool value) => OnPauseChanged(value);
    internal void RunQuit() => OnQuit();

    /// <summary>
    /// Starts a resumable routine owned by this behaviour. It runs at once up to its first wait.
    /// Refused (logged, returns null) when the object is not active in the hierarchy.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Engine.Routines.Stop(routine);

    /// <summary>Stops the running routine that was started with this enumerator.</summary>
    public void StopRoutine(IEnumerator routine) => Engine.Routines.Stop(this, routine);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs the named public operation of this behaviour once after <paramref name="seconds"/> of scaled time.</summary>
    public void Schedule(string operationName, float seconds) => Engine.DelayedCalls.Schedule(this, operationName, seconds);

    /// <summary>Runs the named operation after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void ScheduleRepeating(string operationName, float seconds, float repeatSeconds) => Engine.DelayedCalls.Schedule(this, operationName, seconds, repeatSeconds);

    /// <summary>Cancels pending calls of the named operation, or all of them when the name is null.</summary>
    public void CancelScheduled(string? operationName = null) => Engine.DelayedCalls.Cancel(this, operationName);

    public bool IsScheduled(string? operationName = null) => Engine.DelayedCalls.IsPending(this, operationName);
}

[Flags]
internal enum DispatchKinds
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    AfterFrame = 4,
}
