using System.Globalization;
using System.Numerics;

namespace ZelvoScripts;

/// <summary>
/// Vector texts of the kit: numbers separated by "//" ("0.5//1//-2"). Without any "//" the vector is zero;
/// once one is present a single "*" separates items too. Missing items stay 0, items after the fourth are ignored.
/// </summary>
public static class VectorText
{
    public const string Separator = "//";

    /// <summary>Parses a vector text; an item that is not a number throws <see cref="FormatException"/>.</summary>
    public static Vector4 Parse(string? text)
    {
        if (text is null || !text.Contains(Separator, StringComparison.Ordinal))
        {
            return Vector4.Zero;
        }

        var items = text.Replace(Separator, "*", StringComparison.Ordinal).Split('*');
        Span<float> values = stackalloc float[4];
        for (var i = 0; i < items.Length && i < 4; i++)
        {
            values[i] = ParseItem(items[i]);
        }

        return new Vector4(values[0], values[1], values[2], values[3]);
    }

    /// <summary>One number of a vector text: invariant culture, leading sign, decimal point, exponent and thousands separators.</summary>
    public static float ParseItem(string item) =>
        float.Parse(item, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
}
