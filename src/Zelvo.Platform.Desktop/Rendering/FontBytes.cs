using System.Buffers.Binary;
using System.Text;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Checks a font from a bundle before the TrueType rasteriser reads it: fonts are untrusted input and the
/// rasteriser does no bounds checks of its own. Accepts single TrueType and OpenType (CFF) files whose table
/// directory lies inside the file and which have the tables text needs.
/// </summary>
internal static class FontBytes
{
    /// <summary>Largest font file accepted.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>What is wrong with the bytes, or null when they can be handed to the rasteriser.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return "the file is empty";
        }

        if (bytes.Length > MaxBytes)
        {
            return $"the file has {bytes.Length} bytes, more than the {MaxBytes / (1024 * 1024)} MB a font may have";
        }

        if (bytes.Length < 12)
        {
            return "the file is too short to be a font";
        }

        var signature = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        switch (signature)
        {
            case 0x00010000 or 0x74727565 or 0x4F54544F:
                break;
            case 0x74746366:
                return "a font collection (.ttc); only single TrueType or OpenType fonts are read";
            case 0x774F4646 or 0x774F4632:
                return "a web font (WOFF); only TrueType or OpenType fonts are read";
            default:
                return "not a TrueType or OpenType font (no font signature)";
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        if (tables == 0 || tables > 512)
        {
            return $"the table directory is damaged ({tables} tables)";
        }

        if (12L + (16L * tables) > bytes.Length)
        {
            return "the table directory runs past the end of the file";
        }

        var found = 0;
        var outlines = false;
        for (var i = 0; i < tables; i++)
        {
            var record = bytes.Slice(12 + (16 * i), 16);
            var tag = Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((long)offset + length > bytes.Length)
            {
                return $"table '{tag}' runs past the end of the file";
            }

            var required = Array.IndexOf(Required, tag);
            if (required >= 0)
            {
                found |= 1 << required;
            }

            outlines |= tag is "glyf" or "CFF ";
        }

        for (var r = 0; r < Required.Length; r++)
        {
            if ((found & (1 << r)) == 0)
            {
                return $"the '{Required[r]}' table is missing";
            }
        }

        return outlines ? null : "the font has no glyph outlines (no 'glyf' or 'CFF ' table)";
    }
}
