/*
 * Turns the text values of `zelvo run` options into usable data, or checks their form before the
 * run starts. Bad text that the methods recognise gives false and an error naming the option, and
 * success leaves the error null. Window sizes and settings pairs are parsed here, while setting
 * fields and fault rules are tried on the classes that define their syntax.
 */
using System.Globalization;
using Zelvo.Platform.Settings;
using Zelvo.Server.Faults;

namespace Zelvo.Cli.Run;

/// <summary>Reads the option values of `zelvo run` that are more than a plain number or path.</summary>
public static class RunArguments
{
    /// <summary>"540x960" → (540, 960); sizes from 64 to 16384 pixels.</summary>
    public static bool TryParseWindow(string text, out int width, out int height, out string? error)
    {
        // Both need a value before the test below, which skips the parsing when there are not
        // exactly two parts.
        width = height = 0;
        var parts = (text ?? string.Empty).Split('x', 'X');
        // NumberStyles.None takes digits only, so "-540x960", "540 x960" and "540x" all fail here.
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--window expects WIDTHxHEIGHT (like 540x960), not '{text}'";
            return false;
        }

        if (width is < 64 or > 16384 || height is < 64 or > 16384)
        {
            error = $"--window {text}: each side must be between 64 and 16384 pixels";
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>"NAME=FILE" pairs → a map; a later pair for the same name wins.</summary>
    public static bool TryParseSettings(IEnumerable<string> pairs, out Dictionary<string, string> overrides, out string? error)
    {
        overrides = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in pairs)
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            // This catches no '=' (-1), an empty name (0) and an empty file. Only the first '='
            // splits, so "a=b=c" maps "a" to "b=c".
            if (equals <= 0 || equals == pair.Length - 1)
            {
                error = $"--settings expects NAME=FILE, not '{pair}'";
                return false;
            }

            overrides[pair[..equals]] = pair[(equals + 1)..];
        }

        error = null;
        return true;
    }

    /// <summary>Every "NAME.field=VALUE" is of that shape.</summary>
    public static bool TryCheckSettingFields(IEnumerable<string> fields, out string? error)
    {
        foreach (var field in fields)
        {
            try
            {
                // The object is thrown away, as only the exception matters.
                new SettingsOverrides().AddField(field);
            }
            catch (ArgumentException e)
            {
                error = $"--setting expects NAME.field=VALUE, not '{field}' ({e.Message})";
                return false;
            }
        }

        error = null;
        return true;
    }

    /// <summary>Every "PREFIX=MODE" is a fault rule the content server understands.</summary>
    public static bool TryCheckFaults(IEnumerable<string> rules, out string? error)
    {
        foreach (var rule in rules)
        {
            try
            {
                // Each rule goes into a fresh FaultRules, so it is checked alone and not against
                // the others.
                new FaultRules().Add(rule);
            }
            catch (FormatException e)
            {
                error = $"--server-fault {rule}: {e.Message}";
                return false;
            }
        }

        error = null;
        return true;
    }
}
