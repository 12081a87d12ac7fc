namespace Zelvo.Platform.UI;

/// <summary>The shape of the part a filled image shows.</summary>
public enum FillMethod
{
    /// <summary>A band from the left (or right) edge.</summary>
    Horizontal = 0,

    /// <summary>A band from the bottom (or top) edge.</summary>
    Vertical = 1,

    /// <summary>A pie slice about the centre, starting at the fill origin.</summary>
    Radial360 = 2,
}
