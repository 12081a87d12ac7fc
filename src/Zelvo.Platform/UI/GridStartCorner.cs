namespace Zelvo.Platform.UI;

/// <summary>The corner of a grid where the first cell goes.</summary>
public enum GridStartCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}
