using System.Numerics;
using System.Text;
using Raylib_cs;
using Zelvo.Platform.Logging;
using RColor = Raylib_cs.Color;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws text with a TrueType font rasterised at the exact pixel size asked for (one atlas per size, kept), so text
/// stays sharp at every scale. Covers Latin-1 (Spanish included) and common typographic marks. Draws from spans
/// without allocating.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>The font of Debian's fonts-dejavu-core.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> fonts = [];
    private readonly Log log;
    private int[] buffer = new int[256];
    private bool warned;

    internal TextRenderer(string? fontPath, Log log)
    {
        FontPath = fontPath ?? DefaultFontPath;
        this.log = log;
    }

    public string FontPath { get; }

    /// <summary>True when the TrueType file was found; otherwise raylib's small built-in font is used.</summary>
    public bool HasTrueTypeFont => File.Exists(FontPath);

    public void Draw(ReadOnlySpan<char> text, Vector2 position, int pixelSize, RColor color)
    {
        var font = FontAt(pixelSize);
        var count = ToCodepoints(text);
        fixed (int* codepoints = buffer)
        {
            Raylib.DrawTextCodepoints(font, codepoints, count, position, pixelSize, 0f, color);
        }
    }

    /// <summary>Width in pixels of one line of text at the size.</summary>
    public float Measure(ReadOnlySpan<char> text, int pixelSize)
    {
        var font = FontAt(pixelSize);
        var scale = (float)pixelSize / font.BaseSize;
        var count = ToCodepoints(text);
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            var index = Raylib.GetGlyphIndex(font, buffer[i]);
            var advance = font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : font.Recs[index].Width) * scale;
        }

        return width;
    }

    internal Font FontAt(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (fonts.TryGetValue(pixelSize, out var font))
        {
            return font;
        }

        if (HasTrueTypeFont)
        {
            font = Raylib.LoadFontEx(FontPath, pixelSize, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else
        {
            if (!warned)
            {
                warned = true;
                log.Warning($"font {FontPath} not found (install fonts-dejavu-core); using the built-in font");
            }

            font = Raylib.GetFontDefault();
        }

        fonts[pixelSize] = font;
        return font;
    }

    private int ToCodepoints(ReadOnlySpan<char> text)
    {
        if (buffer.Length < text.Length)
        {
            buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        }

        var count = 0;
        var rest = text;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }

            buffer[count++] = rune.Value;
            rest = rest[used..];
        }

        return count;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Marks that Spanish and catalogue texts use beyond Latin-1.
        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0xFFFD]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }

        fonts.Clear();
    }
}
