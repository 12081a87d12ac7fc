/*
 * Draws screen-space diagnostics from the context's world: Draw picks a text size, then the first
 * visible console and the first visible monitor. The console also takes mouse input as it is
 * drawn, so scrolling and filter changes happen here, once per Draw. Both build their text with
 * the Append helpers in one shared character buffer, tracked by a running length, so a text must
 * be drawn before the next one is started.
 */
using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using RColor = Raylib_cs.Color;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// The diagnostic overlays on top of everything: the frame-rate monitor in the top left corner and the log console
/// over the bottom of the screen (wheel over it scrolls, a click on its title steps the level filter).
/// </summary>
public sealed class OverlayPass : IRenderPass
{
    private static readonly RColor Backdrop = new(0, 0, 0, 190);
    private static readonly RColor InfoText = new(225, 225, 225, 255);
    private static readonly RColor WarningText = new(255, 214, 92, 255);
    private static readonly RColor ErrorText = new(255, 110, 100, 255);
    private static readonly RColor Title = new(140, 200, 255, 255);

    private readonly char[] chars = new char[160];
    /// <summary>
    /// Reused between frames and only ever grown; entries past the count that CopyVisible returns
    /// may be left from earlier frames.
    /// </summary>
    private LogEntry[] lines = new LogEntry[64];

    /// <summary>Pixels of text at a 960-pixel-high screen; scaled with the screen height.</summary>
    public int BaseTextSize { get; set; } = 18;

    public void Draw(RenderContext context)
    {
        // Scales by the shorter side: a 1920 by 1080 window gives 18 * 1080 / 540 = 36, and so
        // does the same window in portrait. Small windows stop at 10.
        var textSize = Math.Max(10, (int)MathF.Round(BaseTextSize * Math.Min(context.Width, context.Height) / 540f));
        var consoles = context.World.Consoles;
        // Stops at the first match, so a second visible console is neither drawn nor given input.
        for (var i = 0; i < consoles.Count; i++)
        {
            if (consoles[i] is { Visible: true, IsDestroyed: false } console)
            {
                DrawConsole(context, console, textSize);
                break;
            }
        }

        var monitors = context.World.Monitors;
        for (var i = 0; i < monitors.Count; i++)
        {
            if (monitors[i] is { Visible: true, IsDestroyed: false } monitor)
            {
                DrawMonitor(context, monitor, textSize);
                break;
            }
        }
    }

    private void DrawMonitor(RenderContext context, FrameRateMonitor monitor, int textSize)
    {
        var length = 0;
        Append(ref length, monitor.FramesPerSecond, "F1");
        Append(ref length, " fps  ");
        Append(ref length, monitor.FrameMilliseconds, "F1");
        Append(ref length, " ms");
        var text = chars.AsSpan(0, length);
        var padding = textSize / 3;
        var width = (int)context.Text.Measure(text, textSize) + (2 * padding);
        Raylib.DrawRectangle(0, 0, width, textSize + (2 * padding), Backdrop);
        context.Text.Draw(text, new Vector2(padding, padding), textSize, InfoText);
    }

    private void DrawConsole(RenderContext context, LogConsole console, int textSize)
    {
        var lineHeight = textSize + 4;
        var height = (int)(context.Height * 0.35f);
        var top = context.Height - height;
        // One row goes to the title: at height 1080 and text size 36 the panel is 378 pixels and a
        // row 40, so 9 - 1 = 8 entries fit. Tiny windows still get one.
        var visibleLines = Math.Max(1, (height / lineHeight) - 1);
        // Runs before the drawing so that the title, count and rows below already show this
        // frame's scroll and filter.
        HandleConsoleInput(context, console, top, lineHeight, visibleLines);

        Raylib.DrawRectangle(0, top, context.Width, height, Backdrop);
        var length = 0;
        Append(ref length, "Log: ");
        Append(ref length, console.MinimumLevel switch
        {
            LogLevel.Warning => "warnings and errors",
            LogLevel.Error => "errors",
            _ => "all",
        });
        Append(ref length, " (");
        Append(ref length, console.ShownCount, null);
        Append(ref length, ")");
        if (console.Scroll > 0)
        {
            Append(ref length, " ↑");
            Append(ref length, console.Scroll, null);
        }

        context.Text.Draw(chars.AsSpan(0, length), new Vector2(6, top + 2), textSize, Title);

        if (lines.Length < visibleLines)
        {
            lines = new LogEntry[visibleLines];
        }

        var count = console.CopyVisible(lines.AsSpan(0, visibleLines));
        // Clips to the area under the title so entry text cannot spill into it; without the
        // matching EndScissorMode later drawing would stay clipped.
        Raylib.BeginScissorMode(0, top + lineHeight, context.Width, height - lineHeight);
        for (var i = 0; i < count; i++)
        {
            var entry = lines[i];
            var text = entry.Text.AsSpan();
            // Only the first line of an entry is shown, since the row positions allow one text
            // line each.
            var newline = text.IndexOfAny('\r', '\n');
            if (newline >= 0)
            {
                text = text[..newline];
            }

            var color = entry.Level switch
            {
                LogLevel.Error => ErrorText,
                LogLevel.Warning => WarningText,
                _ => InfoText,
            };
            context.Text.Draw(text, new Vector2(6, top + lineHeight * (i + 1) + 2), textSize, color);
        }

        Raylib.EndScissorMode();
    }

    private static void HandleConsoleInput(RenderContext context, LogConsole console, int top, int lineHeight, int visibleLines)
    {
        var frame = context.Input.Frame;
        if (!frame.MousePresent || frame.MousePosition.Y < top)
        {
            return;
        }

        if (frame.Wheel.Y != 0f)
        {
            // Scroll counts entries, three per wheel step: with 50 shown and 8 rows it stops at
            // 42, and at 0 when they all fit.
            var most = Math.Max(0, console.ShownCount - visibleLines);
            console.Scroll = Math.Clamp(console.Scroll + (int)MathF.Round(frame.Wheel.Y * 3f), 0, most);
        }

        if ((frame.MousePressed & MouseButtons.Left) != 0 && frame.MousePosition.Y < top + lineHeight)
        {
            // The filter changes which entries are shown, so the old offset would no longer mean
            // the same place.
            console.CycleFilter();
            console.Scroll = 0;
        }
    }

    /// <summary>
    /// Text that does not fit is cut at the end of the buffer, and a full buffer takes nothing
    /// more.
    /// </summary>
    private void Append(ref int length, ReadOnlySpan<char> text)
    {
        var n = Math.Min(text.Length, chars.Length - length);
        text[..n].CopyTo(chars.AsSpan(length));
        length += n;
    }

    /// <summary>
    /// A number that does not fit is left out whole, not cut; the invariant culture keeps the
    /// decimal sign a point.
    /// </summary>
    private void Append(ref int length, float value, string format)
    {
        if (value.TryFormat(chars.AsSpan(length), out var written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            length += written;
        }
    }

    private void Append(ref int length, int value, string? format)
    {
        if (value.TryFormat(chars.AsSpan(length), out var written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            length += written;
        }
    }
}
