namespace Zelvo.Platform.Animation;

/// <summary>A state of a layer: the clip it plays and at what speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f)
{
    /// <summary>The hash by which state info can be compared (stable across runs).</summary>
    public int NameHash { get; } = Hash(Name);

    public static int Hash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var h = unchecked((int)2166136261);
        foreach (var c in name)
        {
            h = unchecked((h ^ c) * 16777619);
        }

        return h;
    }
}
