namespace Zelvo.Platform.Animation;

/// <summary>The kind of a named animator parameter.</summary>
public enum AnimatorParameterKind
{
    Float = 0,
    Int = 1,
    Bool = 2,

    /// <summary>A one-shot flag, cleared when a transition uses it.</summary>
    Trigger = 3,
}
