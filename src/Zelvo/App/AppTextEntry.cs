using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>A text element that only stores a text (an entry of a scene's text table); never shown.</summary>
public class AppTextEntry : TextElement
{
    public string text = string.Empty;

    public override string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }
}
