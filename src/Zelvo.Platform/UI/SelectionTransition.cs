namespace Zelvo.Platform.UI;

/// <summary>How a widget shows its state (normal, highlighted, pressed, disabled).</summary>
public enum SelectionTransition
{
    None = 0,

    /// <summary>The target graphic is tinted with the state's colour.</summary>
    ColorTint = 1,

    /// <summary>The target image shows the state's sprite.</summary>
    SpriteSwap = 2,
}
