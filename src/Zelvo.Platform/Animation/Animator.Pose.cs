/*
 * Turns the playing states of the layers into values on scene objects, once per update after the
 * layers have been stepped. Binding gives each distinct property a channel number and each rotated
 * transform a group number, and the rest values and pose buffers are indexed by those same
 * numbers. ApplyPose then evaluates a layer at a time, sampling one state or blending two, mixes
 * the result over the layers below and writes out what was animated. EnsureBound has to run before
 * ApplyPose, because binding can resize the buffers that a pose is being built in.
 */
using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Animation;

// Channels, sampling and blending. Every array here is sized when clips are bound; a frame only fills and reads them.
public sealed partial class Animator
{
    private readonly Dictionary<AnimationClip, Binding[]> bindings = [];
    private readonly List<AnimatedProperty> channels = [];
    private readonly Dictionary<PropertyKey, int> channelIndex = [];
    private readonly List<float> rest = [];
    private readonly List<Transform> rotations = [];
    private readonly Dictionary<Transform, int> rotationIndex = [];
    /// <summary>
    /// Three slots per rotation group, in axis order, each holding the channel that drives that
    /// axis or -1 when no bound curve does.
    /// </summary>
    private readonly List<int> rotationAxes = [];
    private readonly List<Quaternion> restRotations = [];

    // Rest values outlive rebinding and controller swaps, so they stay what the scene set, not an animated pose.
    private readonly Dictionary<PropertyKey, float> restByKey = [];
    private readonly Dictionary<Transform, Quaternion> restRotationByTransform = [];

    /// <summary>
    /// Scratch buffers: Evaluate overwrites source and destination while cross-fading, so neither
    /// may be passed to it as output.
    /// </summary>
    private readonly AnimationPose source = new();
    private readonly AnimationPose destination = new();
    private readonly AnimationPose layerPose = new();
    private readonly AnimationPose pose = new();
    private bool bound;

    /// <summary>
    /// Channel is -1 for a curve whose property could not be bound; Sample skips it.
    /// </summary>
    private readonly record struct Binding(AnimationCurve Curve, int Channel);

    /// <summary>
    /// The lists share their indexes, so they must be emptied together; clearing only some would
    /// pair channels with the wrong rest values. The two dictionaries of rest values by key and by
    /// transform are deliberately left alone.
    /// </summary>
    private void ClearBindings()
    {
        bound = false;
        bindings.Clear();
        channels.Clear();
        channelIndex.Clear();
        rest.Clear();
        rotations.Clear();
        rotationIndex.Clear();
        rotationAxes.Clear();
        restRotations.Clear();
    }

    /// <summary>Binds every clip of the controller before the first pose, so rest values are read before anything is animated.</summary>
    private void EnsureBound()
    {
        // Without a controller the flag stays false, so a later call binds once there is one.
        if (!bound && controller is not null)
        {
            bound = true;
            foreach (var layer in controller.Layers)
            {
                foreach (var state in layer.States)
                {
                    if (state.Clip is { } clip)
                    {
                        BindingsOf(clip);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Resolves a clip's curves once and caches them, so states sharing a clip share its bindings.
    /// Curves added to the clip afterwards are not picked up until the bindings are cleared.
    /// </summary>
    private Binding[] BindingsOf(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var list))
        {
            return list;
        }

        list = new Binding[clip.Curves.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var curve = clip.Curves[i];
            var property = PropertyBinder.Bind(SceneObject, curve, Engine.Registry, out var error);
            if (property is null)
            {
                Log.Warning($"Animator {SceneObject.HierarchyPath}: clip '{clip.Name}' cannot animate '{curve.Path}' {curve.Property}: {error}", this);
            }

            // A failed curve still takes its slot, and caching the list keeps its warning from
            // repeating every frame.
            list[i] = new Binding(curve.Curve, property is null ? -1 : ChannelOf(property));
        }

        bindings[clip] = list;
        // Resize swaps in empty arrays when a count has changed, which discards any pose already
        // held there.
        source.Resize(channels.Count, rotations.Count);
        destination.Resize(channels.Count, rotations.Count);
        layerPose.Resize(channels.Count, rotations.Count);
        pose.Resize(channels.Count, rotations.Count);
        return list;
    }

    /// <summary>
    /// Returns the property's channel, adding one on first sight of its key. Curves with equal keys
    /// therefore write the same channel, and within one clip the later curve wins.
    /// </summary>
    private int ChannelOf(AnimatedProperty property)
    {
        if (channelIndex.TryGetValue(property.Key, out var index))
        {
            return index;
        }

        index = channels.Count;
        channels.Add(property);
        channelIndex[property.Key] = index;
        if (!restByKey.TryGetValue(property.Key, out var value))
        {
            value = property.Get();
            restByKey[property.Key] = value;
        }

        rest.Add(value);
        if (property.Kind == ChannelKind.Euler)
        {
            var transform = property.Rotation!;
            if (!rotationIndex.TryGetValue(transform, out var group))
            {
                group = rotations.Count;
                rotations.Add(transform);
                rotationIndex[transform] = group;
                rotationAxes.Add(-1);
                rotationAxes.Add(-1);
                rotationAxes.Add(-1);
                if (!restRotationByTransform.TryGetValue(transform, out var q))
                {
                    q = transform.LocalRotation;
                    restRotationByTransform[transform] = q;
                }

                restRotations.Add(q);
            }

            // For example, axis 1 of group 2 is stored in slot 7.
            rotationAxes[(group * 3) + property.Axis] = index;
        }

        return index;
    }

    /// <summary>Evaluates every layer into the pose, mixing each over the ones below, and writes the pose out.</summary>
    private void ApplyPose()
    {
        pose.Clear();
        for (var i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // The bottom layer ignores its weight. A layer at zero weight is not evaluated at all,
            // so its pending Left state also waits.
            var weight = i == 0 ? 1f : l.Weight;
            if (weight <= 0f || !Evaluate(l, layerPose))
            {
                continue;
            }

            Mix(layerPose, pose, weight);
        }

        for (var ch = 0; ch < channels.Count; ch++)
        {
            // Channels that no layer wrote are left untouched on the object. Those without a
            // setter are skipped too; Euler axes arrive through the rotations below.
            if (pose.Has[ch] && channels[ch].Set is { } set)
            {
                set(pose.Values[ch]);
            }
        }

        for (var g = 0; g < rotations.Count; g++)
        {
            if (pose.HasRotation[g])
            {
                rotations[g].LocalRotation = pose.Rotations[g];
            }
        }
    }

    /// <summary>A layer's pose: its state, or the cross-fade of the two states of its transition.</summary>
    private bool Evaluate(LayerState l, AnimationPose output)
    {
        output.Clear();
        if (l.Current is not { } current)
        {
            return false;
        }

        AnimatorState from, to;
        float fromTime, toTime, progress;
        if (l.Next is { } next)
        {
            (from, fromTime, to, toTime) = (current, l.Time, next, l.NextTime);
            // With 0.1 s elapsed of 0.25 s, progress is 0.4.
            progress = l.Duration > 0f ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 1f;
        }
        else if (l.Left is { } left)
        {
            (from, fromTime, to, toTime) = (left, l.LeftTime, current, l.Time);
            // At full progress, a number only the left state animated lands exactly on its rest
            // value; otherwise it would stay at the last partial blend. Clearing Left makes this
            // happen once.
            progress = 1f;
            l.Left = null;
        }
        else
        {
            Sample(current, l.Time, output);
            return true;
        }

        Sample(from, fromTime, source);
        Sample(to, toTime, destination);
        for (var ch = 0; ch < channels.Count; ch++)
        {
            var hasA = source.Has[ch];
            var hasB = destination.Has[ch];
            if (!hasA && !hasB)
            {
                continue;
            }

            var a = hasA ? source.Values[ch] : rest[ch];
            var b = hasB ? destination.Values[ch] : rest[ch];
            // A number going from 2 to 6 at progress 0.25 gives 3. A discrete channel takes the
            // destination's value even at progress 0, and never falls back to rest.
            output.Values[ch] = channels[ch].Kind == ChannelKind.Discrete ? (hasB ? b : a) : a + ((b - a) * progress);
            output.Has[ch] = true;
        }

        for (var g = 0; g < rotations.Count; g++)
        {
            var hasA = source.HasRotation[g];
            var hasB = destination.HasRotation[g];
            if (!hasA && !hasB)
            {
                continue;
            }

            var a = hasA ? source.Rotations[g] : restRotations[g];
            var b = hasB ? destination.Rotations[g] : restRotations[g];
            output.Rotations[g] = Quaternion.Slerp(a, b, progress);
            output.HasRotation[g] = true;
        }

        return true;
    }

    /// <summary>Lays a layer's pose over the pose of the layers below by <paramref name="weight"/>.</summary>
    private void Mix(AnimationPose layer, AnimationPose below, float weight)
    {
        var full = weight >= 1f;
        for (var ch = 0; ch < channels.Count; ch++)
        {
            if (!layer.Has[ch])
            {
                continue;
            }

            var value = layer.Values[ch];
            // Discrete values can't be mixed, so a layer with any weight above zero replaces them
            // outright. For a number, 20 over 10 at weight 0.25 gives 12.5.
            if (!full && channels[ch].Kind != ChannelKind.Discrete)
            {
                var under = below.Has[ch] ? below.Values[ch] : rest[ch];
                value = under + ((value - under) * weight);
            }

            below.Values[ch] = value;
            below.Has[ch] = true;
        }

        for (var g = 0; g < rotations.Count; g++)
        {
            if (!layer.HasRotation[g])
            {
                continue;
            }

            var q = layer.Rotations[g];
            if (!full)
            {
                q = Quaternion.Slerp(below.HasRotation[g] ? below.Rotations[g] : restRotations[g], q, weight);
            }

            below.Rotations[g] = q;
            below.HasRotation[g] = true;
        }
    }

    /// <summary>Samples a state's clip into a pose; Euler axes become one rotation per object (axes the clip leaves out keep their rest angle).</summary>
    private void Sample(AnimatorState state, float time, AnimationPose output)
    {
        output.Clear();
        var clip = state.Clip;
        if (clip is null)
        {
            return;
        }

        var length = clip.Length;
        // At time 5, a clip of length 2 is sampled at 1 when looping and at 2 when not. An empty
        // length samples at 0, which also keeps Mod from dividing by zero.
        var local = length <= 0f ? 0f : clip.Loop ? Mod(time, length) : Math.Clamp(time, 0f, length);
        var list = BindingsOf(clip);
        var anyRotation = false;
        for (var i = 0; i < list.Length; i++)
        {
            var b = list[i];
            if (b.Channel >= 0)
            {
                output.Values[b.Channel] = b.Curve.Evaluate(local);
                output.Has[b.Channel] = true;
                anyRotation |= channels[b.Channel].Kind == ChannelKind.Euler;
            }
        }

        if (!anyRotation)
        {
            return;
        }

        for (var g = 0; g < rotations.Count; g++)
        {
            var x = rotationAxes[g * 3];
            var y = rotationAxes[(g * 3) + 1];
            var z = rotationAxes[(g * 3) + 2];
            // The sign test must come first, since -1 is not a valid index into the pose.
            var hx = x >= 0 && output.Has[x];
            var hy = y >= 0 && output.Has[y];
            var hz = z >= 0 && output.Has[z];
            if (!hx && !hy && !hz)
            {
                continue;
            }

            // Missing axes come from the stored rest rotation rather than the transform's current
            // one, so an animated result never feeds into the next frame.
            var euler = EulerMath.ToEuler(restRotations[g]);
            output.Rotations[g] = EulerMath.FromEuler(
                hx ? output.Values[x] : euler.X,
                hy ? output.Values[y] : euler.Y,
                hz ? output.Values[z] : euler.Z);
            output.HasRotation[g] = true;
        }
    }

    /// <summary>
    /// The % operator keeps the sign of the time, so playing backwards needs the shift: -0.5 with
    /// length 2 becomes 1.5.
    /// </summary>
    private static float Mod(float time, float length)
    {
        var m = time % length;
        return m < 0f ? m + length : m;
    }
}
