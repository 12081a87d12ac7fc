/*
 * Checks how the UI system finds the target under a screen point and which pointer events reach
 * the handlers there. The tests build boxes with UiFixture, then either run a layout pass and call
 * Raycast directly, or play finger and mouse input frame by frame. PointerRecorder and ClickOnly
 * write the events they receive into a list that the test compares, while StraightCamera and
 * FixedRaycaster give the world-space test predictable rays and scene hits. Each test makes its
 * own fixture, so no state passes from one to the next.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Middle of the fixture's default 1080 × 1920 screen, where a box at position zero is centred;
    /// most test points are offsets from it.
    /// </summary>
    private static readonly Vector2 Center = new(540f, 960f);

    [Fact]
    public void The_topmost_target_in_draw_order_takes_the_hit_and_pass_through_elements_do_not()
    {
        var ui = new UiFixture();
        // Below covers x 340 to 740 and Above x 440 to 640, so x 540 lies in both boxes and x 690
        // in Below alone.
        var below = ui.Box("Below", Vector2.Zero, new Vector2(400f, 400f));
        var above = ui.Box("Above", Vector2.Zero, new Vector2(200f, 200f));
        ui.UI.LayoutAll();
        Assert.Equal(above.SceneObject, ui.UI.Raycast(Center).SceneObject);
        Assert.Equal(below.SceneObject, ui.UI.Raycast(Center + new Vector2(150f, 0f)).SceneObject);

        // No layout pass runs after this change: the next raycast must see it at once.
        above.RaycastTarget = false;
        Assert.Equal(below.SceneObject, ui.UI.Raycast(Center).SceneObject);

        above.RaycastTarget = true;
        // A CanvasGroup is the second way to let hits through. Here a layout pass runs between the
        // change and the raycast that depends on it.
        var group = above.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        ui.UI.LayoutAll();
        Assert.Equal(below.SceneObject, ui.UI.Raycast(Center).SceneObject);

        group.BlocksRaycasts = true;
        // Alpha zero makes the box invisible, yet it must still take the hit: being drawn and
        // being hit are separate matters.
        group.Alpha = 0f;
        ui.UI.LayoutAll();
        Assert.Equal(above.SceneObject, ui.UI.Raycast(Center).SceneObject);
        Assert.Equal(0f, above.DrawColor.A);
        // Above was created after Below under the same parent, so it is drawn later, and the later
        // one wins where they overlap.
        Assert.True(above.DrawIndex > below.DrawIndex);
    }

    [Fact]
    public void Masks_clip_hits_and_higher_canvases_come_first()
    {
        var ui = new UiFixture();
        var viewport = ui.Box("Viewport", Vector2.Zero, new Vector2(200f, 200f));
        viewport.SceneObject.AddComponent<Mask>();
        // Long runs from y 460 to 1460, but its masked parent shows just y 860 to 1060. The point
        // at y 1050 is in both; the one at y 1260 is in Long and outside the mask, so it must hit
        // nothing.
        var inside = ui.Box("Long", new Vector2(0f, 0f), new Vector2(200f, 1000f), viewport.Transform);
        ui.UI.LayoutAll();
        Assert.Equal(inside.SceneObject, ui.UI.Raycast(Center + new Vector2(0f, 90f)).SceneObject);
        Assert.False(ui.UI.Raycast(Center + new Vector2(0f, 300f)).IsValid);
        Assert.True(inside.IsClipped);

        var overlayObject = ui.Engine.CreateObject("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        // Cover fills this second canvas and so overlaps Long at the centre. The sorting order of
        // 5 puts it in front of the fixture's canvas, which keeps its default order.
        overlay.SortingOrder = 5;
        var cover = ui.Engine.CreateObject("Cover", overlayObject.Transform);
        cover.AddComponent<LayoutRect>().Stretch();
        cover.AddComponent<Image>();
        ui.UI.LayoutAll();
        Assert.Equal(cover, ui.UI.Raycast(Center).SceneObject);
        Assert.True(ui.UI.Raycast(Center).IsUI);
    }

    [Fact]
    public void World_canvases_are_hit_through_their_camera_and_scene_objects_after_ui()
    {
        var ui = new UiFixture();
        var panelObject = ui.Engine.CreateObject("Panel");
        var panel = panelObject.AddComponent<Canvas>();
        panel.RenderMode = CanvasRenderMode.WorldSpace;
        // The panel spans 75 to 125 in x and y at depth 10, and this camera sends the ray for
        // (110, 90) straight through it.
        panel.WorldCamera = new StraightCamera();
        panelObject.Transform.LocalPosition = new Vector3(100f, 100f, 10f);
        panel.LayoutRect.SizeDelta = new Vector2(50f, 50f);
        panelObject.AddComponent<Image>();
        var sceneThing = ui.Engine.CreateObject("Cube");
        // This raycaster reports the cube for whatever point it is asked about, so getting the
        // panel at (110, 90) shows that UI wins over the scene. The point (300, 300) misses the
        // panel and falls through to the cube.
        ui.Engine.Services.Set<IScenePointerRaycaster>(new FixedRaycaster(sceneThing));
        ui.UI.LayoutAll();

        Assert.Equal(panelObject, ui.UI.Raycast(new Vector2(110f, 90f)).SceneObject);
        Assert.Equal(sceneThing, ui.UI.Raycast(new Vector2(300f, 300f)).SceneObject);
        Assert.False(ui.UI.Raycast(new Vector2(300f, 300f)).IsUI);
    }

    [Fact]
    public void A_tap_gives_enter_down_up_click_to_the_nearest_handlers_up_the_parents()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var card = ui.Box("Card", Vector2.Zero, new Vector2(300f, 300f));
        card.SceneObject.AddComponent<PointerRecorder>().Init("card", log);
        // Icon lies over the middle of Card and has no handlers, so it takes the hit while the
        // events climb to the recorder on Card.
        var icon = ui.Box("Icon", Vector2.Zero, new Vector2(100f, 100f), card.Transform);

        ui.Tap(Center);

        // The exit comes with the release, although the finger did not move off the card. The
        // pointer still names Icon, the object that was hit, and not Card, which handled the
        // events.
        Assert.Equal(["card enter", "card down", "card up", "card click", "card exit"], log);
        Assert.Equal(icon.SceneObject, ui.UI.GetPointer(0).CurrentRaycast.SceneObject);
    }

    [Fact]
    public void A_drag_gives_begin_drag_drag_drop_then_end_drag_and_no_click()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var item = ui.Box("Item", new Vector2(-300f, 0f), new Vector2(100f, 100f));
        var recorder = item.SceneObject.AddComponent<PointerRecorder>().Init("item", log);
        var slot = ui.Box("Slot", new Vector2(300f, 0f), new Vector2(200f, 200f));
        slot.SceneObject.AddComponent<PointerRecorder>().Init("slot", log);
        // Item follows the finger, so it stops taking hits when the drag begins and leaves them to
        // whatever lies under the pointer.
        recorder.LetHitsThroughWhileDragging = true;

        // The finger goes from x 240 to 840 in four steps of 150 pixels and ends in the middle of
        // Slot.
        ui.Drag(Center + new Vector2(-300f, 0f), Center + new Vector2(300f, 0f));

        // Enter and exit events are left out and Distinct folds the repeated drags into one, so
        // the check is on the order of the event kinds, not on how often they came.
        var order = log.Where(e => !e.EndsWith("enter", StringComparison.Ordinal) && !e.EndsWith("exit", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(["item down", "item begin", "item drag", "item up", "slot drop", "item end"], order);
        Assert.DoesNotContain("item click", log);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_a_small_wobble_still_is()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        var button = ui.Box("Button", Vector2.Zero, new Vector2(100f, 100f));
        button.SceneObject.AddComponent<ClickOnly>().Events = log;
        ui.Frame();

        ui.Input.PressFinger(0, Center);
        ui.Frame();
        // Button covers x 490 to 590 and the finger lifts at x 940, so press and release are on
        // different targets.
        ui.Input.ReleaseFinger(0, Center + new Vector2(400f, 0f));
        ui.Frame();
        Assert.Empty(log);

        // A move of (4, 3) is 5 pixels long and stays on the button, so it still counts as a
        // click.
        ui.Drag(Center, Center + new Vector2(4f, 3f));
        Assert.Equal(["click"], log);
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse()
    {
        var ui = new UiFixture();
        ui.Input.MousePresent = true;
        ui.Box("Panel", Vector2.Zero, new Vector2(100f, 100f));
        ui.Frame();
        ui.Input.MoveMouse(Center);
        ui.Frame();
        Assert.True(ui.UI.IsPointerOverUI());
        // The point (10, 10) is outside the panel, and the canvas has no image of its own there to
        // take the hit.
        ui.Input.MoveMouse(new Vector2(10f, 10f));
        ui.Frame();
        Assert.False(ui.UI.IsPointerOverUI());
    }

    /// <summary>
    /// Ten points at 160 to the inch make dpi / 16 pixels: 6, 10 and 25 for these rows. Each row
    /// first moves one pixel less than that, then one pixel more.
    /// </summary>
    [Theory]
    [InlineData(96f, 5f, 7f)]
    [InlineData(160f, 9f, 11f)]
    [InlineData(400f, 24f, 26f)]
    public void The_drag_threshold_is_ten_points_at_the_screen_density(float dpi, float still, float dragged)
    {
        var ui = new UiFixture();
        Screen.Of(ui.Engine).Dpi = dpi;
        var log = new List<string>();
        var card = ui.Box("Card", Vector2.Zero, new Vector2(300f, 300f));
        card.SceneObject.AddComponent<PointerRecorder>().Init("card", log);
        ui.Frame();
        ui.Input.PressFinger(0, Center);
        ui.Frame();
        ui.Input.PressFinger(0, Center + new Vector2(still, 0f));
        ui.Frame();
        Assert.DoesNotContain("card begin", log);
        // Pressing a finger that is already down moves it. The new place is given from the press
        // point, so at 96 dpi the finger is 7 pixels away from where it went down, past the
        // threshold of 6.
        ui.Input.PressFinger(0, Center + new Vector2(0f, dragged));
        ui.Frame();
        Assert.Contains("card begin", log);
        Assert.Equal(dpi / 16f, ui.UI.DragThresholdPixels, 3);
    }

    /// <summary>
    /// Adds its name and the event kind to a list that several recorders can share, which puts the
    /// events of different objects into one sequence.
    /// </summary>
    public sealed class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        /// <summary>
        /// Init swaps this list for the test's own; events that arrive before then would not show
        /// up there.
        /// </summary>
        private List<string> log = [];
        private string name = string.Empty;

        /// <summary>
        /// When set, the start of a drag turns off hits on the object's Image, which must exist;
        /// the end of the drag does not turn them on again.
        /// </summary>
        public bool LetHitsThroughWhileDragging { get; set; }

        /// <summary>
        /// Returns the recorder itself so that the call can follow AddComponent in one expression.
        /// </summary>
        public PointerRecorder Init(string who, List<string> into)
        {
            name = who;
            log = into;
            return this;
        }

        public void OnPointerEnter(PointerEventData eventData) => log.Add($"{name} enter");

        public void OnPointerExit(PointerEventData eventData) => log.Add($"{name} exit");

        public void OnPointerDown(PointerEventData eventData) => log.Add($"{name} down");

        public void OnPointerUp(PointerEventData eventData) => log.Add($"{name} up");

        public void OnPointerClick(PointerEventData eventData) => log.Add($"{name} click");

        public void OnBeginDrag(PointerEventData eventData)
        {
            log.Add($"{name} begin");
            if (LetHitsThroughWhileDragging)
            {
                GetComponent<Image>()!.RaycastTarget = false;
            }
        }

        public void OnDrag(PointerEventData eventData)
        {
            log.Add($"{name} drag");
            // Keeps the object under the moving finger; it needs a LayoutRect.
            GetComponent<LayoutRect>()!.AnchoredPosition += eventData.Delta;
        }

        public void OnEndDrag(PointerEventData eventData) => log.Add($"{name} end");

        public void OnDrop(PointerEventData eventData) => log.Add($"{name} drop");
    }

    /// <summary>
    /// Handles no press or drag events, so its list stays empty until a full click arrives.
    /// </summary>
    public sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }

    /// <summary>
    /// Maps a screen point to the same x and y in the world and looks along +Z, so expected hits
    /// can be read straight from world positions.
    /// </summary>
    private sealed class StraightCamera : IViewCamera
    {
        public Ray ScreenPointToRay(Vector2 screenPoint) => new(new Vector3(screenPoint, 0f), Vector3.UnitZ);

        public Vector3 WorldToScreenPoint(Vector3 worldPosition) => worldPosition;
    }

    /// <summary>
    /// Reports a hit on its target for any point, so it cannot be the cause of a miss.
    /// </summary>
    private sealed class FixedRaycaster(SceneObject target) : IScenePointerRaycaster
    {
        public bool Raycast(Vector2 screenPoint, out RaycastResult hit)
        {
            hit = new RaycastResult(target, null, 5f, Vector3.Zero, screenPoint);
            return true;
        }
    }
}
