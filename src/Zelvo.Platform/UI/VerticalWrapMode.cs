namespace Zelvo.Platform.UI;

/// <summary>What a label does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drop the lines that do not fit.</summary>
    Truncate = 0,

    /// <summary>Keep them, drawn past the edge.</summary>
    Overflow = 1,
}
