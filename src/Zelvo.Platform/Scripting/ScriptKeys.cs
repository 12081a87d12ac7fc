/*
 * Turns a key name from a script into a HostKey by trying the aliases, then a single digit, then
 * the enum's own names.
 */
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Scripting;

/// <summary>Key names in scripts: the <see cref="HostKey"/> names in any case, single letters and digits, and a few usual aliases.</summary>
public static class ScriptKeys
{
    private static readonly Dictionary<string, HostKey> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = HostKey.Escape,
        ["return"] = HostKey.Enter,
        ["enter"] = HostKey.Enter,
        ["space"] = HostKey.Space,
        ["back"] = HostKey.Back,
        ["shift"] = HostKey.LeftShift,
        ["ctrl"] = HostKey.LeftControl,
        ["control"] = HostKey.LeftControl,
        ["alt"] = HostKey.LeftAlt,
        ["del"] = HostKey.Delete,
    };

    public static bool TryParse(string name, out HostKey key)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Aliases.TryGetValue(name, out key))
        {
            return true;
        }

        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Relies on the digit keys having consecutive values: "7" becomes Digit0 plus 7.
            key = HostKey.Digit0 + (name[0] - '0');
            return true;
        }

        // Enum.TryParse also reads numbers, so a name such as "12" is refused by its leading
        // digit. An empty name already fails the parse, so name[0] is not reached.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != HostKey.None && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0]);
    }
}
