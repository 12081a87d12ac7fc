/*
 * Checks where the caret and the selection boxes fall in wrapped, broken and empty text. Label
 * builds a small text box in a fresh fixture, and the tests pass it to TextCaret and compare
 * positions relative to the label's pivot. The expected numbers rest on the fallback letter
 * widths, so another font or size would change them.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

/// <summary>Caret and selection places in laid-out labels (fallback metrics: letters 0.5 × size wide, blanks 0.25 ×, lines 1.2 ×).</summary>
public class TextCaretTests
{
    // A 30 × 100 label of size 10 centred on its pivot: lines start at x −15, the first baseline box at y 38, the next at 26.
    private static Text Label(string value, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var ui = new UiFixture();
        var label = ui.Box("Box", Vector2.Zero, new Vector2(30f, 100f)).SceneObject.AddComponent<Text>();
        label.FontSize = 10f;
        label.Alignment = alignment;
        label.Value = value;
        return label;
    }

    /// <summary>
    /// At size 10 a letter is 5 wide and a blank 2.5. "hola mundo" needs 47.5 and wraps at 30:
    /// index 4 is the end of "hola" at −15 + 20 = 5, and index 5 starts the second line. A trailing
    /// blank still moves the caret, to 7.5, and a final line break puts it on an empty new line.
    /// </summary>
    [Theory]
    [InlineData("hola mundo", 0, -15f, 38f)]
    [InlineData("hola mundo", 2, -5f, 38f)]
    [InlineData("hola mundo", 4, 5f, 38f)]
    [InlineData("hola mundo", 5, -15f, 26f)]
    [InlineData("hola mundo", 10, 10f, 26f)]
    [InlineData("hola ", 5, 7.5f, 38f)]
    [InlineData("ab\n", 3, -15f, 26f)]
    [InlineData("ab\ncd", 3, -15f, 26f)]
    [InlineData("", 0, -15f, 38f)]
    [InlineData("ñu", 1, -10f, 38f)]
    public void The_caret_sits_before_its_character_on_the_line_the_layout_put_it(string value, int index, float x, float y)
    {
        var (bottom, height) = TextCaret.At(Label(value), index);

        Assert.Equal(new Vector2(x, y), bottom);
        Assert.Equal(12f, height);
    }

    [Fact]
    public void An_empty_centred_label_has_its_caret_in_the_middle()
    {
        var (bottom, _) = TextCaret.At(Label(string.Empty, TextAnchor.MiddleCenter), 0);

        // The single line is 12 high and centred on 0, so its bottom is at −6.
        Assert.Equal(new Vector2(0f, -6f), bottom);
    }

    [Fact]
    public void A_selection_over_a_line_break_is_one_box_per_line_part()
    {
        var label = Label("hola mundo");
        Span<Rect> boxes = stackalloc Rect[4];

        // The range covers "la", the blank and "mu". The blank where the line wraps adds no width,
        // so both boxes are 10 wide.
        var count = TextCaret.Selection(label, 2, 7, boxes);

        Assert.Equal(2, count);
        Assert.Equal(new Rect(-5f, 38f, 10f, 12f), boxes[0]);
        Assert.Equal(new Rect(-15f, 26f, 10f, 12f), boxes[1]);
        // A range with equal ends selects nothing and gives no boxes.
        Assert.Equal(0, TextCaret.Selection(label, 3, 3, boxes));
    }
}
