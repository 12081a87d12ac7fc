/*
 * Parses and prints the text form of a fault, for rules from configuration and from the dashboard.
 * Parse rejects bad input with a FormatException whose message is meant to be shown, and ToString
 * writes text that Parse reads back.
 */
using System.Globalization;

namespace Zelvo.Server.Faults;

/// <summary>A fault with its parameter, written as "kind" or "kind:value" (e.g. "status:500", "trickle:1024").</summary>
public sealed record FaultMode(FaultKind Kind, long Value = 0)
{
    public static FaultMode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var name = (colon < 0 ? text : text[..colon]).Trim();
        var argument = colon < 0 ? null : text[(colon + 1)..].Trim();
        // Enum.TryParse also accepts numbers, so IsDefined is needed to turn away "99".
        if (!Enum.TryParse<FaultKind>(name, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
        {
            throw new FormatException($"unknown fault '{name}' (status, delay, stall, trickle, truncate, drop, garbage)");
        }

        long value = 0;
        var needsValue = kind is FaultKind.Status or FaultKind.Delay or FaultKind.Trickle or FaultKind.Truncate;
        if (needsValue)
        {
            // NumberStyles.None allows digits only, so "-5" and "+5" fail and no value is
            // negative.
            if (argument is null || !long.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out value))
            {
                throw new FormatException($"fault '{name}' needs a number, as in {name}:100");
            }

            if (kind == FaultKind.Status && value is < 100 or > 999)
            {
                throw new FormatException($"status {value} is not an HTTP status code");
            }

            // FaultingStream divides by this rate to compute its pauses.
            if (kind == FaultKind.Trickle && value == 0)
            {
                throw new FormatException("trickle needs at least 1 byte per second");
            }
        }
        else if (!string.IsNullOrEmpty(argument))
        {
            throw new FormatException($"fault '{name}' takes no value");
        }

        return new FaultMode(kind, value);
    }

    /// <summary>
    /// Kinds without a value omit the colon, because Parse refuses an argument for them: "drop",
    /// but "status:500".
    /// </summary>
    public override string ToString() =>
        Kind is FaultKind.Stall or FaultKind.Drop or FaultKind.Garbage
            ? Kind.ToString().ToLowerInvariant()
            : string.Create(CultureInfo.InvariantCulture, $"{Kind.ToString().ToLowerInvariant()}:{Value}");
}
