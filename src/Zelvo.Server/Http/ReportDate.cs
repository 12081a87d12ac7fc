/*
 * Parses a ten-character day, month and year text by position, independent of culture, and returns
 * false for anything that is not a real calendar date.
 */
namespace Zelvo.Server.Http;

/// <summary>The device date the app sends: day, month and four-digit year, "dd/MM/yyyy" (any one separator).</summary>
internal static class ReportDate
{
    public static bool TryParse(string? text, out DateOnly date)
    {
        date = default;
        // Positions 2 and 5 must hold the same separator: "05-03-2024" passes, "05-03/2024" does
        // not.
        if (text is not { Length: 10 } || text[2] != text[5] || char.IsAsciiLetterOrDigit(text[2]))
        {
            return false;
        }

        if (!TryDigits(text, 0, 2, out var day) || !TryDigits(text, 3, 2, out var month) || !TryDigits(text, 6, 4, out var year))
        {
            return false;
        }

        // Year and month are tested first because DaysInMonth throws when they are out of range.
        // 29/02/2023 fails here, as that month has 28 days.
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month))
        {
            return false;
        }

        date = new DateOnly(year, month, day);
        return true;
    }

    private static bool TryDigits(string text, int start, int count, out int value)
    {
        value = 0;
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiDigit(text[i]))
            {
                return false;
            }

            // For "2024" the value grows 2, 20, 202, 2024; four digits at most cannot overflow an
            // int.
            value = (value * 10) + (text[i] - '0');
        }

        return true;
    }
}
