/*
 * Checks the scrollbar both as a partner of a scroll view and on its own. In the first test,
 * control runs both ways: dragging or pressing the bar moves the content, and moving the content
 * from code moves the bar. The second test sets value, size, steps and direction directly and
 * reads the handle's anchors, which are fractions of the track.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class ScrollbarTests
{
    [Fact]
    public void A_vertical_bar_follows_the_content_and_dragging_or_pressing_it_scrolls()
    {
        var ui = new UiFixture();
        var view = ui.Box("List", Vector2.Zero, new Vector2(600f, 800f)).SceneObject;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        // The content is 3000 tall in a view of 800, which leaves 2200 units to scroll. Its pivot
        // is at the top, so position 0 shows the top and 2200 the bottom.
        var content = ui.Rect("Content", view.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 3000f));
        scroll.Content = content;

        var barImage = ui.Box("Bar", new Vector2(350f, 0f), new Vector2(40f, 800f));
        var bar = barImage.SceneObject.AddComponent<Scrollbar>();
        // With this direction a value of 1 puts the handle at the upper end, matching content that
        // is scrolled to its top.
        bar.Direction = SliderDirection.BottomToTop;
        var handle = ui.Rect("Handle", barImage.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        handle.SceneObject.AddComponent<Image>();
        bar.HandleRect = handle;
        scroll.VerticalScrollbar = bar;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        ui.Frame();
        ui.Frame();

        // The bar's size is the visible share of the content, 800 / 3000 or about 0.267, so the
        // handle starts at 0.733 of the track.
        Assert.Equal(800f / 3000f, bar.Size, 4);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1f - (800f / 3000f), handle.AnchorMin.Y, 4);
        Assert.Equal(1f, handle.AnchorMax.Y, 4);

        // The handle spans y 1146.7..1360 on screen; dragging it down by half the free track scrolls halfway.
        var freeTrack = 800f * (1f - (800f / 3000f));
        ui.Drag(new Vector2(890f, 1250f), new Vector2(890f, 1250f - (freeTrack / 2f)));
        Assert.Equal(0.5f, bar.Value, 3);
        // Half of the 2200 units is 1100. The velocity must stay zero too: moving the bar does not
        // set the content gliding.
        Assert.Equal(1100f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.Velocity.Y);

        // A press below the handle pages down by one handle length.
        ui.Tap(new Vector2(890f, 600f));
        Assert.Equal(0.5f - (800f / 3000f), bar.Value, 3);
        Assert.Equal((1f - bar.Value) * 2200f, content.AnchoredPosition.Y, 1);

        // The content moved from code: the bar follows without reporting a change of its own.
        var reported = values.Count;
        scroll.VerticalNormalizedPosition = 1f;
        ui.Frame();
        Assert.Equal(1f, bar.Value, 4);
        Assert.Equal(reported, values.Count);
    }

    /// <summary>
    /// With size 0.5 and value 0.25 the handle starts at 0.25 × (1 − 0.5) = 0.125 and ends at
    /// 0.625. Right to left mirrors this to 0.375 and 0.875.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.125f, 0.625f)]
    [InlineData(SliderDirection.RightToLeft, 0.375f, 0.875f)]
    public void A_bar_places_its_handle_by_value_size_and_direction(SliderDirection direction, float min, float max)
    {
        var ui = new UiFixture();
        var barImage = ui.Box("Bar", Vector2.Zero, new Vector2(400f, 40f));
        var bar = barImage.SceneObject.AddComponent<Scrollbar>();
        var handle = ui.Rect("Handle", barImage.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle;
        bar.Direction = direction;
        bar.Size = 0.5f;
        // Five steps allow the values 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25, and the
        // listener gets the snapped value once.
        bar.NumberOfSteps = 5;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
        Assert.Equal([0.25f], values);
        Assert.Equal((min, max), (handle.AnchorMin.X, handle.AnchorMax.X));
        Assert.Equal((0f, 1f), (handle.AnchorMin.Y, handle.AnchorMax.Y));
    }
}
