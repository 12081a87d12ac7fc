using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws text with a TrueType family (regular, bold, italic, bold italic) rasterised at the exact pixel size a
/// label covers on screen (one atlas per face and size, kept), so text stays sharp at every scale. Glyphs advance
/// by the same metrics layout measured with. Covers Latin-1 (Spanish included) and common typographic marks.
/// A label may name a font file from a bundle: its atlases are made from the file's bytes at the sizes needed,
/// kept per asset and size, and freed once the asset is unloaded; a bad file is logged and the default family
/// draws instead. Draws from spans without allocating.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>The font of Debian's fonts-dejavu-core.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Ascent plus descent of the face over its size (DejaVu's), to centre glyphs in a line box.</summary>
    private const float FaceHeightRatio = 1.164f;

    private readonly Dictionary<int, Font> fonts = [];
    private readonly Dictionary<Asset, Dictionary<int, Font>> assetFonts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Asset> unloaded = [];
    private readonly FontFiles files;
    private readonly Log log;
    private bool warned;

    internal TextRenderer(string? fontPath, Log log)
    {
        files = new FontFiles(fontPath ?? DefaultFontPath);
        this.log = log;
        Metrics = files.Exists ? TrueTypeFontMetrics.Load(files.Regular, log) : null;
    }

    public string FontPath => files.Regular;

    /// <summary>True when the TrueType file was found; otherwise raylib's small built-in font is used.</summary>
    public bool HasTrueTypeFont => files.Exists;

    /// <summary>The metrics glyphs advance by; null without the TrueType file.</summary>
    public TrueTypeFontMetrics? Metrics { get; }

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/> (screen pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, int pixelSize, RColor color)
    {
        var lineHeight = pixelSize * TrueTypeFontMetrics.LineHeightRatio;
        DrawLine(text, FontStyle.Normal, pixelSize, pixelSize, position + new Vector2(0f, lineHeight), new Vector2(1f, 0f), new Vector2(0f, -1f), color);
    }

    /// <summary>Width in pixels of one line of text at the size.</summary>
    public float Measure(ReadOnlySpan<char> text, int pixelSize)
    {
        if (Metrics is not null)
        {
            return Metrics.MeasureWidth(null, text, pixelSize, FontStyle.Normal);
        }

        var font = FontAt(FontStyle.Normal, pixelSize);
        var scale = (float)pixelSize / font.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var index = Raylib.GetGlyphIndex(font, Glyphs.Next(text, ref i));
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * scale;
        }

        return width;
    }

    /// <summary>
    /// Emits the glyph quads of one line in the current space: <paramref name="origin"/> is the lower-left corner
    /// of the line box, <paramref name="right"/> and <paramref name="up"/> one unit of text space along and across the
    /// line. <paramref name="size"/> is in text units; <paramref name="pixelSize"/> the size it covers on screen.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, FontStyle style, float size, int pixelSize, Vector2 origin, Vector2 right, Vector2 up, RColor color) =>
        DrawLine(null, text, style, size, pixelSize, origin, right, up, color);

    /// <summary>As the other overload, in <paramref name="fontAsset"/> (a font file from a bundle) when it is usable.</summary>
    public void DrawLine(Asset? fontAsset, ReadOnlySpan<char> text, FontStyle style, float size, int pixelSize, Vector2 origin, Vector2 right, Vector2 up, RColor color)
    {
        if (text.IsEmpty || size <= 0f)
        {
            return;
        }

        if (fontAsset is not null && Metrics?.IsUsable(fontAsset) != true)
        {
            fontAsset = null;
        }

        var font = fontAsset is null ? FontAt(style, pixelSize) : AssetFontAt(fontAsset, pixelSize) ?? FontAt(style, pixelSize);
        if (font.Texture.Id == 0)
        {
            return;
        }

        var isDefault = !files.Exists;
        var k = size / font.BaseSize;
        var pad = font.GlyphPadding;
        var textureWidth = (float)font.Texture.Width;
        var textureHeight = (float)font.Texture.Height;
        var lineHeight = size * TrueTypeFontMetrics.LineHeightRatio;
        var emTop = lineHeight - ((lineHeight - (size * FaceHeightRatio)) * 0.5f);
        var pen = 0f;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var i = 0;
        while (i < text.Length)
        {
            var codepoint = Glyphs.Next(text, ref i);
            var index = isDefault ? Raylib.GetGlyphIndex(font, codepoint) : Glyphs.Index(codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && rec.Width > 0f)
            {
                var left = pen + ((glyph.OffsetX - pad) * k);
                var top = emTop - ((glyph.OffsetY - pad) * k);
                var w = (rec.Width + (2f * pad)) * k;
                var h = (rec.Height + (2f * pad)) * k;
                var u0 = (rec.X - pad) / textureWidth;
                var v0 = (rec.Y - pad) / textureHeight;
                var u1 = (rec.X + rec.Width + pad) / textureWidth;
                var v1 = (rec.Y + rec.Height + pad) / textureHeight;
                var a = origin + (right * left) + (up * top);
                var b = origin + (right * left) + (up * (top - h));
                var c = origin + (right * (left + w)) + (up * (top - h));
                var d = origin + (right * (left + w)) + (up * top);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex3f(a.X, a.Y, 0f);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex3f(b.X, b.Y, 0f);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex3f(c.X, c.Y, 0f);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex3f(d.X, d.Y, 0f);
            }

            pen += Metrics is not null && !isDefault
                ? Metrics.Advance(fontAsset, style, index) * size
                : (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * k;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal Font FontAt(FontStyle style, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        var key = (pixelSize * 4) + ((int)style & 3);
        if (fonts.TryGetValue(key, out var font))
        {
            return font;
        }

        if (files.Exists)
        {
            var codepoints = Glyphs.Codepoints;
            font = Raylib.LoadFontEx(files.Of(style), pixelSize, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            if (!warned)
            {
                warned = true;
                log.Warning($"font {files.Regular} not found (install fonts-dejavu-core); using the built-in font");
            }

            font = Raylib.GetFontDefault();
        }

        fonts[key] = font;
        return font;
    }

    /// <summary>Frees the atlases of fonts whose asset was unloaded; once a frame, before drawing.</summary>
    public void Sweep()
    {
        Metrics?.Sweep();
        if (assetFonts.Count == 0)
        {
            return;
        }

        foreach (var asset in assetFonts.Keys)
        {
            if (asset.IsUnloaded)
            {
                unloaded.Add(asset);
            }
        }

        foreach (var asset in unloaded)
        {
            foreach (var font in assetFonts[asset].Values)
            {
                if (font.Texture.Id != 0)
                {
                    Raylib.UnloadFont(font);
                }
            }

            assetFonts.Remove(asset);
        }

        unloaded.Clear();
    }

    /// <summary>Atlases made from bundle fonts and not freed yet.</summary>
    internal int BundleAtlasCount
    {
        get
        {
            var count = 0;
            foreach (var sizes in assetFonts.Values)
            {
                foreach (var font in sizes.Values)
                {
                    count += font.Texture.Id != 0 ? 1 : 0;
                }
            }

            return count;
        }
    }

    /// <summary>The atlas of a usable bundle font at a size, made on first use; null when raylib cannot make one.</summary>
    private Font? AssetFontAt(Asset asset, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (!assetFonts.TryGetValue(asset, out var sizes))
        {
            sizes = [];
            assetFonts[asset] = sizes;
        }

        if (sizes.TryGetValue(pixelSize, out var font))
        {
            return font.Texture.Id == 0 ? null : font;
        }

        var binary = (BinaryAsset)asset;
        var codepoints = Glyphs.Codepoints;
        var bytes = binary.Bytes.Span;
        var type = Path.GetExtension(binary.FileName).Equals(".otf", StringComparison.OrdinalIgnoreCase) ? ".otf"u8 : ".ttf"u8;
        Span<byte> fileType = stackalloc byte[5];
        type.CopyTo(fileType);
        fixed (byte* data = bytes)
        fixed (byte* kind = fileType)
        fixed (int* points = codepoints)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)kind, data, bytes.Length, pixelSize, points, codepoints.Length);
        }

        // Raylib answers a font it cannot read with its built-in one, which is not ours to free.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount != codepoints.Length)
        {
            log.Error($"font {binary.FileName}: raylib could not make its glyphs at {pixelSize} px; the default font is used");
            font = default;
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        sizes[pixelSize] = font;
        return font.Texture.Id == 0 ? null : font;
    }

    public void Dispose()
    {
        foreach (var sizes in assetFonts.Values)
        {
            foreach (var font in sizes.Values)
            {
                if (font.Texture.Id != 0)
                {
                    Raylib.UnloadFont(font);
                }
            }
        }

        assetFonts.Clear();
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in fonts.Values)
        {
            if (font.Texture.Id != builtIn)
            {
                Raylib.UnloadFont(font);
            }
        }

        fonts.Clear();
    }
}
