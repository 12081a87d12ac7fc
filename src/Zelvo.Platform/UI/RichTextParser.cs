/*
 * Turns tagged text into runs of characters that share one style, appended to the caller's list in
 * text order. Parse walks the string once, collects plain characters and hands whatever lies
 * between angle brackets to TryTag, which changes the current style by ref. TryTag keeps a stack
 * of the styles to return to, so tags must close in the reverse order of their opening. Text that
 * is no valid tag is kept as it stands, so malformed input raises no error.
 */
using System.Globalization;

namespace Zelvo.Platform.UI;

/// <summary>
/// Splits text with &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=…&gt; tags (and their closing tags)
/// into styled spans. A tag it does not know, or a closing tag without its opening, stays as plain text.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// The style, size and colour passed in are the base that closing tags lead back to. With bold
    /// tags around the b of abc the result is three spans: a in the base style, b with Bold added,
    /// c in the base style. The list is not cleared, and empty text adds nothing.
    /// </summary>
    public static void Parse(string text, FontStyle style, float size, Color color, List<TextStyleSpan> spans)
    {
        var styles = new Stack<(string Tag, FontStyle Style, float Size, Color Color)>();
        var current = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // With no closing bracket IndexOf gives -1 and the test fails. A refused tag
                // advances by one character only, so a real tag further on is still found.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), styles, ref style, ref size, ref color, out var changed))
                {
                    if (changed && current.Length > 0)
                    {
                        // Flushed with the style that was in force before the tag.
                        spans.Add(new TextStyleSpan(current.ToString(), pendingStyle.Style, pendingStyle.Size, pendingStyle.Color));
                        current.Clear();
                    }

                    pendingStyle = (style, size, color);
                    i = close + 1;
                    continue;
                }
            }

            if (current.Length == 0)
            {
                pendingStyle = (style, size, color);
            }

            current.Append(text[i]);
            i++;
        }

        if (current.Length > 0)
        {
            spans.Add(new TextStyleSpan(current.ToString(), pendingStyle.Style, pendingStyle.Size, pendingStyle.Color));
        }
    }

    /// <summary>
    /// Style of the run being collected, needed because TryTag has already changed the by-ref
    /// values when the run is flushed. Each thread has its own copy, and Parse sets it before a
    /// run's first character, so nothing carries over from an earlier call.
    /// </summary>
    [ThreadStatic]
    private static (FontStyle Style, float Size, Color Color) pendingStyle;

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<(string Tag, FontStyle Style, float Size, Color Color)> styles, ref FontStyle style, ref float size, ref Color color, out bool changed)
    {
        changed = true;
        if (tag.Length > 1 && tag[0] == '/')
        {
            var name = tag[1..].ToString().ToLowerInvariant();
            // With b and then i open, a closing b is refused, because only the top of the stack
            // can close.
            if (styles.Count == 0 || styles.Peek().Tag != name)
            {
                changed = false;
                return false;
            }

            var previous = styles.Pop();
            style = previous.Style;
            size = previous.Size;
            color = previous.Color;
            return true;
        }

        var equals = tag.IndexOf('=');
        var tagName = (equals < 0 ? tag : tag[..equals]).ToString().ToLowerInvariant();
        var value = equals < 0 ? ReadOnlySpan<char>.Empty : tag[(equals + 1)..].Trim().Trim('"');
        // Taken before the switch changes anything, since the closing tag restores exactly these
        // values.
        var saved = (tagName, style, size, color);
        switch (tagName)
        {
            case "b" when equals < 0:
                style |= FontStyle.Bold;
                break;
            case "i" when equals < 0:
                style |= FontStyle.Italic;
                break;
            case "color" when TryColor(value, out var c):
                color = c;
                break;
            case "size" when TrySize(value, size, out var s):
                size = s;
                break;
            default:
                changed = false;
                return false;
        }

        styles.Push(saved);
        return true;
    }

    /// <summary>
    /// A percentage scales the size in force, so nesting multiplies: 150% in size 20 gives 30, and
    /// 50% inside that gives 15. Zero, negative or unreadable sizes are refused, which leaves the
    /// tag as text.
    /// </summary>
    private static bool TrySize(ReadOnlySpan<char> value, float current, out float size)
    {
        size = current;
        if (value.EndsWith("%"))
        {
            if (float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var percent) && percent > 0f)
            {
                size = current * percent / 100f;
                return true;
            }

            return false;
        }

        if (value.EndsWith("px"))
        {
            value = value[..^2];
        }

        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var absolute) && absolute > 0f)
        {
            size = absolute;
            return true;
        }

        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }

        color = value.ToString().ToLowerInvariant() switch
        {
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "white" => Color.White,
            "black" => Color.Black,
            "yellow" => new Color(1f, 0.92f, 0.016f),
            "orange" => new Color(1f, 0.5f, 0f),
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            "cyan" => new Color(0f, 1f, 1f),
            "magenta" => new Color(1f, 0f, 1f),
            "grey" or "gray" => Color.Gray,
            _ => default,
        };
        // An unknown or empty name ends up as default, which is how it is told from a real colour.
        return color != default;
    }
}
