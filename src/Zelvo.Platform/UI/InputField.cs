using Zelvo.Platform.Hosting;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Input;

namespace Zelvo.Platform.UI;

/// <summary>
/// A one-line (or multi-line) text box. Setting <see cref="Value"/> (from code too) filters it by the content
/// type and the character limit and invokes <see cref="OnValueChanged"/> when it changed. A press selects it:
/// typed text goes into it (and the on-screen keyboard opens with its options); return, a press elsewhere or
/// the keyboard's done end the edit and invoke <see cref="OnEndEdit"/>; escape restores the text it had.
/// While focused it keeps a caret and a selection (character indices into <see cref="Value"/>, which are also
/// indices into the masked text of a password): arrows move the caret, home and end jump, shift extends the
/// selection, backspace and delete remove the selection or the character beside the caret, and typed text goes in
/// at the caret in place of the selection, filtered by the content type and the character limit.
/// </summary>
public sealed class InputField : Selectable, ISelectionHandler, IKeyboardTarget, IPointerClickHandler
{
    private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private bool focused;
    private int keyboardSession = -1;
    private int caret;
    private int anchor;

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

    /// <summary>Index of the caret in the text (0: before the first character); setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set => Select(value, value);
    }

    /// <summary>The fixed end of the selection; the caret is the moving end. Equal to the caret when nothing is selected.</summary>
    public int SelectionAnchorPosition => anchor;

    /// <summary>First selected index.</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    /// <summary>Index after the last selected character.</summary>
    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="anchorIndex"/> to <paramref name="caretIndex"/> (clamped to the text, never inside a surrogate pair).</summary>
    public void Select(int anchorIndex, int caretIndex)
    {
        anchor = Snap(anchorIndex);
        caret = Snap(caretIndex);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll() => Select(0, text.Length);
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
        Select(text.Length, text.Length);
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
            Insert(input.TypedText);
            if (ownsKeyboard && keyboard!.Visible)
            {
                keyboard.Open(text, keyboard.Options);
                keyboardSession = keyboard.Session;
            }
        }

        EditKeys(input);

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

    /// <summary>Adds characters at the end, filtered like everything the field accepts.</summary>
    public void Append(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        Select(text.Length, text.Length);
        Insert(typed);
    }

    /// <summary>
    /// Puts characters in at the caret in place of the selection, keeping those the content type allows there and
    /// stopping at the character limit; the caret ends after the last one kept.
    /// </summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (ReadOnly)
        {
            return;
        }

        var start = SelectionStart;
        var after = text.AsSpan(SelectionEnd);
        var builder = new System.Text.StringBuilder(text.Length + typed.Length);
        builder.Append(text, 0, start);
        for (var i = 0; i < typed.Length; i++)
        {
            var pair = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            var width = pair ? 2 : 1;
            if (CharacterLimit > 0 && builder.Length + width + after.Length > CharacterLimit)
            {
                break;
            }

            if (pair)
            {
                if (Accepts(builder, typed[i], after))
                {
                    builder.Append(typed[i]).Append(typed[i + 1]);
                }

                i++;
            }
            else if (!char.IsSurrogate(typed[i]) && Accepts(builder, typed[i], after))
            {
                builder.Append(typed[i]);
            }
        }

        var newCaret = builder.Length;
        builder.Append(after);
        Edit(builder.ToString(), newCaret);
    }

    /// <summary>Removes the selection, or the character before the caret (backspace) or after it (delete).</summary>
    private void Erase(bool before)
    {
        if (ReadOnly)
        {
            return;
        }

        if (HasSelection)
        {
            var start = SelectionStart;
            Edit(text.Remove(start, SelectionEnd - start), start);
        }
        else if (before && caret > 0)
        {
            var from = Previous(caret);
            Edit(text.Remove(from, caret - from), from);
        }
        else if (!before && caret < text.Length)
        {
            Edit(text.Remove(caret, Next(caret) - caret), caret);
        }
    }

    private void EditKeys(InputState input)
    {
        var shift = input.GetKey("LeftShift") || input.GetKey("RightShift") || input.GetKey("Shift");
        if (input.GetKeyDown("Backspace"))
        {
            Erase(before: true);
        }

        if (input.GetKeyDown("Delete"))
        {
            Erase(before: false);
        }

        if ((input.GetKey("LeftControl") || input.GetKey("RightControl")) && input.GetKeyDown("A"))
        {
            SelectAll();
        }

        if (input.GetKeyDown("LeftArrow"))
        {
            Move(HasSelection && !shift ? SelectionStart : Previous(caret), shift);
        }

        if (input.GetKeyDown("RightArrow"))
        {
            Move(HasSelection && !shift ? SelectionEnd : Next(caret), shift);
        }

        if (input.GetKeyDown("Home"))
        {
            Move(0, shift);
        }

        if (input.GetKeyDown("End"))
        {
            Move(text.Length, shift);
        }
    }

    private void Move(int to, bool extend) => Select(extend ? anchor : to, to);

    /// <summary>Replaces the text from an edit and puts the caret where the edit left it.</summary>
    private void Edit(string value, int newCaret)
    {
        Set(value, notify: true);
        Select(newCaret, newCaret);
    }

    private int Snap(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        return index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]) ? index - 1 : index;
    }

    private int Previous(int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private int Next(int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(text.Length, index + 1);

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
        // Text set from code (or the on-screen keyboard) leaves the caret at the end; edits place it afterwards.
        Select(text.Length, text.Length);
        UpdateDisplay();
        SyncKeyboard();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>An open keyboard shows what code put in the field, or its next frame would hand the old text back.</summary>
    private void SyncKeyboard()
    {
        if (!focused || !UseScreenKeyboard || ScreenKeyboard.Of(Engine) is not { Visible: true } keyboard || keyboard.Session != keyboardSession || keyboard.Text == text)
        {
            return;
        }

        keyboard.Open(text, keyboard.Options);
        keyboardSession = keyboard.Session;
    }

    /// <summary>The text kept from <paramref name="value"/>: characters the content type allows, up to the limit.</summary>
    public string Filter(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var builder = new System.Text.StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (Accepts(builder, c, []))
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

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="sofar"/> with <paramref name="rest"/> after it.</summary>
    private bool Accepts(System.Text.StringBuilder sofar, char c, ReadOnlySpan<char> rest)
    {
        if ((c == '\n' || c == '\r') && !MultiLine)
        {
            return false;
        }

        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0 && !rest.StartsWith('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0 && !rest.StartsWith('-')) || (c == '.' && !Contains(sofar, '.') && !rest.Contains('.'));
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case InputContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case InputContentType.EmailAddress:
                if (c == '@')
                {
                    return !Contains(sofar, '@') && !rest.Contains('@');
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
