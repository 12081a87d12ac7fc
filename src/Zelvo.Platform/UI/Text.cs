using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.UI;

/// <summary>
/// A text label: font, size, style, colour, alignment and wrapping. Its runs (laid out with the host's font
/// metrics, or the fallback ones) are rebuilt when the text, the style or the rectangle change.
/// </summary>
public class Text : Graphic
{
    private readonly List<TextRun> runs = [];
    private readonly List<TextStyleSpan> spans = [];
    private string text = string.Empty;
    private float fontSize = 14f;
    private FontStyle fontStyle;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private Asset? font;
    private bool supportRichText;
    private bool dirty = true;
    private Rect laidOutRect;
    private Color laidOutColor;
    private IFontMetrics? laidOutMetrics;
    private float preferredWidth;
    private float preferredHeight;

    [Bindable("text")]
    public string Value
    {
        get => text;
        set => Change(ref text, value ?? string.Empty);
    }

    [Bindable("font")]
    public Asset? Font
    {
        get => font;
        set
        {
            font = value;
            MarkDirty();
        }
    }

    [Bindable("fontSize")]
    public float FontSize
    {
        get => fontSize;
        set => Change(ref fontSize, MathF.Max(0f, value));
    }

    [Bindable("fontStyle")]
    public FontStyle FontStyle
    {
        get => fontStyle;
        set => Change(ref fontStyle, value);
    }

    [Bindable("alignment")]
    public TextAnchor Alignment
    {
        get => alignment;
        set => Change(ref alignment, value);
    }

    [Bindable("horizontalOverflow")]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => Change(ref horizontalOverflow, value);
    }

    [Bindable("verticalOverflow")]
    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => Change(ref verticalOverflow, value);
    }

    /// <summary>Multiplier of the font's line height.</summary>
    [Bindable("lineSpacing")]
    public float LineSpacing
    {
        get => lineSpacing;
        set => Change(ref lineSpacing, value);
    }

    /// <summary>Reads &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags.</summary>
    [Bindable("supportRichText")]
    public bool SupportRichText
    {
        get => supportRichText || AlwaysRich;
        set => Change(ref supportRichText, value);
    }

    /// <summary>True for labels that always read tags.</summary>
    protected virtual bool AlwaysRich => false;

    /// <summary>The laid-out runs, in reading order; positions are in the rectangle's own space (lower-left of each line box).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return runs;
        }
    }

    /// <summary>The characters shown, tags removed.</summary>
    public string VisibleText
    {
        get
        {
            EnsureLayout();
            return spans.Count == 1 ? spans[0].Text : string.Concat(spans.Select(s => s.Text));
        }
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public override float PreferredWidth
    {
        get
        {
            EnsureLayout();
            return preferredWidth;
        }
    }

    /// <summary>Height of all lines at the current width.</summary>
    public override float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return preferredHeight;
        }
    }

    /// <summary>The text shown in place of <see cref="Value"/> (an input field masks passwords); null shows the value.</summary>
    internal string? DisplayOverride
    {
        get => displayOverride;
        set
        {
            if (displayOverride != value)
            {
                displayOverride = value;
                MarkDirty();
            }
        }
    }

    private string? displayOverride;

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    private void MarkDirty()
    {
        dirty = true;
        OnVisualChanged();
    }

    private void EnsureLayout()
    {
        var metrics = IsAttached ? Engine.Services.Find<IFontMetrics>() ?? FallbackFontMetrics.Instance : FallbackFontMetrics.Instance;
        var rect = IsAttached && GetComponent<LayoutRect>() is { } r ? r.Rect : Rect.Zero;
        if (!dirty && rect == laidOutRect && Color == laidOutColor && metrics == laidOutMetrics)
        {
            return;
        }

        dirty = false;
        laidOutRect = rect;
        laidOutColor = Color;
        laidOutMetrics = metrics;
        spans.Clear();
        var shown = displayOverride ?? text;
        if (SupportRichText && displayOverride is null)
        {
            RichTextParser.Parse(shown, fontStyle, fontSize, Color, spans);
        }
        else
        {
            spans.Add(new TextStyleSpan(shown, fontStyle, fontSize, Color));
        }

        if (spans.Count == 0)
        {
            spans.Add(new TextStyleSpan(string.Empty, fontStyle, fontSize, Color));
        }

        TextLayout.Build(spans, metrics, font, rect, alignment, horizontalOverflow, verticalOverflow, lineSpacing, runs, out preferredWidth, out preferredHeight);
    }

    public override string ToString() => $"{base.ToString()} \"{text}\"";
}
