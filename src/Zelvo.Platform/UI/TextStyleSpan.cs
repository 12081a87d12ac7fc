namespace Zelvo.Platform.UI;

/// <summary>A stretch of a label's visible characters with one style, as tag parsing yields it.</summary>
internal readonly record struct TextStyleSpan(string Text, FontStyle Style, float Size, Color Color);
