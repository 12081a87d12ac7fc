using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.UI;
using RColor = Raylib_cs.Color;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws the on-screen keyboard over everything while it is open: the panel, the line with the text being edited
/// (masked for secure entry, the placeholder while empty, its tail when too long) with a caret blinking at 1 Hz of
/// unscaled time, and the keys as <see cref="ScreenKeyboardPanel"/> laid them out (upper case while shift is on).
/// </summary>
public sealed class ScreenKeyboardPass : IRenderPass
{
    private static readonly RColor Backdrop = new(34, 36, 42, 245);
    private static readonly RColor Field = new(250, 250, 250, 255);
    private static readonly RColor FieldText = new(20, 20, 24, 255);
    private static readonly RColor Placeholder = new(140, 140, 150, 255);
    private static readonly RColor Key = new(78, 82, 92, 255);
    private static readonly RColor SpecialKey = new(56, 60, 68, 255);
    private static readonly RColor HeldKey = new(130, 136, 150, 255);
    private static readonly RColor ShiftOn = new(66, 133, 244, 255);
    private static readonly RColor Label = new(240, 240, 240, 255);

    private char[] shown = new char[64];
    private int blinkSession = -1;
    private string? blinkText;
    private float blinkSince;

    /// <summary>True when the caret was drawn in the last frame (it blinks).</summary>
    public bool CaretShown { get; private set; }

    public void Draw(RenderContext context)
    {
        CaretShown = false;
        if (context.Engine.Services.Find<ScreenKeyboardPanel>() is not { Visible: true } panel)
        {
            return;
        }

        var keys = panel.Keys;
        var bounds = panel.Bounds;
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle((int)bounds.X, (int)bounds.Y, (int)MathF.Ceiling(bounds.Width), (int)MathF.Ceiling(bounds.Height), Backdrop);
        DrawTextLine(context, panel);

        var textSize = Math.Max(8, (int)MathF.Round(keys.Length > 0 ? keys[0].Bounds.Height * 0.45f : 16f));
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var color = i == panel.PressedKey ? HeldKey
                : key.Action == ScreenKeyAction.Shift && panel.Shifted ? ShiftOn
                : key.Action == ScreenKeyAction.Character || key.Action == ScreenKeyAction.Space ? Key : SpecialKey;
            var b = key.Bounds;
            Raylib.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), 0.2f, 4, color);
            var label = (panel.Shifted ? key.ShiftedLabel : key.Label).AsSpan();
            var size = textSize;
            var width = context.Text.Measure(label, size);
            if (width > b.Width * 0.9f && width > 0f)
            {
                size = Math.Max(6, (int)(size * b.Width * 0.9f / width));
                width = context.Text.Measure(label, size);
            }

            var lineHeight = size * TrueTypeFontMetrics.LineHeightRatio;
            context.Text.Draw(label, new Vector2(MathF.Round(b.X + ((b.Width - width) / 2f)), MathF.Round(b.Y + ((b.Height - lineHeight) / 2f))), size, Label);
        }
    }

    private void DrawTextLine(RenderContext context, ScreenKeyboardPanel panel)
    {
        var keyboard = panel.Keyboard;
        var box = panel.TextBox;
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.25f, 4, Field);
        var size = Math.Max(8, (int)MathF.Round(box.Height * 0.55f));
        var lineHeight = size * TrueTypeFontMetrics.LineHeightRatio;
        var padding = box.Height * 0.3f;
        var room = box.Width - (2f * padding);
        var top = MathF.Round(box.Y + ((box.Height - lineHeight) / 2f));

        var text = keyboard.Text;
        if (text.Length == 0)
        {
            if (keyboard.Options.Placeholder.Length > 0)
            {
                context.Text.Draw(keyboard.Options.Placeholder, new Vector2(box.X + padding, top), size, Placeholder);
            }
        }

        var line = Shown(text, keyboard.Options.Secure);

        // The end of the text is where typing happens: when it does not fit, its tail is shown.
        var start = 0;
        while (start < line.Length && context.Text.Measure(line[start..], size) > room)
        {
            start += start + 1 < line.Length && char.IsHighSurrogate(line[start]) ? 2 : 1;
        }

        line = line[start..];
        var width = context.Text.Measure(line, size);
        context.Text.Draw(line, new Vector2(box.X + padding, top), size, FieldText);

        var now = context.Engine.Time.UnscaledTime;
        if (keyboard.Session != blinkSession || !ReferenceEquals(text, blinkText))
        {
            blinkSession = keyboard.Session;
            blinkText = text;
            blinkSince = now;
        }

        if (CaretBlink.IsOn(now - blinkSince))
        {
            CaretShown = true;
            var caretWidth = MathF.Max(1f, MathF.Round(size / 12f));
            Raylib.DrawRectangle((int)(box.X + padding + width + 1f), (int)top, (int)caretWidth, (int)MathF.Round(lineHeight), FieldText);
        }
    }

    /// <summary>The characters of the line: the text, masked for secure entry, new lines as blanks.</summary>
    private ReadOnlySpan<char> Shown(string text, bool secure)
    {
        if (shown.Length < text.Length)
        {
            shown = new char[Math.Max(text.Length, shown.Length * 2)];
        }

        for (var i = 0; i < text.Length; i++)
        {
            shown[i] = secure ? '*' : text[i] is '\n' or '\r' ? ' ' : text[i];
        }

        return shown.AsSpan(0, text.Length);
    }
}
