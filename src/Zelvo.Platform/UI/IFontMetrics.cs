using Zelvo.Platform.Assets;

namespace Zelvo.Platform.UI;

/// <summary>
/// Measures text for layout. The desktop host provides real TrueType metrics as a service; without one,
/// <see cref="FallbackFontMetrics"/> gives deterministic widths so headless runs lay out the same every time.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/> (in the label's units).</summary>
    float MeasureWidth(Asset? font, ReadOnlySpan<char> text, float size, FontStyle style);

    /// <summary>Distance between two baselines at <paramref name="size"/>.</summary>
    float LineHeight(Asset? font, float size);
}
