namespace Zelvo.Platform.UI;

/// <summary>What a label does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Break lines at spaces (or inside words that do not fit a line alone).</summary>
    Wrap = 0,

    /// <summary>Let lines run past the edge.</summary>
    Overflow = 1,
}
