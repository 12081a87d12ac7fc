namespace Zelvo.Platform.UI;

/// <summary>The interaction state of a widget.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}
