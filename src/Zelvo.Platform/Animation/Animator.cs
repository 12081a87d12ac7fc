using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Animation;

/// <summary>
/// Plays a controller on its object: each layer is in one state whose clip animates properties of the object
/// and its children; transitions follow parameters and exit times; clips call animation events on the object's
/// components by name through the allow-list. Advanced once per frame by scaled time × <see cref="Speed"/>
/// (0 freezes); <see cref="Update"/> with 0 applies the current pose at once.
/// <para>
/// A transition with a duration cross-fades: both states are evaluated and mixed by the transition's progress
/// (elapsed ÷ duration) — numbers (positions, scales, colours, alpha, fill, layout fields, float and int fields)
/// interpolate, rotations take the shortest arc; on/off values (active flags, bools) follow the destination state
/// from the start of the transition when it animates them, and keep the source's otherwise. Layers are applied in
/// order, each over the ones below by its weight (0..1, override); the first layer always counts in full. A
/// property that only one side animates mixes with its rest value: what it held before this animator first
/// animated it.
/// </para>
/// </summary>
public sealed partial class Animator : Behaviour
{
    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    private LayerState[] layers = [];
    private AnimatorController? controller;
    private AnimatorController? prepared;
    private int generation;

    private sealed class LayerState
    {
        public AnimatorLayer Layer = null!;
        public AnimatorState? Current;
        public float Time;
        public bool Started;
        public AnimatorState? Next;
        public float NextTime;
        public bool NextStarted;
        public float Elapsed;
        public float Duration;
        public float Weight = 1f;

        // The state a transition just left, mixed in once more at full progress so what only it animated lands.
        public AnimatorState? Left;
        public float LeftTime;
    }

    /// <summary>The controller; changing it starts over from its default states and parameter values.</summary>
    [Bindable("controller")]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    /// <summary>Playback speed multiplier; 0 freezes the animation.</summary>
    [Bindable("speed")]
    public float Speed { get; set; } = 1f;

    /// <summary>The parameters of the controller with their kinds.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)[];

    public int LayerCount => controller?.Layers.Count ?? 0;

    protected override void OnEnabled() => AnimatorSystem.Of(Engine).Add(this);

    protected override void OnDisabled() => AnimatorSystem.Of(Engine).Remove(this);

    public bool HasParameter(string name, AnimatorParameterKind? kind = null) =>
        controller is not null && controller.Parameters.Exists(p => p.Name == name && (kind is null || p.Kind == kind));

    [Bindable("SetTrigger")]
    public void SetTrigger(string name) => SetValue(name, AnimatorParameterKind.Trigger, 1f);

    [Bindable("ResetTrigger")]
    public void ResetTrigger(string name) => SetValue(name, AnimatorParameterKind.Trigger, 0f);

    public void SetBool(string name, bool value) => SetValue(name, AnimatorParameterKind.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => GetValue(name) > 0.5f;

    public void SetFloat(string name, float value) => SetValue(name, AnimatorParameterKind.Float, value);

    public float GetFloat(string name) => GetValue(name);

    public void SetInteger(string name, int value) => SetValue(name, AnimatorParameterKind.Int, value);

    public int GetInteger(string name) => (int)GetValue(name);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetValue(name) > 0.5f;

    /// <summary>Back to the default states and parameter values; bindings are looked up again.</summary>
    [Bindable("Rebind")]
    public void Rebind()
    {
        prepared = null;
        generation++;
        ClearBindings();
        values.Clear();
        layers = [];
    }

    /// <summary>Plays a state from a normalised time (0 when not given) on a layer (−1: the first layer that has it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        Prepare();
        for (var i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }

            var state = layers[i].Layer.FindState(stateName);
            if (state is null)
            {
                continue;
            }

            var l = layers[i];
            l.Current = state;
            l.Time = (float.IsNaN(normalizedTime) ? 0f : normalizedTime) * ClipLength(state);
            l.Started = false;
            l.Next = null;
            l.Left = null;
            return;
        }

        Log.Warning($"Animator {SceneObject.HierarchyPath}: no state '{stateName}'", this);
    }

    [Bindable("Play")]
    public void Play(string stateName) => Play(stateName, -1, float.NaN);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        Prepare();
        if (layer < 0 || layer >= layers.Length || layers[layer].Current is not { } state)
        {
            return default;
        }

        return Info(state, layers[layer].Time);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        Prepare();
        if (layer < 0 || layer >= layers.Length || layers[layer].Next is not { } state)
        {
            return default;
        }

        return Info(state, layers[layer].NextTime);
    }

    public bool IsInTransition(int layer = 0)
    {
        Prepare();
        return layer >= 0 && layer < layers.Length && layers[layer].Next is not null;
    }

    /// <summary>The clip of the current state of a layer, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer = 0)
    {
        Prepare();
        return layer >= 0 && layer < layers.Length ? layers[layer].Current?.Clip : null;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (× speed) and applies the pose; 0 just applies it.</summary>
    public void Update(float deltaTime)
    {
        Prepare();
        if (controller is null)
        {
            return;
        }

        EnsureBound();
        var scaled = deltaTime * Speed;
        var at = generation;
        for (var i = 0; i < layers.Length; i++)
        {
            StepLayer(layers[i], scaled);
            if (at != generation)
            {
                // An animation event swapped the controller or rebound: the new one starts next frame.
                return;
            }
        }

        ApplyPose();
    }

    /// <summary>The weight (0..1) by which a layer overrides the layers below it.</summary>
    public float GetLayerWeight(int layer)
    {
        Prepare();
        return layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;
    }

    /// <summary>Sets a layer's weight, clamped to 0..1; the first layer always counts in full.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        Prepare();
        if (layer >= 0 && layer < layers.Length)
        {
            layers[layer].Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
        }
    }

    private void StepLayer(LayerState l, float scaled)
    {
        l.Current ??= l.Layer.Default;
        var current = l.Current;
        if (current is null)
        {
            return;
        }

        var previous = l.Time;
        l.Time += scaled * current.Speed;
        FireEvents(current.Clip, previous, l.Time, !l.Started);
        l.Started = true;

        if (l.Next is { } next)
        {
            var nextPrevious = l.NextTime;
            l.NextTime += scaled * next.Speed;
            FireEvents(next.Clip, nextPrevious, l.NextTime, !l.NextStarted);
            l.NextStarted = true;
            l.Elapsed += MathF.Abs(scaled);
            if (l.Elapsed >= l.Duration)
            {
                l.Left = l.Current;
                l.LeftTime = l.Time;
                l.Current = next;
                l.Time = l.NextTime;
                l.Next = null;
            }
        }
        else
        {
            TryTransition(l, previous);
        }
    }

    private void TryTransition(LayerState l, float previousTime)
    {
        var current = l.Current!;
        var length = ClipLength(current);
        var transitions = l.Layer.Transitions;
        for (var ti = 0; ti < transitions.Count; ti++)
        {
            var t = transitions[ti];
            if ((t.From is not null && t.From != current.Name) || (t.From is null && t.To == current.Name))
            {
                continue;
            }

            if (!t.HasExitTime && t.Conditions.Count == 0)
            {
                continue;
            }

            if (t.HasExitTime && !ExitTimeReached(current, length, previousTime, l.Time, t.ExitTime))
            {
                continue;
            }

            if (!ConditionsHold(t))
            {
                continue;
            }

            for (var ci = 0; ci < t.Conditions.Count; ci++)
            {
                var parameter = t.Conditions[ci].Parameter;
                if (IsTrigger(parameter))
                {
                    values[parameter] = 0f;
                }
            }

            var target = l.Layer.FindState(t.To)!;
            var start = t.Offset * ClipLength(target);
            if (t.Duration <= 0f)
            {
                l.Current = target;
                l.Time = start;
                l.Left = null;
                l.Started = false;
                FireEvents(target.Clip, start, start, true);
                l.Started = true;
            }
            else
            {
                l.Next = target;
                l.NextTime = start;
                l.NextStarted = false;
                l.Elapsed = 0f;
                l.Duration = t.Duration;
            }

            return;
        }
    }

    private static bool ExitTimeReached(AnimatorState state, float length, float previous, float now, float exitTime)
    {
        if (length <= 0f)
        {
            return true;
        }

        var n0 = previous / length;
        var n1 = now / length;
        if (state.Clip is { Loop: true } && exitTime < 1f)
        {
            // Each pass crosses the exit time once.
            return MathF.Floor(n1 - exitTime) > MathF.Floor(n0 - exitTime) || (n0 == 0f && exitTime == 0f);
        }

        return n1 >= exitTime;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        for (var i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            var v = GetValue(c.Parameter);
            var holds = c.Mode switch
            {
                AnimatorConditionMode.If => v > 0.5f,
                AnimatorConditionMode.IfNot => v <= 0.5f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Calls the events whose times lie in (from, to] of the clip's passes; at a state's start, events at its first moment too.</summary>
    private void FireEvents(AnimationClip? clip, float from, float to, bool includeStart)
    {
        if (clip is null || clip.Events.Count == 0 || (to <= from && !includeStart))
        {
            return;
        }

        var length = clip.Length;
        if (length <= 0f || !clip.Loop)
        {
            foreach (var e in clip.Events)
            {
                if ((e.Time > from || (includeStart && e.Time >= from)) && e.Time <= to)
                {
                    CallEvent(e);
                }
            }

            return;
        }

        var firstPass = (int)MathF.Floor(from / length);
        var lastPass = Math.Min((int)MathF.Floor(to / length), firstPass + 1000);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var offset = pass * length;
            foreach (var e in clip.Events)
            {
                var at = offset + e.Time;
                if ((at > from || (includeStart && at >= from)) && at <= to)
                {
                    CallEvent(e);
                }
            }
        }
    }

    private void CallEvent(AnimationEvent e)
    {
        var registry = Engine.Registry;
        var any = false;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour || behaviour == this)
            {
                continue;
            }

            var type = behaviour.GetType();
            var operation = registry.FindOperation(type, e.FunctionName, typeof(string));
            if (operation is not null)
            {
                ComponentRegistry.Invoke(Engine, operation, behaviour, e.StringParameter ?? string.Empty);
                any = true;
                continue;
            }

            operation = registry.FindOperation(type, e.FunctionName, null);
            if (operation is not null)
            {
                ComponentRegistry.Invoke(Engine, operation, behaviour, null);
                any = true;
            }
        }

        if (!any)
        {
            Log.Warning($"Animator {SceneObject.HierarchyPath}: no receiver for the animation event '{e.FunctionName}'", this);
        }
    }

    private void Prepare()
    {
        if (prepared == controller && (controller is null || layers.Length == controller.Layers.Count))
        {
            return;
        }

        prepared = controller;
        layers = controller is null ? [] : [.. controller.Layers.Select(layer => new LayerState { Layer = layer, Current = layer.Default, Weight = layer.DefaultWeight })];
        values.Clear();
        if (controller is not null)
        {
            foreach (var p in controller.Parameters)
            {
                values[p.Name] = p.DefaultValue;
            }
        }
    }

    private void SetValue(string name, AnimatorParameterKind kind, float value)
    {
        Prepare();
        if (controller is null || KindOf(name) is null)
        {
            return;
        }

        values[name] = kind == AnimatorParameterKind.Int ? MathF.Round(value) : value;
    }

    private float GetValue(string name)
    {
        Prepare();
        return values.TryGetValue(name, out var v) ? v : 0f;
    }

    private bool IsTrigger(string name) => KindOf(name) == AnimatorParameterKind.Trigger;

    private AnimatorParameterKind? KindOf(string name)
    {
        var parameters = controller!.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Name == name)
            {
                return parameters[i].Kind;
            }
        }

        return null;
    }

    private static float ClipLength(AnimatorState state) => state.Clip?.Length ?? 0f;

    private static AnimatorStateInfo Info(AnimatorState state, float time)
    {
        var length = ClipLength(state);
        return new AnimatorStateInfo(state.Name, state.NameHash, length > 0f ? time / length : 0f, length, state.Clip?.Loop ?? false, state.Speed);
    }
}
