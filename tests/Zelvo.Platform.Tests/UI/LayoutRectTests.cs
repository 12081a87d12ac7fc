/*
 * Checks the geometry of LayoutRect and of the canvas that scales it. Sizes and offsets are in
 * canvas units, while world corners are in screen pixels, so the tests multiply by ScaleFactor to
 * go from one to the other. Covered are scaling from the reference resolution, anchors and
 * offsets, agreement between the different ways to state a position, and updates after the screen
 * or the parent changes. SizeListener counts how often a rectangle reports a new size.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class LayoutRectTests
{
    /// <summary>
    /// Match 0 uses width / 1080 and match 1 uses height / 1920. Between them the blend is
    /// geometric: 2160 × 1920 gives ratios 2 and 1, and at 0.5 the result is √2 ≈ 1.4142, not 1.5.
    /// </summary>
    [Theory]
    // width, height, match, expected scale factor: the reference 1080 × 1920 portrait.
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    public void Screen_canvas_scales_from_the_reference_resolution(int width, int height, float match, float scale)
    {
        var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.UI.LayoutAll();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // At 540 wide the scale is 0.5, so the canvas still measures 1080 units.
        Assert.Equal(width / scale, ui.Canvas.LayoutRect.Rect.Width, 2);
        Assert.Equal(height / scale, ui.Canvas.LayoutRect.Rect.Height, 2);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void Stretched_and_corner_anchored_rectangles_land_on_the_right_pixels(int width, int height)
    {
        var ui = new UiFixture(width, height);
        var stretched = ui.Rect("Panel", null, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Insets the panel by 10 left, 20 bottom, 30 right and 40 top; upper offsets are negative
        // because they point inwards. It ends up 40 narrower and 60 lower than the canvas.
        stretched.OffsetMin = new Vector2(10f, 20f);
        stretched.OffsetMax = new Vector2(-30f, -40f);
        var corner = ui.Rect("Badge", stretched.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 50f));
        ui.UI.LayoutAll();
        var s = ui.Canvas.ScaleFactor;
        var canvasSize = new Vector2(width, height) / s;

        Assert.Equal(canvasSize.X - 40f, stretched.Rect.Width, 2);
        Assert.Equal(canvasSize.Y - 60f, stretched.Rect.Height, 2);
        // Corner 0 is the bottom left and corner 2 the top right.
        var panel = stretched.GetWorldCorners();
        Assert.Equal(10f * s, panel[0].X, 1);
        Assert.Equal(20f * s, panel[0].Y, 1);
        Assert.Equal(width - (30f * s), panel[2].X, 1);
        Assert.Equal(height - (40f * s), panel[2].Y, 1);

        // The badge hangs from the panel's top right corner, 10 further in, so its right edge is
        // 30 + 10 = 40 units from the screen edge and its top 40 + 10 = 50. Its 100 × 50 size puts
        // the opposite corner at 140 and 100.
        var badge = corner.GetWorldCorners();
        Assert.Equal(width - (40f * s), badge[2].X, 1);
        Assert.Equal(height - (50f * s), badge[2].Y, 1);
        Assert.Equal(width - (140f * s), badge[0].X, 1);
        Assert.Equal(height - (100f * s), badge[0].Y, 1);
    }

    [Fact]
    public void Offsets_anchored_position_and_transform_moves_agree()
    {
        var ui = new UiFixture();
        var rect = ui.Rect("Box", null, new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0f, 1f), new Vector2(5f, 6f), new Vector2(10f, 200f));

        // With the pivot at the top left, the lower corner is (5, 6 − 200) and the upper one (5 +
        // 10, 6). The anchors span half of the 1080 width, so the real width is 540 + 10 = 550.
        Assert.Equal(new Vector2(5f, -194f), rect.OffsetMin);
        Assert.Equal(new Vector2(15f, 6f), rect.OffsetMax);
        Assert.Equal(new Vector2(550f, 200f), rect.Rect.Size);

        // Only the upper corner moves: the size becomes 25 − 5 = 20 by 16 + 194 = 210, and the
        // anchored position becomes (5, 16), from which the move below starts.
        rect.OffsetMax = new Vector2(25f, 16f);
        Assert.Equal(new Vector2(5f, -194f), rect.OffsetMin);
        Assert.Equal(new Vector2(20f, 210f), rect.SizeDelta);

        // Moving the object through its transform moves the anchored position by the same amount.
        rect.Transform.LocalPosition += new Vector3(3f, 4f, 0f);
        Assert.Equal(new Vector2(8f, 20f), rect.AnchoredPosition);
        Assert.Equal(new Vector2(8f, -190f), rect.OffsetMin);
    }

    [Fact]
    public void Turning_the_screen_resizes_stretched_rectangles_and_tells_their_listeners()
    {
        var ui = new UiFixture(1080, 1920);
        ui.Canvas.MatchWidthOrHeight = 0f;
        var panel = ui.Rect("Panel", null, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var fixedBox = ui.Rect("Fixed", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50f, 50f));
        var listener = panel.SceneObject.AddComponent<SizeListener>();
        var fixedListener = fixedBox.SceneObject.AddComponent<SizeListener>();
        // Settles the first layout before the turn; the count of 1 below shows that it isn't
        // reported as a size change.
        ui.Frame();

        ui.Engine.Services.Get<Screen>().SetSize(1920, 1080);
        ui.Frame();

        Assert.Equal(1, listener.Calls);
        Assert.Equal(0, fixedListener.Calls);
        // Matching on width keeps 1080 units across; the scale is 1920 / 1080, so the height is
        // 1080 / 1.7778 = 607.5.
        Assert.Equal(1080f, panel.Rect.Width, 2);
        Assert.Equal(607.5f, panel.Rect.Height, 2);
        ui.Frame();
        Assert.Equal(1, listener.Calls);
    }

    [Fact]
    public void A_child_moved_under_another_parent_takes_the_new_parent_rectangle()
    {
        var ui = new UiFixture();
        var small = ui.Rect("Small", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var child = ui.Rect("Child", null, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(1080f, child.Rect.Width, 2);

        // No frame or layout call follows, so reading Rect must by itself reflect the new parent.
        child.Transform.SetParent(small.Transform, keepWorldPose: false);
        Assert.Equal(100f, child.Rect.Width, 2);
    }

    public sealed class SizeListener : Behaviour, ILayoutSizeListener
    {
        public int Calls { get; private set; }

        public void OnLayoutSizeChanged() => Calls++;
    }
}
