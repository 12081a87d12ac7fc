namespace Zelvo.Platform.Animation;

/// <summary>
/// Where a layer is: its state, the normalised time (1 per pass of the clip; past 1 for a clip that does not
/// loop), the clip's length in seconds and whether it loops.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}
