namespace Zelvo.Platform.UI;

/// <summary>Which button pressed: a finger or the left mouse button count as <see cref="Primary"/>.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
