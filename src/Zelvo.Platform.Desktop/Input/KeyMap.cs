/*
 * Builds, once at type initialisation, the table that pairs host keys with raylib keys.
 * DesktopInput walks it each frame and uses the index of a pair to remember that key's previous
 * state. Runs of letters, digits and function keys are generated by loops, and the remaining keys
 * are listed by hand.
 */
using Raylib_cs;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Desktop.Input;

/// <summary>Raylib's key for each key the host reports.</summary>
internal static class KeyMap
{
    public static readonly (HostKey Host, KeyboardKey Raylib)[] Pairs = Build();

    private static (HostKey, KeyboardKey)[] Build()
    {
        var pairs = new List<(HostKey, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            // Adding i to both enums relies on each having its letters in consecutive order: i = 2
            // pairs C with C. Reordering HostKey's letters would silently pair the wrong keys; the
            // digit and function key loops depend on the same rule.
            pairs.Add((HostKey.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            pairs.Add((HostKey.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((HostKey.F1 + i, KeyboardKey.F1 + i));
        }

        // These keys have no common run in the two enums to count through, so each pair is written
        // out. HostKey.Back is absent because DesktopInput derives it from Escape.
        pairs.AddRange([
            (HostKey.Escape, KeyboardKey.Escape), (HostKey.Enter, KeyboardKey.Enter), (HostKey.Tab, KeyboardKey.Tab),
            (HostKey.Backspace, KeyboardKey.Backspace), (HostKey.Delete, KeyboardKey.Delete), (HostKey.Insert, KeyboardKey.Insert),
            (HostKey.Space, KeyboardKey.Space), (HostKey.Left, KeyboardKey.Left), (HostKey.Right, KeyboardKey.Right),
            (HostKey.Up, KeyboardKey.Up), (HostKey.Down, KeyboardKey.Down), (HostKey.Home, KeyboardKey.Home), (HostKey.End, KeyboardKey.End),
            (HostKey.PageUp, KeyboardKey.PageUp), (HostKey.PageDown, KeyboardKey.PageDown),
            (HostKey.LeftShift, KeyboardKey.LeftShift), (HostKey.RightShift, KeyboardKey.RightShift),
            (HostKey.LeftControl, KeyboardKey.LeftControl), (HostKey.RightControl, KeyboardKey.RightControl),
            (HostKey.LeftAlt, KeyboardKey.LeftAlt), (HostKey.RightAlt, KeyboardKey.RightAlt),
            (HostKey.Minus, KeyboardKey.Minus), (HostKey.Equals, KeyboardKey.Equal), (HostKey.Comma, KeyboardKey.Comma),
            (HostKey.Period, KeyboardKey.Period), (HostKey.Slash, KeyboardKey.Slash), (HostKey.Backslash, KeyboardKey.Backslash),
            (HostKey.Semicolon, KeyboardKey.Semicolon), (HostKey.Apostrophe, KeyboardKey.Apostrophe),
            (HostKey.LeftBracket, KeyboardKey.LeftBracket), (HostKey.RightBracket, KeyboardKey.RightBracket), (HostKey.Grave, KeyboardKey.Grave),
        ]);
        return [.. pairs];
    }
}
