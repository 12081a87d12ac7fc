/*
 * Turns styled spans into positioned runs in three passes over one shared token list. Spans are
 * first cut into words, stretches of blanks and breaks; Build then groups the tokens into lines
 * kept as index ranges; last, each line that is kept is aligned and its neighbouring tokens of one
 * span are merged into a run. Line widths and runs leave out blanks at both ends of a line, while
 * the preferred width counts them. No state survives a call: the caller owns the run list, which
 * is cleared at the start. Y grows upwards, so lines are placed from YMax down.
 */
using System.Numerics;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.UI;

/// <summary>Breaks styled spans into lines inside a rectangle and places them as runs.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Span is an index into the span list. A token never crosses a span, so one size and style
    /// hold for all of its text.
    /// </summary>
    private readonly record struct Token(string Text, int Span, float Width, bool IsSpace, bool IsBreak);

    public static void Build(
        List<TextStyleSpan> spans, IFontMetrics metrics, Asset? font, Rect rect, TextAnchor alignment, HorizontalWrapMode wrap,
        VerticalWrapMode vertical, float lineSpacing, List<TextRun> runs, out float preferredWidth, out float preferredHeight)
    {
        runs.Clear();
        var tokens = new List<Token>();
        // Infinity makes the width tests here and in Tokenize fail, so without wrapping only a
        // newline ends a line.
        var maxWidth = wrap == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        for (var s = 0; s < spans.Count; s++)
        {
            Tokenize(spans[s], s, metrics, font, maxWidth, tokens);
        }

        // Lines as token ranges, with their widths and heights.
        var lines = new List<(int Start, int End, float Width, float Height)>();
        var unwrappedWidth = 0f;
        var start = 0;
        var width = 0f;
        var lineWidthUnwrapped = 0f;
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[i];
            if (token.IsBreak)
            {
                // An empty line has no token to take a height from, so the newline's own span
                // supplies the size.
                lines.Add((start, i, TrimmedWidth(tokens, start, i), LineHeight(tokens, spans, start, i, metrics, font, lineSpacing, token.Span)));
                unwrappedWidth = MathF.Max(unwrappedWidth, lineWidthUnwrapped);
                lineWidthUnwrapped = 0f;
                start = i + 1;
                width = 0f;
                continue;
            }

            lineWidthUnwrapped += token.Width;
            // Blanks never start a new line; they hang past the edge and are trimmed later.
            // HasWord keeps an oversized first word from leaving an empty line before it. With a
            // width of 50 and tokens 30, 5 (blank), 30, the third would reach 65, so the first
            // line ends before it with a trimmed width of 30. The 0.001 absorbs float rounding.
            if (!token.IsSpace && width + token.Width > maxWidth + 0.001f && HasWord(tokens, start, i))
            {
                lines.Add((start, i, TrimmedWidth(tokens, start, i), LineHeight(tokens, spans, start, i, metrics, font, lineSpacing, token.Span)));
                start = i;
                width = 0f;
            }

            width += token.Width;
        }

        unwrappedWidth = MathF.Max(unwrappedWidth, lineWidthUnwrapped);
        // The last line is added even when it has no tokens, so empty text still has one line and
        // "a\n" has two.
        lines.Add((start, tokens.Count, TrimmedWidth(tokens, start, tokens.Count), LineHeight(tokens, spans, start, tokens.Count, metrics, font, lineSpacing, spans.Count - 1)));

        var totalHeight = 0f;
        foreach (var line in lines)
        {
            totalHeight += line.Height;
        }

        // The width is that of the widest stretch between newlines, ignoring wrapping; the height
        // is that of the lines as wrapped, including those that truncation drops below.
        preferredWidth = unwrappedWidth;
        preferredHeight = totalHeight;

        // Relies on the anchor values running row by row in threes: value 4 gives column 1 and row
        // 1, the centre. Each step moves the text by half of the free space, which may be
        // negative, so centred text that is too large sticks out equally on both sides.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = rect.YMax - (row * 0.5f * (rect.Height - totalHeight));
        var y = top;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            y -= line.Height;
            // y is now the lower edge of this line. With a rectangle from 0 to 50, top alignment
            // and three lines of 20, the edges are 30, 10 and -10, so the third is dropped. The
            // first line is kept however low it reaches.
            if (vertical == VerticalWrapMode.Truncate && y < rect.Y - 0.001f && l > 0)
            {
                break;
            }

            var x = rect.X + (column * 0.5f * (rect.Width - line.Width));
            AddRuns(tokens, spans, line.Start, line.End, new Vector2(x, y), l, runs);
        }
    }

    private static bool HasWord(List<Token> tokens, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            if (!tokens[i].IsSpace)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Must trim exactly as AddRuns does, or centred and right-aligned lines would shift by the
    /// width of the blanks. A line of blanks only gives 0.
    /// </summary>
    private static float TrimmedWidth(List<Token> tokens, int start, int end)
    {
        while (end > start && tokens[end - 1].IsSpace)
        {
            end--;
        }

        while (start < end && tokens[start].IsSpace)
        {
            start++;
        }

        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += tokens[i].Width;
        }

        return width;
    }

    /// <summary>
    /// The largest span in the range sets the height, trimmed blanks included. The fallback span
    /// serves empty ranges, then the last span, then size 0 when there are no spans.
    /// </summary>
    private static float LineHeight(List<Token> tokens, List<TextStyleSpan> spans, int start, int end, IFontMetrics metrics, Asset? font, float lineSpacing, int fallbackSpan)
    {
        var height = 0f;
        for (var i = start; i < end; i++)
        {
            height = MathF.Max(height, metrics.LineHeight(font, spans[tokens[i].Span].Size));
        }

        if (height == 0f)
        {
            var size = fallbackSpan >= 0 && fallbackSpan < spans.Count ? spans[fallbackSpan].Size : spans.Count > 0 ? spans[^1].Size : 0f;
            height = metrics.LineHeight(font, size);
        }

        return height * lineSpacing;
    }

    private static void AddRuns(List<Token> tokens, List<TextStyleSpan> spans, int start, int end, Vector2 origin, int line, List<TextRun> runs)
    {
        while (end > start && tokens[end - 1].IsSpace)
        {
            end--;
        }

        while (start < end && tokens[start].IsSpace)
        {
            start++;
        }

        var x = origin.X;
        var i = start;
        while (i < end)
        {
            // One run per stretch of the same span; the next run starts at the x where this one
            // ended. A line that is empty after trimming adds no run.
            var span = tokens[i].Span;
            var runStart = x;
            var text = new System.Text.StringBuilder();
            while (i < end && tokens[i].Span == span)
            {
                text.Append(tokens[i].Text);
                x += tokens[i].Width;
                i++;
            }

            var style = spans[span];
            runs.Add(new TextRun(text.ToString(), new Vector2(runStart, origin.Y), x - runStart, style.Size, style.Style, style.Color, line));
        }
    }

    private static void Tokenize(TextStyleSpan span, int index, IFontMetrics metrics, Asset? font, float maxWidth, List<Token> tokens)
    {
        var text = span.Text;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                tokens.Add(new Token("\n", index, 0f, false, true));
                i++;
                continue;
            }

            // Dropped without a token, so "\r\n" gives a single break.
            if (c == '\r')
            {
                i++;
                continue;
            }

            var isSpace = c == ' ' || c == '\t';
            var j = i + 1;
            while (j < text.Length && text[j] != '\n' && text[j] != '\r' && (text[j] == ' ' || text[j] == '\t') == isSpace)
            {
                j++;
            }

            var piece = text[i..j];
            var width = metrics.MeasureWidth(font, piece, span.Size, span.Style);
            // A width of zero or less skips the cutting; such words stay whole and are wrapped one
            // to a line.
            if (!isSpace && width > maxWidth + 0.001f && maxWidth > 0f)
            {
                BreakWord(piece, span, index, metrics, font, maxWidth, tokens);
            }
            else
            {
                tokens.Add(new Token(piece, index, width, isSpace, false));
            }

            i = j;
        }
    }

    /// <summary>
    /// Cuts a word wider than the line into pieces that each fit (at least one character, never half a surrogate
    /// pair); the line breaking then puts every piece on a line of its own.
    /// </summary>
    private static void BreakWord(string word, TextStyleSpan span, int index, IFontMetrics metrics, Asset? font, float maxWidth, List<Token> tokens)
    {
        var start = 0;
        while (start < word.Length)
        {
            // The first character is taken without a width test, so the loop moves on even when
            // nothing fits.
            var end = NextBoundary(word, start);
            var width = metrics.MeasureWidth(font, word.AsSpan(start, end - start), span.Size, span.Style);
            while (end < word.Length)
            {
                var next = NextBoundary(word, end);
                // Measures the whole piece again instead of adding up characters. With 10 per
                // character and a width of 25, "abcde" becomes "ab", "cd" and "e"; text that
                // follows may still join the line of the last piece.
                var wider = metrics.MeasureWidth(font, word.AsSpan(start, next - start), span.Size, span.Style);
                if (wider > maxWidth + 0.001f)
                {
                    break;
                }

                end = next;
                width = wider;
            }

            tokens.Add(new Token(word[start..end], index, width, false, false));
            start = end;
        }
    }

    /// <summary>
    /// Steps over a valid surrogate pair as one unit; an unpaired surrogate counts as a single
    /// character.
    /// </summary>
    private static int NextBoundary(string text, int at) =>
        at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? at + 2 : at + 1;
}
