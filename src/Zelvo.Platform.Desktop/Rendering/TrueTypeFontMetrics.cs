using Raylib_cs;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Text metrics read from the TrueType files the renderer draws with, so layout measures what is drawn: glyph
/// advances of each face at a large reference size, scaled linearly. Needs no window. A line is 1.2 × the size.
/// A label whose font is a font file from a bundle is measured with that font (one face for every style), once its
/// bytes pass <see cref="FontBytes.Check"/>; a bad or unloaded one is measured with the default family.
/// </summary>
public sealed unsafe class TrueTypeFontMetrics : IFontMetrics
{
    /// <summary>Line height over font size, for layout and for drawing alike.</summary>
    public const float LineHeightRatio = 1.2f;

    private const int ReferenceSize = 128;

    private readonly float[][] advances = new float[4][];
    private readonly Dictionary<Asset, float[]?> assetAdvances = new(ReferenceEqualityComparer.Instance);
    private Log log = null!;

    private TrueTypeFontMetrics()
    {
    }

    /// <summary>
    /// Metrics of the family whose regular face is <paramref name="regularPath"/>, or null (logged) when the file is
    /// missing or unreadable; layout then keeps the fallback metrics.
    /// </summary>
    public static TrueTypeFontMetrics? Load(string regularPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var files = new FontFiles(regularPath);
        if (!files.Exists)
        {
            log.Warning($"font {regularPath} not found (install fonts-dejavu-core); text is measured with fixed widths");
            return null;
        }

        var metrics = new TrueTypeFontMetrics { log = log };
        for (var style = 0; style < 4; style++)
        {
            var path = files.Of((FontStyle)style);
            var loaded = style > 0 && path == files.Regular ? metrics.advances[0] : ReadAdvances(path, log);
            if (loaded is null)
            {
                return null;
            }

            metrics.advances[style] = loaded;
        }

        return metrics;
    }

    private static float[]? ReadAdvances(string path, Log log)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"font {path} cannot be read: {e.Message}");
            return null;
        }

        var advances = ReadAdvances(bytes);
        if (advances is null)
        {
            log.Error($"font {path} is not a TrueType font raylib can read");
        }

        return advances;
    }

    private static float[]? ReadAdvances(ReadOnlySpan<byte> bytes)
    {
        var codepoints = Glyphs.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, ReferenceSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        var result = new float[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            result[i] = (float)glyphs[i].AdvanceX / ReferenceSize;
        }

        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return result;
    }

    /// <summary>The advance of a glyph (index into <see cref="Glyphs.Codepoints"/>) at size 1.</summary>
    internal float Advance(FontStyle style, int glyph) => advances[(int)style & 3][glyph];

    /// <summary>The advance of a glyph at size 1 in the label's font (the default family when it has none usable).</summary>
    internal float Advance(Asset? font, FontStyle style, int glyph) => AdvancesOf(font, style)[glyph];

    /// <summary>
    /// True when <paramref name="font"/> is a usable font file from a bundle; the first look at a bad one logs what is
    /// wrong with it. Unloaded fonts are forgotten.
    /// </summary>
    internal bool IsUsable(Asset? font) => font is not null && AssetAdvances(font) is not null;

    /// <summary>Forgets fonts whose asset was unloaded.</summary>
    internal void Sweep()
    {
        if (assetAdvances.Count == 0)
        {
            return;
        }

        foreach (var asset in assetAdvances.Keys)
        {
            if (asset.IsUnloaded)
            {
                assetAdvances.Remove(asset);
            }
        }
    }

    private float[] AdvancesOf(Asset? font, FontStyle style) =>
        (font is null ? null : AssetAdvances(font)) ?? advances[(int)style & 3];

    private float[]? AssetAdvances(Asset font)
    {
        if (font.IsUnloaded)
        {
            assetAdvances.Remove(font);
            return null;
        }

        if (assetAdvances.TryGetValue(font, out var known))
        {
            return known;
        }

        known = LoadAsset(font);
        assetAdvances[font] = known;
        return known;
    }

    private float[]? LoadAsset(Asset font)
    {
        if (font is not BinaryAsset { Kind: BinaryAssetKind.Font } binary)
        {
            log.Error($"font {font.Name}: not a font file (a .ttf or .otf entry); the default font is used");
            return null;
        }

        var bytes = binary.Bytes.Span;
        var problem = FontBytes.Check(bytes);
        var loaded = problem is null ? ReadAdvances(bytes) : null;
        if (loaded is null)
        {
            log.Error($"font {binary.FileName}: {problem ?? "raylib could not read it"}; the default font is used");
        }

        return loaded;
    }

    public float MeasureWidth(Asset? font, ReadOnlySpan<char> text, float size, FontStyle style)
    {
        var table = AdvancesOf(font, style);
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            width += table[Glyphs.Index(Glyphs.Next(text, ref i))];
        }

        return width * size;
    }

    public float LineHeight(Asset? font, float size) => size * LineHeightRatio;
}
