/*
 * Checks the behaviour of the ready-made widgets: buttons, sliders, toggles, dropdowns, input
 * fields with the screen keyboard, scroll views and text. Most tests attach a widget to a
 * UiFixture box, drive it by taps, drags, typed text or direct property changes, and compare its
 * value with the events its listeners collected. The split between user input and calls from code
 * matters throughout, since the two are subject to different rules. Expected positions are in the
 * fixture's pixels, and text sizes come from its fixed letter widths.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Events;
using Zelvo.Platform.Input;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Middle of the fixture's default 1080 × 1920 screen; a box at position zero lies under it.
    /// </summary>
    private static readonly Vector2 Center = new(540f, 960f);

    [Fact]
    public void Button_clicks_need_interactable_active_and_enabled_but_code_invokes_always()
    {
        var ui = new UiFixture();
        var image = ui.Box("Button", Vector2.Zero, new Vector2(200f, 100f));
        var button = image.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Tap(Center);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Tap(Center);
        Assert.Equal(1, clicks);
        // The interactable flag blocks the pointer, not the event itself, so a call from code
        // still raises the count.
        button.OnClick.Invoke();
        Assert.Equal(2, clicks);

        button.Interactable = true;
        button.Enabled = false;
        ui.Tap(Center);
        Assert.Equal(2, clicks);

        button.Enabled = true;
        // The group sits on the canvas, above the button, and blocks it although the button's own
        // flags are both on again.
        var group = ui.CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Tap(Center);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Clearing_click_actions_keeps_the_scene_entries_and_the_label_is_the_first_text()
    {
        var ui = new UiFixture();
        var button = ui.Box("Button", Vector2.Zero, new Vector2(200f, 100f)).SceneObject.AddComponent<Button>();
        var target = ui.Engine.CreateObject("Target");
        // Entries and listeners live side by side in one event: this one is data, as a scene would
        // hold it, while the next is added by code.
        button.OnClick.Entries.Add(new EventEntry(target, "SceneObject", "SetActive", EventArgument.Of(false)));
        var runtime = 0;
        button.OnClick.AddListener(() => runtime++);
        var label = ui.Engine.CreateObject("Label", button.Transform).AddComponent<Text>();
        ui.Engine.CreateObject("Second", button.Transform).AddComponent<Text>();

        // Removes what AddListener added and leaves the entries, so invoking still deactivates the
        // target while the counter stays at zero.
        button.OnClick.RemoveAllListeners();
        button.OnClick.Invoke();

        Assert.Equal(0, runtime);
        Assert.False(target.ActiveSelf);
        // Two texts lie under the button; the label must be the one created first.
        Assert.Same(label, button.Label);
    }

    [Fact]
    public void Slider_setting_the_value_in_code_fires_the_change_event_clamped_and_rounded()
    {
        var ui = new UiFixture();
        var slider = ui.Box("Slider", Vector2.Zero, new Vector2(400f, 40f)).SceneObject.AddComponent<Slider>();
        var fill = ui.Rect("Fill", slider.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        // Setting the same value again must not fire a second event.
        slider.Value = 0.25f;
        // The default maximum is 1, so 7 is stored and reported as 1.
        slider.Value = 7f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // With the wider range and whole numbers on, 3.6 rounds to 4. Changing those two settings
        // fired no event, as the current value of 1 still fits them.
        slider.Value = 3.6f;
        slider.SetValueWithoutNotify(5f);

        Assert.Equal([0.25f, 1f, 4f], seen);
        // The silent change to 5 is missing from the list, yet it still moves the fill to 5 / 10
        // of the track.
        Assert.Equal(0.5f, fill.AnchorMax.X);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_track()
    {
        var ui = new UiFixture();
        var slider = ui.Box("Slider", Vector2.Zero, new Vector2(400f, 40f)).SceneObject.AddComponent<Slider>();
        // The track covers x 340 to 740 and the drag ends at x 640, which is 300 / 400 or 0.75 of
        // its length.
        ui.Drag(Center + new Vector2(-100f, 0f), Center + new Vector2(100f, 0f));
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var ui = new UiFixture();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var a = ui.Box("A", new Vector2(-200f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Toggle>();
        var b = ui.Box("B", new Vector2(200f, 0f), new Vector2(100f, 100f)).SceneObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        // Switched on before the listener is added, so the list holds just what the taps cause.
        a.IsOn = true;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);

        ui.Tap(Center + new Vector2(200f, 0f));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.Equal([false], changes);

        // Tapping the toggle that is on would leave the group with none, so it stays on.
        ui.Tap(Center + new Vector2(200f, 0f));
        Assert.True(b.IsOn);
    }

    [Fact]
    public void Dropdown_opens_a_list_over_a_blocker_and_a_pick_sets_the_value()
    {
        var ui = new UiFixture();
        var dropdown = ui.Box("Dropdown", Vector2.Zero, new Vector2(400f, 80f)).SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = ui.Engine.CreateObject("Caption", dropdown.Transform).AddComponent<Text>();
        // The template hangs from the dropdown's lower edge. It holds one sample item, a toggle
        // with a label, which is repeated for each option when the list opens.
        var template = ui.Rect("Template", dropdown.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 300f));
        var content = ui.Rect("Content", template.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        var item = ui.Rect("Item", content.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        item.SceneObject.AddComponent<Image>();
        item.SceneObject.AddComponent<Toggle>();
        var itemLabel = ui.Engine.CreateObject("Item Label", item.Transform);
        itemLabel.AddComponent<LayoutRect>().Stretch();
        dropdown.ItemText = itemLabel.AddComponent<Text>();
        // The template is a pattern, not a visible part, so it is inactive before the dropdown
        // gets it.
        template.SceneObject.SetActive(false);
        dropdown.Template = template;
        dropdown.AddOptions(["Uno", "Dos", "Tres"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);

        ui.Tap(Center);
        Assert.True(dropdown.IsExpanded);
        Assert.NotNull(ui.Engine.FindObject("Blocker"));
        // Three options make three toggles, in option order, and each label takes the text of its
        // option.
        var items = dropdown.ListObject!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Count);
        Assert.Equal("Dos", items[1].GetComponentInChildren<Text>()!.Value);

        // The list hangs below the caption: its second item is 100 to 200 units below the list's top.
        ui.Tap(Center + new Vector2(0f, -40f - 140f));
        Assert.Equal([1], picked);
        Assert.Equal("Dos", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);
        // One more frame runs before the blocker is expected to be gone.
        ui.Frame();
        Assert.Null(ui.Engine.FindObject("Blocker"));

        ui.Tap(Center);
        // This point is outside the list, so it closes without a pick and the event list stays as
        // it was.
        ui.Tap(new Vector2(50f, 50f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], picked);
    }

    /// <summary>
    /// The filter drops single characters and keeps the rest: a minus sign counts at the start
    /// alone, a second decimal point or @ is left out, and so is a blank in an address. A limit of
    /// 0 means no limit, as the first four rows show.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a b-1", 0, "a b-1")]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", 0, "-123")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3", 0, "1.23")]
    [InlineData(InputContentType.EmailAddress, "ana @x@y.es", 0, "ana@xy.es")]
    [InlineData(InputContentType.Standard, "abcdef", 4, "abcd")]
    public void Input_field_filters_by_content_type_and_limit(InputContentType type, string typed, int limit, string expected)
    {
        var ui = new UiFixture();
        var field = ui.Box("Field", Vector2.Zero, new Vector2(400f, 80f)).SceneObject.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = limit;
        // The type and limit are set first, because they act on the text as it is assigned, even
        // from code.
        field.Value = typed;
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Input_field_takes_typed_text_while_selected_and_ends_the_edit_on_return()
    {
        var ui = new UiFixture();
        var field = ui.Box("Field", Vector2.Zero, new Vector2(400f, 80f)).SceneObject.AddComponent<InputField>();
        field.ContentType = InputContentType.Password;
        field.TextComponent = ui.Engine.CreateObject("Text", field.Transform).AddComponent<Text>();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // A tap gives the field the focus and opens the keyboard, which takes over the password
        // setting as its secure option.
        ui.Tap(Center);
        Assert.True(field.IsFocused);
        var keyboard = ScreenKeyboard.Of(ui.Engine);
        Assert.True(keyboard.Visible);
        Assert.True(keyboard.Options.Secure);

        // Text can come from the input state or from the screen keyboard. The frame after each
        // passes it to the field, which makes one change event per frame and not one per letter.
        ui.Input.TypeText("ab");
        ui.Frame();
        keyboard.Type("c");
        ui.Frame();
        Assert.Equal("abc", field.Value);
        // The field keeps the real text; its label shows a star for each letter.
        Assert.Equal("***", field.TextComponent.VisibleText);

        // Return ends the edit: focus goes, the keyboard hides and the end event fires once with
        // the full text.
        ui.Input.PressKey("Return");
        ui.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(["ab", "abc"], changes);
        Assert.Equal(["abc"], ends);
        Assert.False(keyboard.Visible);
    }

    [Fact]
    public void Text_set_from_code_while_the_keyboard_is_open_stays_and_the_keyboard_shows_it()
    {
        var ui = new UiFixture();
        var field = ui.Box("Field", Vector2.Zero, new Vector2(400f, 80f)).SceneObject.AddComponent<InputField>();
        field.TextComponent = ui.Engine.CreateObject("Text", field.Transform).AddComponent<Text>();
        ui.Tap(Center);
        ui.Input.TypeText("  Año");
        ui.Frame();

        // A clear button wired to the field's text, pressed while the field still has the keyboard.
        field.Value = string.Empty;
        // The keyboard holds its own copy of the text. These frames must carry the empty value to
        // it, not bring the old text back into the field.
        ui.Frame();
        ui.Frame();

        Assert.True(field.IsFocused);
        Assert.Equal(string.Empty, field.Value);
        Assert.Equal(string.Empty, ScreenKeyboard.Of(ui.Engine).Text);
        // Typing goes on from the emptied text, so the result is "b" alone.
        ScreenKeyboard.Of(ui.Engine).Type("b");
        ui.Frame();
        Assert.Equal("b", field.Value);
    }

    [Fact]
    public void Screen_keyboard_keeps_the_limit_and_cancel_restores_the_text()
    {
        var keyboard = new ScreenKeyboard();
        keyboard.Open("Ho", new ScreenKeyboardOptions { CharacterLimit = 4, Layout = KeyboardLayout.EmailAddress });
        // The limit of 4 leaves room for two more letters after "Ho", so the rest of "lala" is
        // dropped.
        keyboard.Type("lala");
        Assert.Equal("Hola", keyboard.Text);
        keyboard.Backspace();
        // Cancel goes back to the text given to Open, not to the state before the last key.
        keyboard.Cancel();
        Assert.Equal("Ho", keyboard.Text);
        Assert.Equal(KeyboardStatus.Canceled, keyboard.Status);

        keyboard.Open(string.Empty, new ScreenKeyboardOptions { Multiline = true });
        keyboard.Type("a\nb");
        Assert.Equal("a\nb", keyboard.Text);
        // Opened without the multiline option, the keyboard takes a line break as the end of the
        // edit, and the "b" after it is lost.
        keyboard.Open(string.Empty);
        keyboard.Type("a\nb");
        Assert.Equal(KeyboardStatus.Done, keyboard.Status);
        Assert.Equal("a", keyboard.Text);
    }

    [Fact]
    public void Scroll_view_drags_clamps_and_keeps_moving_after_release()
    {
        var ui = new UiFixture();
        var view = ui.Box("List", Vector2.Zero, new Vector2(600f, 800f)).SceneObject;
        view.AddComponent<Mask>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var content = ui.Rect("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 3000f));
        scroll.Content = content;
        scroll.Viewport = view.GetComponent<LayoutRect>();

        // Dragging up by 300 raises the content by at least as much.
        ui.Drag(Center, Center + new Vector2(0f, 300f), steps: 6);
        var afterDrag = content.AnchoredPosition.Y;
        Assert.True(afterDrag >= 300f, $"content at {afterDrag}");
        // With no finger down the content must keep moving from the speed of the drag.
        ui.Engine.Advance(0.5f);
        Assert.True(content.AnchoredPosition.Y > afterDrag);

        // A pull far past the top is clamped: the content stops at 0, which is a normalized
        // position of 1.
        ui.Drag(Center, Center + new Vector2(0f, -3000f), steps: 3);
        ui.Engine.Advance(1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Normalized 0 is the bottom: 3000 of content less the view's 800 leaves 2200.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(2200f, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// At size 20 a letter is 10 wide, so a width of 100 holds ten letters, and a word of exactly
    /// ten is not broken. The emoji are two chars each and must not be split in the middle. At
    /// width 5 not even one letter fits, yet each line still takes one.
    /// </summary>
    [Theory]
    [InlineData(100f, "Hola supercalifragilistico fin", "Hola|supercalif|ragilistic|o fin")]
    [InlineData(100f, "abcdefghij", "abcdefghij")]
    [InlineData(25f, "\U0001F600\U0001F600\U0001F600", "\U0001F600\U0001F600|\U0001F600")]
    [InlineData(5f, "abc", "a|b|c")]
    public void A_word_too_long_for_its_line_is_broken_between_characters(float width, string value, string lines)
    {
        var ui = new UiFixture();
        var rect = ui.Rect("Label", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, 500f));
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = 20f;
        text.Value = value;
        Assert.Equal(lines.Split('|'), text.Runs.Select(r => r.Text));
        Assert.Equal(Enumerable.Range(0, lines.Split('|').Length), text.Runs.Select(r => r.Line));

        // With overflow allowed nothing wraps, and the whole text comes back as one run.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal([value], text.Runs.Select(r => r.Text));
    }

    [Fact]
    public void Text_wraps_and_rich_text_reads_its_tags()
    {
        var ui = new UiFixture();
        var rect = ui.Rect("Label", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 200f));
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = 20f;
        text.Value = "uno dos tres";

        // 10 units a letter, 5 a space: "uno dos" is 65 wide, "uno dos tres" would be 110.
        Assert.Equal(["uno dos", "tres"], text.Runs.Select(r => r.Text));
        // The preferred width is that of the unwrapped text, while the preferred height counts the
        // two wrapped lines: 2 × 20 × 1.2 = 48.
        Assert.Equal(110f, text.PreferredWidth, 2);
        Assert.Equal(48f, text.PreferredHeight, 2);

        var rich = ui.Engine.CreateObject("Rich", ui.CanvasObject.Transform).AddComponent<RichText>();
        rich.LayoutRect.SizeDelta = new Vector2(1000f, 100f);
        rich.Value = "Hola <b>mundo</b> <color=#FF0000>rojo</color> <size=40>x</size> <u>y</u>";
        var runs = rich.Runs;
        // Known tags vanish from the visible text and set the style, colour or size of their run.
        // The u tag is not among them, so it stays as ordinary text.
        Assert.Equal("Hola mundo rojo x <u>y</u>", rich.VisibleText);
        Assert.Contains(runs, r => r.Text == "mundo" && r.Style == FontStyle.Bold);
        Assert.Contains(runs, r => r.Text == "rojo" && r.Color == Color.Red);
        Assert.Contains(runs, r => r.Text == "x" && r.Size == 40f);
    }
}
