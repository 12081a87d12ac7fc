/*
 * Checks where grid, vertical and horizontal groups put their children. Each test builds
 * rectangles through UiFixture, runs layout by a forced rebuild or a whole frame, and compares
 * sizes and local positions with sums worked out from padding, spacing and cell size. Y grows
 * upwards, so rows further down have more negative positions.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The last child has index children − 1. Three fixed columns: index 6 gives column 0, row 2.
    /// Two fixed rows with 5 children need 3 columns, so index 4 gives column 1, row 1. Flexible
    /// fits 3 columns into the 400 width, since 3 take 320 and 4 would take 430 before padding.
    /// </summary>
    [Theory]
    // constraint, count, children, expected (column, row) of the last child
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 0, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 1, 1)]
    [InlineData(GridConstraint.Flexible, 0, 5, 1, 1)]
    public void Grid_places_cells_row_by_row(GridConstraint constraint, int count, int children, int lastColumn, int lastRow)
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Grid", null, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(400f, 800f));
        var grid = panel.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 20f);
        grid.PaddingLeft = 5;
        grid.PaddingTop = 7;
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        LayoutRect last = panel;
        for (var i = 0; i < children; i++)
        {
            last = ui.Rect($"Cell {i}", panel.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1f, 1f));
        }

        LayoutRebuilder.ForceRebuild(panel);

        // The children were created as 1 × 1, so this size can only come from the group.
        Assert.Equal(new Vector2(100f, 50f), last.Rect.Size);
        // Children are measured from the group's top-left corner; the cell's centre sits half a cell in.
        var expected = new Vector2(5f + (110f * lastColumn) + 50f, -7f - (70f * lastRow) - 25f);
        // For column 1, row 1 this is x = 5 + 110 + 50 = 165 and y = −7 − 70 − 25 = −102.
        Assert.Equal(expected, new Vector2(last.Transform.LocalPosition.X, last.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Vertical_group_stacks_children_and_a_fitter_grows_the_content()
    {
        var ui = new UiFixture();
        var content = ui.Rect("Content", null, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 10f));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10f;
        group.PaddingTop = 20;
        // With height neither controlled nor expanded, cards keep their own 100; their width is
        // still set by the group.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cards = new List<LayoutRect>();
        for (var i = 0; i < 3; i++)
        {
            cards.Add(ui.Rect($"Card {i}", content.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f)));
        }

        var hidden = ui.Rect("Hidden", content.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f));
        // An inactive child must take no space; if counted, it would add 110 to the height.
        hidden.SceneObject.SetActive(false);
        ui.Frame();

        // Top padding 20, three cards of 100 and two gaps of 10 give 340, which replaces the
        // initial height of 10.
        Assert.Equal(20f + 300f + 20f, content.Rect.Height, 2);
        Assert.Equal(1080f, cards[0].Rect.Width, 2);
        Assert.Equal(100f, cards[0].Rect.Height, 2);
        for (var i = 0; i < 3; i++)
        {
            // Card centres are expected at −70, −180 and −290.
            Assert.Equal(-20f - (110f * i) - 50f, cards[i].Transform.LocalPosition.Y, 2);
        }
    }

    [Fact]
    public void Forced_rebuild_reaches_inactive_groups()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Bar", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 100f));
        var row = panel.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = ui.Rect("A", panel.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var b = ui.Rect("B", panel.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 10f));
        // Deactivated before the rebuild, which starts at the canvas and must still go down into
        // this panel.
        panel.SceneObject.SetActive(false);

        LayoutRebuilder.ForceRebuild(ui.Canvas.LayoutRect);

        // The 300 width is shared equally, 150 each, and both children are stretched to the full
        // height of 100.
        Assert.Equal(150f, a.Rect.Width, 2);
        Assert.Equal(100f, b.Rect.Height, 2);
        // Measured from the panel's centre, the right half runs from 0 to 150, so its middle is
        // 75.
        Assert.Equal(150f - 150f + 75f, b.Transform.LocalPosition.X, 2);
        Assert.True(row.Enabled);
    }
}
