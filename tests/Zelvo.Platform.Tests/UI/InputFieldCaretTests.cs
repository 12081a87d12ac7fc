/*
 * Drives an InputField the way a user would and checks its text, caret and selection. Focused
 * builds a field with the given value and activates it; Key and Type then feed the fixture's input
 * and run frames so that the field handles it. Caret positions count UTF-16 code units. The last
 * test skips the keyboard and calls Select and Insert directly.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class InputFieldCaretTests
{
    /// <summary>
    /// Activation comes after the value is set and a frame has run, and the caret then stands at
    /// the end of the text.
    /// </summary>
    private static (UiFixture Ui, InputField Field) Focused(string value)
    {
        var ui = new UiFixture();
        var field = ui.Box("Field", Vector2.Zero, new Vector2(600f, 80f)).SceneObject.AddComponent<InputField>();
        field.UseScreenKeyboard = false;
        field.Value = value;
        ui.Frame();
        field.ActivateInputField();
        return (ui, field);
    }

    /// <summary>
    /// Shift stays down through all repeats. Each repeat is pressed and released with a frame after
    /// both, so the field sees separate presses instead of one held key.
    /// </summary>
    private static void Key(UiFixture ui, string key, bool shift = false, int times = 1)
    {
        if (shift)
        {
            ui.Input.PressKey("LeftShift");
        }

        for (var i = 0; i < times; i++)
        {
            ui.Input.PressKey(key);
            ui.Frame();
            ui.Input.ReleaseKey(key);
            ui.Frame();
        }

        ui.Input.ReleaseKey("LeftShift");
    }

    private static void Type(UiFixture ui, string text)
    {
        ui.Input.TypeText(text);
        ui.Frame();
    }

    [Fact]
    public void Keys_move_the_caret_and_select_and_edits_happen_at_the_caret()
    {
        var (ui, field) = Focused("hola mundo");
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        Assert.Equal(10, field.CaretPosition);

        Key(ui, "Home");
        Type(ui, "¡");
        Assert.Equal("¡hola mundo", field.Value);
        Assert.Equal(1, field.CaretPosition);

        Key(ui, "End");
        // The caret walks from 11 to 6 while the anchor stays at 11. Start and end are reported in
        // ascending order even though the selection was made backwards.
        Key(ui, "LeftArrow", shift: true, times: 5);
        Assert.Equal((6, 11), (field.SelectionStart, field.SelectionEnd));
        Assert.Equal(11, field.SelectionAnchorPosition);
        Assert.Equal("mundo", field.SelectedText);

        Type(ui, "amigo");
        Assert.Equal("¡hola amigo", field.Value);
        Assert.False(field.HasSelection);
        Assert.Equal(11, field.CaretPosition);

        // Five steps from 11 put the caret at 6, just after the space. Backspace removes the space
        // and moves to 5; Delete then removes the "a" ahead and leaves the caret at 5.
        Key(ui, "LeftArrow", times: 5);
        Key(ui, "Backspace");
        Assert.Equal(("¡holaamigo", 5), (field.Value, field.CaretPosition));
        Key(ui, "Delete");
        Assert.Equal(("¡holamigo", 5), (field.Value, field.CaretPosition));

        // An arrow without shift collapses a selection to its edge.
        Key(ui, "Home", shift: true);
        Assert.Equal("¡hola", field.SelectedText);
        Key(ui, "RightArrow");
        Assert.Equal((5, false), (field.CaretPosition, field.HasSelection));
        Key(ui, "Home", shift: true);
        Key(ui, "Backspace");
        Assert.Equal(("migo", 0), (field.Value, field.CaretPosition));

        // One notification per edit, with the five typed letters of "amigo" counting as one;
        // moving and selecting raise none.
        Assert.Equal(["¡hola mundo", "¡hola amigo", "¡holaamigo", "¡holamigo", "migo"], changes);
    }

    [Fact]
    public void The_caret_steps_over_a_character_made_of_two_code_units()
    {
        var (ui, field) = Focused("a\U0001F600b");
        // The text has four code units, and the emoji takes up 1 and 2. The caret goes from 4 to 3
        // and then straight to 1.
        Key(ui, "LeftArrow", times: 2);
        Assert.Equal(1, field.CaretPosition);
        Key(ui, "Delete");
        Assert.Equal("ab", field.Value);
        field.Value = "\U0001F600";
        // Position 1 falls inside the pair, so it's moved back to 0.
        field.CaretPosition = 1;
        Assert.Equal(0, field.CaretPosition);
        Key(ui, "End");
        Key(ui, "Backspace");
        Assert.Equal(string.Empty, field.Value);
    }

    /// <summary>
    /// A minus is accepted only at the front, so "-x4" inserted at 2 adds just the 4. A second
    /// decimal point is dropped, unless the first lies in the replaced selection, as in "1.5" to
    /// "3.5". Limit 0 leaves the length free. With limit 5, "abcd" has room for X only, while
    /// replacing "bc" makes room for all of XYZ. The case with anchor 3 and caret 1 selects
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "123", 0, 0, "-", 0, "-123", 1)]
    [InlineData(InputContentType.IntegerNumber, "-123", 2, 2, "-x4", 0, "-1423", 3)]
    [InlineData(InputContentType.DecimalNumber, "1.5", 0, 0, "2.", 0, "21.5", 1)]
    [InlineData(InputContentType.DecimalNumber, "1.5", 0, 2, "3.", 0, "3.5", 2)]
    [InlineData(InputContentType.EmailAddress, "ana@x.es", 3, 3, "@b", 0, "anab@x.es", 4)]
    [InlineData(InputContentType.Standard, "abcd", 2, 2, "XYZ", 5, "abXcd", 3)]
    [InlineData(InputContentType.Standard, "abcd", 3, 1, "XYZ", 5, "aXYZd", 4)]
    [InlineData(InputContentType.Pin, "12", 2, 2, "\U0001F6003", 0, "123", 3)]
    public void Typed_text_replaces_the_selection_and_keeps_to_the_content_type_and_limit(
        InputContentType type, string value, int anchor, int caret, string typed, int limit, string expected, int expectedCaret)
    {
        var (_, field) = Focused(string.Empty);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.Value = value;
        field.Select(anchor, caret);
        field.Insert(typed);
        Assert.Equal(expected, field.Value);
        Assert.Equal(expectedCaret, field.CaretPosition);
        Assert.False(field.HasSelection);
    }
}
