using System.Numerics;

namespace Zelvo.Platform.UI;

/// <summary>
/// Where a caret and a selection sit in a laid-out label, in the label's own units (the space of its runs), for
/// character indices into the text it shows (an input field's value, or its mask). Measures with the metrics the
/// label was laid out with. Allocates nothing.
/// </summary>
public static class TextCaret
{
    /// <summary>The caret before character <paramref name="index"/>: the bottom of a vertical bar and its height.</summary>
    public static (Vector2 Bottom, float Height) At(Text label, int index)
    {
        ArgumentNullException.ThrowIfNull(label);
        var metrics = MetricsOf(label);
        var shown = Shown(label);
        index = Math.Clamp(index, 0, shown.Length);
        var runs = label.Runs;
        var cursor = 0;
        TextRun? last = null;
        var lastStart = 0;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var start = shown.IndexOf(run.Text, cursor, StringComparison.Ordinal);
            if (start < 0 || start > index)
            {
                break;
            }

            last = run;
            lastStart = start;
            cursor = start + run.Text.Length;
        }

        if (last is not { } found)
        {
            if (runs.Count > 0)
            {
                var first = runs[0];
                return (first.Position, metrics.LineHeight(label.Font, first.Size));
            }

            return Empty(label, metrics);
        }

        var height = metrics.LineHeight(label.Font, found.Size);
        var within = index - lastStart;
        if (within <= found.Text.Length)
        {
            var x = found.Position.X + metrics.MeasureWidth(label.Font, found.Text.AsSpan(0, within), found.Size, found.Style);
            return (new Vector2(x, found.Position.Y), height);
        }

        // Past the end of the last run before the caret: blanks the layout trimmed, or new lines.
        var gap = shown.AsSpan(lastStart + found.Text.Length, index - lastStart - found.Text.Length);
        var breaks = gap.Count('\n');
        if (breaks == 0)
        {
            var x = found.Position.X + found.Width + metrics.MeasureWidth(label.Font, gap, found.Size, found.Style);
            return (new Vector2(x, found.Position.Y), height);
        }

        var rect = RectOf(label);
        var column = (int)label.Alignment % 3;
        var lineStep = height * label.LineSpacing;
        return (new Vector2(rect.X + (column * 0.5f * rect.Width), found.Position.Y - (breaks * lineStep)), height);
    }

    /// <summary>
    /// The boxes covering characters <paramref name="start"/> to <paramref name="end"/> (exclusive), one per run
    /// they touch, written to <paramref name="into"/>; returns how many.
    /// </summary>
    public static int Selection(Text label, int start, int end, Span<Rect> into)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (end <= start)
        {
            return 0;
        }

        var metrics = MetricsOf(label);
        var shown = Shown(label);
        var runs = label.Runs;
        var cursor = 0;
        var count = 0;
        for (var i = 0; i < runs.Count && count < into.Length; i++)
        {
            var run = runs[i];
            var runStart = shown.IndexOf(run.Text, cursor, StringComparison.Ordinal);
            if (runStart < 0 || runStart >= end)
            {
                break;
            }

            var runEnd = runStart + run.Text.Length;
            cursor = runEnd;
            var from = Math.Max(start, runStart) - runStart;
            var to = Math.Min(end, runEnd) - runStart;
            if (to <= from)
            {
                continue;
            }

            var x0 = run.Position.X + metrics.MeasureWidth(label.Font, run.Text.AsSpan(0, from), run.Size, run.Style);
            var x1 = run.Position.X + metrics.MeasureWidth(label.Font, run.Text.AsSpan(0, to), run.Size, run.Style);
            into[count++] = new Rect(x0, run.Position.Y, x1 - x0, metrics.LineHeight(label.Font, run.Size));
        }

        return count;
    }

    private static (Vector2 Bottom, float Height) Empty(Text label, IFontMetrics metrics)
    {
        var rect = RectOf(label);
        var height = metrics.LineHeight(label.Font, label.FontSize);
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var top = rect.YMax - (row * 0.5f * (rect.Height - height));
        return (new Vector2(rect.X + (column * 0.5f * rect.Width), top - height), height);
    }

    private static string Shown(Text label) => label.DisplayOverride ?? label.Value;

    private static IFontMetrics MetricsOf(Text label) =>
        label.IsAttached ? label.Engine.Services.Find<IFontMetrics>() ?? FallbackFontMetrics.Instance : FallbackFontMetrics.Instance;

    private static Rect RectOf(Text label) => label.IsAttached && label.GetComponent<LayoutRect>() is { } r ? r.Rect : Rect.Zero;
}
