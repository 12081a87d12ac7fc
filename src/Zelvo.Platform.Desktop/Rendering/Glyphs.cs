using System.Text;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// The characters every font atlas holds, in one fixed order, so a code point has the same glyph index in every
/// atlas and in the metrics: Latin-1 (Spanish included) and common typographic marks; others show as U+FFFD.
/// </summary>
internal static class Glyphs
{
    public static readonly int[] Codepoints = Build();

    private static readonly int[] Latin = new int[256];
    private static readonly Dictionary<int, int> Others = [];

    public static readonly int Replacement;

    static Glyphs()
    {
        Array.Fill(Latin, -1);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            if (Codepoints[i] < 256)
            {
                Latin[Codepoints[i]] = i;
            }
            else
            {
                Others[Codepoints[i]] = i;
            }
        }

        Replacement = Others[0xFFFD];
    }

    /// <summary>The glyph index of a code point (the replacement mark for characters the atlases lack).</summary>
    public static int Index(int codepoint)
    {
        if ((uint)codepoint < 256)
        {
            var i = Latin[codepoint];
            return i >= 0 ? i : Replacement;
        }

        return Others.TryGetValue(codepoint, out var index) ? index : Replacement;
    }

    /// <summary>Reads the next code point of <paramref name="text"/> at <paramref name="position"/> and moves past it.</summary>
    public static int Next(ReadOnlySpan<char> text, ref int position)
    {
        if (Rune.DecodeFromUtf16(text[position..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            position++;
            return 0xFFFD;
        }

        position += used;
        return rune.Value;
    }

    private static int[] Build()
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

        list.AddRange([0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0xFFFD]);
        return [.. list];
    }
}
