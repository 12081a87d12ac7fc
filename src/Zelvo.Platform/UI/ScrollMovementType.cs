namespace Zelvo.Platform.UI;

/// <summary>What a scroll view does when its content is pulled past the viewport's edges.</summary>
public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>It can be pulled past the edge and springs back.</summary>
    Elastic = 1,

    /// <summary>It stops at the edge.</summary>
    Clamped = 2,
}
