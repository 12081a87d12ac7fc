namespace Zelvo.Platform.Input;

/// <summary>
/// The on-screen keyboard as the system sees it: opened with a text and options, visible until the user is
/// done or cancels, with the text as typed so far. The desktop host draws it as an overlay and feeds it the
/// typed text; tests and scripts call <see cref="Type"/>, <see cref="Backspace"/>, <see cref="Done"/> and
/// <see cref="Cancel"/> directly.
/// </summary>
public sealed class ScreenKeyboard
{
    private string originalText = string.Empty;

    /// <summary>The keyboard of the engine, created on first use.</summary>
    public static ScreenKeyboard Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var keyboard = engine.Services.Find<ScreenKeyboard>();
        if (keyboard is null)
        {
            keyboard = new ScreenKeyboard();
            engine.Services.Set(keyboard);
        }

        return keyboard;
    }

    public KeyboardStatus Status { get; private set; }

    public bool Visible => Status == KeyboardStatus.Visible;

    /// <summary>The text as edited so far.</summary>
    public string Text { get; private set; } = string.Empty;

    public ScreenKeyboardOptions Options { get; private set; } = new();

    /// <summary>Counts openings, so an owner can tell its session from a later one.</summary>
    public int Session { get; private set; }

    /// <summary>Opens the keyboard (or re-opens it) on <paramref name="text"/>.</summary>
    public void Open(string text, ScreenKeyboardOptions? options = null)
    {
        Options = options ?? new ScreenKeyboardOptions();
        Text = Limit(text ?? string.Empty);
        originalText = Text;
        Status = KeyboardStatus.Visible;
        Session++;
    }

    /// <summary>Typed characters; new lines only in multiline mode; the character limit holds.</summary>
    public void Type(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (!Visible)
        {
            return;
        }

        var builder = new System.Text.StringBuilder(Text);
        foreach (var c in typed)
        {
            if (c == '\n' || c == '\r')
            {
                if (!Options.Multiline)
                {
                    Done();
                    break;
                }

                builder.Append('\n');
            }
            else if (!char.IsControl(c))
            {
                builder.Append(c);
            }
        }

        if (Visible || Status == KeyboardStatus.Done)
        {
            Text = Limit(builder.ToString());
        }
    }

    public void Backspace()
    {
        if (Visible && Text.Length > 0)
        {
            Text = Text[..^(char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1)];
        }
    }

    /// <summary>The user confirmed the text.</summary>
    public void Done()
    {
        if (Visible)
        {
            Status = KeyboardStatus.Done;
        }
    }

    /// <summary>The user dismissed the keyboard: the text goes back to what it was when opened.</summary>
    public void Cancel()
    {
        if (Visible)
        {
            Text = originalText;
            Status = KeyboardStatus.Canceled;
        }
    }

    /// <summary>Hides it from code.</summary>
    public void Close()
    {
        if (Visible)
        {
            Status = KeyboardStatus.Closed;
        }
    }

    private string Limit(string text) =>
        Options.CharacterLimit > 0 && text.Length > Options.CharacterLimit ? text[..Options.CharacterLimit] : text;
}
