namespace Zelvo.Platform.Animation;

/// <summary>How an animated property mixes when states or layers blend.</summary>
internal enum ChannelKind
{
    /// <summary>A number that is interpolated (positions, scales, colours, alpha, fill, layout fields, floats).</summary>
    Blend = 0,

    /// <summary>An on/off or whole value that switches instead of mixing (active flags, bools).</summary>
    Discrete = 1,

    /// <summary>One Euler axis of an object's rotation; the three axes blend together as a rotation.</summary>
    Euler = 2,
}
