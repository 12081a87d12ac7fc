using Zelvo.Platform.Assets;

namespace Zelvo.Platform.UI;

/// <summary>
/// Fixed metrics for headless runs: every character is 0.5 × size wide (a space 0.25 ×, bold 10 % wider) and a
/// line is 1.2 × size high. Not pretty, but stable and close to a typical sans-serif on average.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static FallbackFontMetrics Instance { get; } = new();

    public float MeasureWidth(Asset? font, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var units = 0f;
        foreach (var c in text)
        {
            units += c == ' ' ? 0.25f : char.IsLowSurrogate(c) ? 0f : 0.5f;
        }

        return units * size * ((style & FontStyle.Bold) != 0 ? 1.1f : 1f);
    }

    public float LineHeight(Asset? font, float size) => size * 1.2f;
}
