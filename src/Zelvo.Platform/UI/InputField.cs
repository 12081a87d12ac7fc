using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Input;

namespace Zelvo.Platform.UI;

/// <summary>
/// A one-line (or multi-line) text box. Setting <see cref="Value"/> (from code too) filters it by the content
/// type and the character limit and invokes <see cref="OnValueChanged"/> when it changed. A press selects it:
/// typed text goes into it (and the on-screen keyboard opens with its options); return, a press elsewhere or
/// the keyboard's done end the edit and invoke <see cref="OnEndEdit"/>; escape restores the text it had.
/// </summary>
public sealed class InputField : Selectable, ISelectionHandler, IKeyboardTarget, IPointerClickHandler
{
    private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private bool focused;
    private int keyboardSession = -1;

    [Bindable("textComponent")]
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [Bindable("placeholder")]
    public Graphic? Placeholder { get; set; }

    [Bindable("contentType")]
    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    [Bindable("multiLine")]
    public bool MultiLine { get; set; }

    [Bindable("readOnly")]
    public bool ReadOnly { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [Bindable("characterLimit")]
    public int CharacterLimit { get; set; }

    [Bindable("onValueChanged")]
    public EventList<string> OnValueChanged { get; set; } = new();

    [Bindable("onEndEdit")]
    public EventList<string> OnEndEdit { get; set; } = new();

    /// <summary>Opens the on-screen keyboard when the field is selected.</summary>
    [Bindable("useScreenKeyboard")]
    public bool UseScreenKeyboard { get; set; } = true;

    [Bindable("text")]
    public string Value
    {
        get => text;
        set => Set(value ?? string.Empty, notify: true);
    }

    public bool IsFocused => focused;

    public void SetTextWithoutNotify(string value) => Set(value ?? string.Empty, notify: false);

    /// <summary>Selects the field as a press would.</summary>
    [Bindable("activateInputField")]
    public void ActivateInputField()
    {
        if (AcceptsUser)
        {
            UISystem.Of(Engine).SetSelected(SceneObject);
        }
    }

    /// <summary>Ends the edit (invokes <see cref="OnEndEdit"/>) and gives up the selection.</summary>
    [Bindable("deactivateInputField")]
    public void DeactivateInputField()
    {
        if (focused && UISystem.Of(Engine).Selected == SceneObject)
        {
            UISystem.Of(Engine).SetSelected(null);
        }
        else
        {
            EndEdit();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    void ISelectionHandler.OnSelect()
    {
        if (!AcceptsUser || ReadOnly)
        {
            return;
        }

        focused = true;
        textAtFocus = text;
        ApplyState();
        if (UseScreenKeyboard)
        {
            var keyboard = ScreenKeyboard.Of(Engine);
            keyboard.Open(text, new ScreenKeyboardOptions
            {
                Layout = ContentType switch
                {
                    InputContentType.IntegerNumber or InputContentType.DecimalNumber or InputContentType.Pin => KeyboardLayout.NumberPad,
                    InputContentType.EmailAddress => KeyboardLayout.EmailAddress,
                    _ => KeyboardLayout.Default,
                },
                Multiline = MultiLine,
                Secure = ContentType is InputContentType.Password or InputContentType.Pin,
                Autocorrection = ContentType == InputContentType.Autocorrected,
                CharacterLimit = CharacterLimit,
                Placeholder = (Placeholder as Text)?.Value ?? string.Empty,
            });
            keyboardSession = keyboard.Session;
        }
    }

    void ISelectionHandler.OnDeselect()
    {
        EndEdit();
        ApplyState();
    }

    void IKeyboardTarget.OnKeyboard(InputState input)
    {
        if (!focused)
        {
            return;
        }

        var keyboard = UseScreenKeyboard ? ScreenKeyboard.Of(Engine) : null;
        var ownsKeyboard = keyboard is not null && keyboard.Session == keyboardSession;
        if (input.TypedText.Length > 0)
        {
            Append(input.TypedText);
            if (ownsKeyboard && keyboard!.Visible)
            {
                keyboard.Open(text, keyboard.Options);
                keyboardSession = keyboard.Session;
            }
        }

        if (input.GetKeyDown("Backspace") && text.Length > 0)
        {
            Value = text[..^1];
        }

        if (input.GetKeyDown("Escape"))
        {
            Value = textAtFocus;
            UISystem.Of(Engine).SetSelected(null);
            return;
        }

        if ((input.GetKeyDown("Return") || input.GetKeyDown("Enter")) && !MultiLine)
        {
            UISystem.Of(Engine).SetSelected(null);
            return;
        }

        if (ownsKeyboard)
        {
            switch (keyboard!.Status)
            {
                case KeyboardStatus.Visible when keyboard.Text != text:
                    Value = keyboard.Text;
                    break;
                case KeyboardStatus.Done:
                    Value = keyboard.Text;
                    UISystem.Of(Engine).SetSelected(null);
                    break;
                case KeyboardStatus.Canceled:
                    Value = textAtFocus;
                    UISystem.Of(Engine).SetSelected(null);
                    break;
            }
        }
    }

    /// <summary>Adds typed characters, filtered like everything the field accepts.</summary>
    public void Append(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (ReadOnly)
        {
            return;
        }

        Value = text + typed;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateDisplay();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (focused)
        {
            DeactivateInputField();
        }
    }

    private void EndEdit()
    {
        if (!focused)
        {
            return;
        }

        focused = false;
        if (UseScreenKeyboard && ScreenKeyboard.Of(Engine) is { } keyboard && keyboard.Session == keyboardSession)
        {
            keyboard.Close();
        }

        OnEndEdit.Invoke(text);
    }

    private void Set(string value, bool notify)
    {
        var filtered = Filter(value);
        if (filtered == text)
        {
            UpdateDisplay();
            return;
        }

        text = filtered;
        UpdateDisplay();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>The text kept from <paramref name="value"/>: characters the content type allows, up to the limit.</summary>
    public string Filter(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var builder = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (Accepts(builder, c))
            {
                builder.Append(c);
            }

            if (CharacterLimit > 0 && builder.Length >= CharacterLimit)
            {
                break;
            }
        }

        return builder.ToString();
    }

    private bool Accepts(System.Text.StringBuilder sofar, char c)
    {
        if ((c == '\n' || c == '\r') && !MultiLine)
        {
            return false;
        }

        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0) || (c == '.' && !Contains(sofar, '.'));
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case InputContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case InputContentType.EmailAddress:
                if (c == '@')
                {
                    return !Contains(sofar, '@');
                }

                return char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c, StringComparison.Ordinal);
            default:
                return !char.IsControl(c) || c == '\n';
        }
    }

    private static bool Contains(System.Text.StringBuilder builder, char c)
    {
        for (var i = 0; i < builder.Length; i++)
        {
            if (builder[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateDisplay()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            label.Value = text;
            label.DisplayOverride = ContentType is InputContentType.Password or InputContentType.Pin ? new string('*', text.Length) : null;
        }

        if (Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }
}
