using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Animation;

/// <summary>
/// A property a clip curve drives, resolved once: the setter and getter (no allocation per call) and the key that
/// makes two curves on the same property share one channel. Euler axes name their transform instead of a setter.
/// </summary>
internal sealed class AnimatedProperty(PropertyKey key, ChannelKind kind, Action<float>? set, Func<float> get, Transform? rotation = null, int axis = -1)
{
    public PropertyKey Key { get; } = key;

    public ChannelKind Kind { get; } = kind;

    public Action<float>? Set { get; } = set;

    public Func<float> Get { get; } = get;

    /// <summary>The transform whose rotation an Euler axis belongs to.</summary>
    public Transform? Rotation { get; } = rotation;

    /// <summary>0, 1 or 2 for an Euler axis.</summary>
    public int Axis { get; } = axis;
}
