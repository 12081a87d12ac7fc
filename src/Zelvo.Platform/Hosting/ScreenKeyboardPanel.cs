using System.Numerics;
using Zelvo.Platform.Input;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Hosting;

/// <summary>
/// The on-screen keyboard as a panel over the bottom of the screen while <see cref="ScreenKeyboard"/> is open: a
/// line with the text being edited and rows of keys (digits and letters with ñ, or a number pad for numeric
/// layouts). While it is open it takes, before the app sees them, the frame's typed text (accented and other
/// Latin-1 characters come this way), backspace, return (a new line when multiline, else done) and escape or back
/// (cancel), and every touch that starts on the panel; a key acts when a touch released on it began on it.
/// Hosts draw it from <see cref="Keys"/> and <see cref="TextBox"/>; headless runs route the same way.
/// Positions are screen pixels from the top left, as host frames count them.
/// </summary>
public sealed class ScreenKeyboardPanel
{
    private static readonly HostKey[] RoutedKeys = [HostKey.Backspace, HostKey.Enter, HostKey.Escape, HostKey.Back];

    private readonly Engine engine;
    private readonly bool[] swallowed = new bool[RoutedKeys.Length];
    private ScreenKey[] keys = [];
    private int laidOutWidth;
    private int laidOutHeight;
    private bool laidOutNumeric;
    private int capturedTouches;

    private ScreenKeyboardPanel(Engine engine)
    {
        this.engine = engine;
        Keyboard = ScreenKeyboard.Of(engine);
    }

    /// <summary>The panel of the engine, created on first use.</summary>
    public static ScreenKeyboardPanel Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var panel = engine.Services.Find<ScreenKeyboardPanel>();
        if (panel is null)
        {
            panel = new ScreenKeyboardPanel(engine);
            engine.Services.Set(panel);
        }

        return panel;
    }

    public ScreenKeyboard Keyboard { get; }

    /// <summary>True while the keyboard is open: the panel is drawn and takes input.</summary>
    public bool Visible => Keyboard.Visible;

    /// <summary>The next character typed from the panel is upper case.</summary>
    public bool Shifted { get; private set; }

    /// <summary>Index into <see cref="Keys"/> of the key held down, or -1.</summary>
    public int PressedKey { get; private set; } = -1;

    /// <summary>The whole panel.</summary>
    public Rect Bounds { get; private set; }

    /// <summary>The line that shows the text being edited.</summary>
    public Rect TextBox { get; private set; }

    /// <summary>The keys laid out for the current screen size and layout.</summary>
    public ReadOnlySpan<ScreenKey> Keys
    {
        get
        {
            Layout();
            return keys;
        }
    }

    /// <summary>The key under <paramref name="point"/>, or -1.</summary>
    public int KeyAt(Vector2 point)
    {
        Layout();
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i].Bounds.Contains(point))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Acts as a tap on key <paramref name="index"/> of <see cref="Keys"/>.</summary>
    public void Press(int index)
    {
        Layout();
        if (!Visible || (uint)index >= (uint)keys.Length)
        {
            return;
        }

        var key = keys[index];
        switch (key.Action)
        {
            case ScreenKeyAction.Character:
                Keyboard.Type(Shifted ? key.ShiftedLabel : key.Label);
                Shifted = false;
                break;
            case ScreenKeyAction.Space:
                Keyboard.Type(" ");
                break;
            case ScreenKeyAction.Shift:
                Shifted = !Shifted;
                break;
            case ScreenKeyAction.Backspace:
                Keyboard.Backspace();
                break;
            case ScreenKeyAction.Done:
                Keyboard.Done();
                break;
            case ScreenKeyAction.Cancel:
                Keyboard.Cancel();
                break;
        }
    }

    /// <summary>Takes from <paramref name="frame"/> what is meant for the open keyboard; called once per frame before the app reads input.</summary>
    internal void Route(HostInputFrame frame)
    {
        ForgetSwallowedReleases(frame);
        if (!Visible)
        {
            capturedTouches = 0;
            PressedKey = -1;
            Shifted = false;
            return;
        }

        if (frame.TypedText.Length > 0)
        {
            var typed = frame.TypedText.ToString();
            frame.TypedText.Clear();
            Keyboard.Type(typed);
        }

        if (Take(frame, HostKey.Backspace))
        {
            Keyboard.Backspace();
        }

        if (Take(frame, HostKey.Enter))
        {
            Keyboard.Type("\n");
        }

        // Escape is also the back button: both close the keyboard, and the app does not go back as well.
        var escape = Take(frame, HostKey.Escape);
        if (Take(frame, HostKey.Back) | escape)
        {
            Keyboard.Cancel();
        }

        RouteTouches(frame);
    }

    private void RouteTouches(HostInputFrame frame)
    {
        Layout();
        var i = 0;
        while (i < frame.TouchCount)
        {
            var touch = frame.Touches[i];
            var bit = (uint)touch.Id < 32 ? 1 << touch.Id : 0;
            if (touch.Phase == TouchPhase.Began && Bounds.Contains(touch.Position))
            {
                capturedTouches |= bit;
                if (touch.Id == 0)
                {
                    PressedKey = KeyAt(touch.Position);
                }
            }

            if ((capturedTouches & bit) == 0)
            {
                i++;
                continue;
            }

            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                capturedTouches &= ~bit;
                if (touch.Id == 0)
                {
                    var key = PressedKey;
                    PressedKey = -1;
                    if (touch.Phase == TouchPhase.Ended && key >= 0 && KeyAt(touch.Position) == key)
                    {
                        Press(key);
                    }
                }
            }

            frame.RemoveTouchAt(i);
        }
    }

    private bool Take(HostInputFrame frame, HostKey key)
    {
        if (!frame.WasPressed(key))
        {
            return false;
        }

        frame.Consume(key);
        swallowed[Array.IndexOf(RoutedKeys, key)] = frame.IsDown(key);
        return true;
    }

    // A key the keyboard took must not reach the app on its release either.
    private void ForgetSwallowedReleases(HostInputFrame frame)
    {
        for (var i = 0; i < RoutedKeys.Length; i++)
        {
            if (swallowed[i] && frame.WasReleased(RoutedKeys[i]))
            {
                frame.Consume(RoutedKeys[i]);
                swallowed[i] = false;
            }
        }
    }

    private void Layout()
    {
        // Looked up here, not at creation: the host registers the screen with its size first.
        var screen = Screen.Of(engine);
        var numeric = Keyboard.Options.Layout is KeyboardLayout.NumberPad or KeyboardLayout.PhonePad;
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight && numeric == laidOutNumeric && keys.Length > 0)
        {
            return;
        }

        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        laidOutNumeric = numeric;
        float width = screen.Width;
        float height = screen.Height;
        var panelHeight = MathF.Min(height * 0.42f, width * 0.62f);
        var top = height - panelHeight;
        var row = panelHeight / 6f;
        var gap = MathF.Max(1f, row * 0.08f);
        Bounds = new Rect(0f, top, width, panelHeight);
        TextBox = new Rect(gap * 2f, top + gap, width - (gap * 4f), row - (gap * 2f));

        var rows = numeric ? NumberRows : LetterRows;
        var list = new List<ScreenKey>();
        for (var r = 0; r < rows.Length; r++)
        {
            var total = 0f;
            foreach (var key in rows[r])
            {
                total += key.Weight;
            }

            var unit = (width - gap) / total;
            var x = gap;
            var y = top + (row * (r + 1));
            foreach (var key in rows[r])
            {
                var bounds = new Rect(x, y + (gap * 0.5f), (unit * key.Weight) - gap, row - gap);
                list.Add(new ScreenKey(key.Label, key.Action == ScreenKeyAction.Character ? key.Label.ToUpperInvariant() : key.Label, key.Action, bounds));
                x += unit * key.Weight;
            }
        }

        keys = [.. list];
    }

    private readonly record struct KeySpec(string Label, ScreenKeyAction Action, float Weight);

    private static readonly KeySpec[][] LetterRows =
    [
        Characters("1234567890"),
        Characters("qwertyuiop"),
        Characters("asdfghjklñ"),
        [new("↑", ScreenKeyAction.Shift, 1.5f), .. Characters("zxcvbnm"), new("←", ScreenKeyAction.Backspace, 1.5f)],
        [new("Cancelar", ScreenKeyAction.Cancel, 2f), new(",", ScreenKeyAction.Character, 1f), new(string.Empty, ScreenKeyAction.Space, 4f),
            new(".", ScreenKeyAction.Character, 1f), new("Listo", ScreenKeyAction.Done, 2f)],
    ];

    private static readonly KeySpec[][] NumberRows =
    [
        Characters("123"),
        Characters("456"),
        Characters("789"),
        Characters("-0."),
        [new("Cancelar", ScreenKeyAction.Cancel, 1f), new("←", ScreenKeyAction.Backspace, 1f), new("Listo", ScreenKeyAction.Done, 1f)],
    ];

    private static KeySpec[] Characters(string characters) =>
        [.. characters.Select(c => new KeySpec(c.ToString(), ScreenKeyAction.Character, 1f))];
}
