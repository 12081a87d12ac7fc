/*
 * Tests the message panel, the two UI components that fill it and the button bar, on a small scene
 * built in the constructor without the real menu. xUnit creates a new instance for each test, so
 * the engine, the panel and the shown and closed counters start fresh. Tests call a method and
 * then step time with Run; fades and delays need those frames, while the show and close events of
 * undelayed calls fire at once. MemoryLogSink collects the log, so tests can also demand that no
 * warning or error was written.
 */
using System.Numerics;
using Zelvo.Platform;
using Zelvo.Platform.Animation;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;
using ZelvoAR;
using ZelvoApp;

namespace Zelvo.Tests.App;

public sealed class MessagePanelTests
{
    /// <summary>
    /// Step length for time in these tests; Run(0.4f) is about 24 such frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Parsed from the controller in the content folder, so the fades under test are the delivered
    /// ones. The static field is shared by the tests, which replace the reference on an animator
    /// and leave this object alone.
    /// </summary>
    private static readonly AnimatorController PanelController =
        AnimatorController.Parse(File.ReadAllText(ContentFiles.PathOf("animations/msgpanel.controller.json")), "msgpanel.controller.json");

    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;
    private readonly SceneObject canvas;
    private readonly AppUIMsg msg;
    private readonly CanvasGroup group;
    private readonly ZelvoARUI ui;
    private readonly Sprite blue = Sprite("blue");
    private readonly Sprite purple = Sprite("purple");
    private readonly Sprite red = Sprite("red");
    private readonly Sprite logo = Sprite("logo");
    /// <summary>
    /// Counts onShow events, and closed counts onClose events. Both tell that a call took effect,
    /// not whether the panel is visible at that moment.
    /// </summary>
    private int shown;
    private int closed;

    public MessagePanelTests()
    {
        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Log = log });
        engine.Registry.RegisterAssembly(typeof(AppUIMsg).Assembly);
        canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        ui = canvas.AddComponent<ZelvoARUI>();

        var panel = engine.CreateObject("Msg", canvas.Transform);
        panel.AddComponent<Image>();
        group = panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Animator>().Controller = PanelController;
        msg = panel.AddComponent<AppUIMsg>();
        msg.onShow.AddListener(() => shown++);
        msg.onClose.AddListener(() => closed++);

        ui.msg = msg;
        // The second "red" carries the blue sprite, so a lookup that took the last match would be
        // exposed by the colour test.
        ui.colors = [new() { name = "blue", image = blue }, new() { name = "purple", image = purple }, new() { name = "red", image = red }, new() { name = "red", image = blue }];
        ui.img = Child<Image>(panel, "Logo");
        ui.img.Type = ImageType.Filled;
        ui.imgGray = Child<Image>(panel, "LogoGray");
        ui.textQuestion = Child<Text>(panel, "Question");
        ui.textTitle = Child<Text>(panel, "Title");
        ui.textSize = Child<Text>(panel, "Size");
        ui.textProgress = Child<Text>(panel, "Progress");
        ui.btn0 = LabelledButton(panel, "Btn0");
        ui.btnClose = LabelledButton(panel, "BtnClose");
        ui.lineasCarga = engine.CreateObject("Lineas", panel.Transform).AddComponent<Animator>();
        // Steps one frame, so the tests begin with a scene that has already run.
        engine.Step(Frame);
    }

    private static Sprite Sprite(string name) => new(new Texture(4, 4, name), new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), name);

    private T Child<T>(SceneObject parent, string name) where T : Component, new() => engine.CreateObject(name, parent.Transform).AddComponent<T>();

    /// <summary>
    /// Builds the button with a child text, which the tests then reach through Label.
    /// </summary>
    private Button LabelledButton(SceneObject parent, string name)
    {
        var button = Child<Button>(parent, name);
        Child<Text>(button.SceneObject, "Label");
        return button;
    }

    /// <summary>
    /// Fetched at each use, so it reflects the component that is on the panel at that moment.
    /// </summary>
    private Animator PanelAnimator => msg.GetComponent<Animator>()!;

    private void Run(float seconds) => engine.Advance(seconds, Frame);

    [Fact]
    public void The_panel_fades_in_on_show_and_out_on_close_staying_active()
    {
        Assert.Equal(0f, group.Alpha);

        msg.show();
        Run(0.4f);
        // Compared to three decimals, because the value comes out of an interpolated animation.
        Assert.Equal(1f, group.Alpha, 3);
        Assert.True(group.BlocksRaycasts);

        msg.close();
        Run(0.3f);
        // Closing only fades the panel and leaves its object active. Raycasts must therefore be
        // off afterwards, or the invisible panel would still catch clicks.
        Assert.True(msg.SceneObject.ActiveSelf);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.False(group.BlocksRaycasts);
        Assert.Equal("Hide", PanelAnimator.GetCurrentStateInfo().Name);
        Assert.Equal((1, 1), (shown, closed));

        msg.show();
        Run(0.4f);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Empty(logs.LinesAt(LogLevel.Warning));
    }

    /// <summary>
    /// A hide trigger left pending by the early close would be used up after the show and fade the
    /// panel out again. Running 0.6 seconds, longer than the fade in, gives such a late hide time
    /// to appear.
    /// </summary>
    [Fact]
    public void Closing_a_panel_never_shown_does_not_flash_and_a_later_show_is_not_undone()
    {
        msg.close();
        Run(0.3f);
        Assert.Equal(0f, group.Alpha);

        msg.show();
        Run(0.6f);
        Assert.Equal("Show", PanelAnimator.GetCurrentStateInfo().Name);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void Show_on_an_animator_without_the_hide_parameter_sets_only_the_show_trigger()
    {
        // The controller knows "show" but not "hide", and its only state has no transitions. Show
        // must leave the unknown parameter alone, or an error would be logged.
        PanelAnimator.Controller = AnimatorController.Parse("""
            { "parameters": [ { "name": "show", "type": "trigger" } ],
              "layers": [ { "states": [ { "name": "Idle" } ] } ] }
            """, "only-show.controller.json");

        msg.show();

        // No frame has run and no transition could use up the trigger, so it is still set.
        Assert.True(PanelAnimator.IsTriggerSet("show"));
        Assert.Equal(["show"], msg.getAnimParameters(PanelAnimator));
        Assert.Equal(1, shown);
        Assert.Empty(logs.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Show_activates_an_inactive_panel_and_works_without_an_animator()
    {
        var bare = engine.CreateObject("Bare", canvas.Transform).AddComponent<AppUIMsg>();
        bare.SceneObject.SetActive(false);

        // The delay has to count down although the panel's own object is inactive: nothing has
        // happened after 0.4 seconds, and by 0.6 the panel is on.
        bare.show(0.5f);
        Run(0.4f);
        Assert.False(bare.SceneObject.ActiveSelf);
        Run(0.2f);
        Assert.True(bare.SceneObject.ActiveSelf);

        bare.close();
        Assert.Null(bare.animator);
        // A null animator gives an empty list instead of an exception, which is what lets show and
        // close work on a panel without one.
        Assert.Empty(bare.getAnimParameters(null!));
    }

    /// <summary>
    /// A pending close is not cancelled by a later show. The delay of 0.5 seconds starts at 0, the
    /// panel is shown again at 0.2, and at 0.55 the close has run, taking the counter from 1 to 2.
    /// </summary>
    [Fact]
    public void Close_with_a_delay_runs_later_even_after_a_show_and_zero_closes_at_once()
    {
        msg.show();
        msg.close(0f);
        // A delay of zero must act within the call, so the event and the trigger are checked
        // before any frame runs.
        Assert.Equal(1, closed);
        Assert.True(PanelAnimator.IsTriggerSet("hide"));

        msg.show();
        msg.close(0.5f);
        Run(0.2f);
        msg.show();
        Assert.Equal(1, closed);
        Run(0.35f);
        Assert.Equal(2, closed);
        // Adds time for the fade after the delayed close, so the final state and opacity can be
        // read.
        Run(0.3f);
        Assert.Equal("Hide", PanelAnimator.GetCurrentStateInfo().Name);
        Assert.Equal(0f, group.Alpha, 3);
    }

    /// <summary>
    /// Covers three reaches: a panel and what lies below it, the same starting from its parent, and
    /// a panel without a parent. Inactive children take part, and ignoreControllerChange keeps a
    /// panel's own controller.
    /// </summary>
    [Fact]
    public void Controllers_are_handed_to_panels_below_inactive_ones_too_except_those_that_ignore_changes()
    {
        var replacement = AnimatorController.Parse("""{ "layers": [ { "states": [ { "name": "Idle" } ] } ] }""", "idle.controller.json");
        var inner = Child<AppUIMsg>(msg.SceneObject, "Inner");
        var innerAnimator = inner.SceneObject.AddComponent<Animator>();
        inner.SceneObject.SetActive(false);
        var keeper = Child<AppUIMsg>(msg.SceneObject, "Keeper");
        var keeperAnimator = keeper.SceneObject.AddComponent<Animator>();
        keeperAnimator.Controller = PanelController;
        keeper.ignoreControllerChange = true;
        var sibling = Child<AppUIMsg>(canvas, "Sibling");
        var siblingAnimator = sibling.SceneObject.AddComponent<Animator>();

        msg.setAnimatorControllerChilds(replacement);
        Assert.Same(replacement, PanelAnimator.Controller);
        Assert.Same(replacement, innerAnimator.Controller);
        Assert.Same(PanelController, keeperAnimator.Controller);
        Assert.Null(siblingAnimator.Controller);

        // The parent of the inner panel is msg, so msg changes but its sibling under the canvas
        // does not.
        inner.setAnimatorControllerChildsFromParent(PanelController);
        Assert.Same(PanelController, PanelAnimator.Controller);
        Assert.Null(siblingAnimator.Controller);

        // From msg the parent is the canvas, so the sibling is reached for the first time.
        msg.setAnimatorControllerChildsFromParent(replacement);
        Assert.Same(replacement, siblingAnimator.Controller);

        var root = engine.CreateObject("Root").AddComponent<AppUIMsg>();
        // Root has no parent, so the call must return quietly and leave the other panels as they
        // were.
        root.setAnimatorControllerChildsFromParent(replacement);
        Assert.Same(replacement, siblingAnimator.Controller);
    }

    /// <summary>
    /// "Blue" differs from "blue" in case and finds nothing, just like the unknown "green". In both
    /// cases the lookup gives null and the panel's image stays without a sprite.
    /// </summary>
    [Theory]
    [InlineData("blue", "blue")]
    [InlineData("purple", "purple")]
    [InlineData("red", "red")]
    [InlineData("Blue", null)]
    [InlineData("green", null)]
    public void Colours_are_found_by_exact_name_first_entry_first(string name, string? sprite)
    {
        ui.setMsgColor(name);

        Assert.Equal(sprite, ui.getColorByName(name)?.Name);
        Assert.Equal(sprite, msg.GetComponent<Image>()!.Sprite?.Name);
    }

    [Fact]
    public void The_catalogue_panel_fills_everything_and_its_close_button_only_closes()
    {
        var stale = 0;
        // Stands for a listener from an earlier dialog. Showing the panel must drop it, so
        // pressing close leaves stale at 0 and raises closed to 1.
        ui.btnClose!.OnClick.AddListener(() => stale++);
        ui.btn0!.Label!.Value = "Descargar";

        // The last two arguments switch the progress text and the loading lines, here off and on;
        // the second call below swaps them.
        ui.showMsg("blue", logo, "¿Quieres descargar este Z-Cloud?", "Anotaciones", "240 MB", false, true);

        Assert.Equal("blue", msg.GetComponent<Image>()!.Sprite!.Name);
        Assert.Same(logo, ui.img!.Sprite);
        Assert.Same(logo, ui.imgGray!.Sprite);
        Assert.Equal(("¿Quieres descargar este Z-Cloud?", "Anotaciones", "240 MB"), (ui.textQuestion!.Value, ui.textTitle!.Value, ui.textSize!.Value));
        Assert.False(ui.textProgress!.SceneObject.ActiveSelf);
        Assert.True(ui.lineasCarga!.Enabled);
        Assert.Equal("Descargar", ui.btn0.Label.Value);
        Assert.Equal(1, shown);

        ui.btnClose.OnClick.Invoke();
        Assert.Equal((0, 1), (stale, closed));

        ui.showMsg("red", logo, "q", "t", "s", true, false);
        Assert.True(ui.textProgress.SceneObject.ActiveSelf);
        Assert.False(ui.lineasCarga.Enabled);
        // Still one listener after the second call, so repeated shows do not pile up closing
        // actions.
        Assert.Equal(1, ui.btnClose.OnClick.ListenerCount);
    }

    [Fact]
    public void The_plain_panel_shows_without_the_catalogue_parts()
    {
        // Only the parts this component has are assigned. With no target for the question, title
        // and size, showMsg must cope with those texts without failing.
        var plain = canvas.AddComponent<AppUI>();
        plain.msg = msg;
        plain.colors = ui.colors;
        plain.img = ui.img;
        plain.textProgress = ui.textProgress;

        plain.showMsg("purple", logo, "q", "t", "s", true, false);

        Assert.Equal("purple", msg.GetComponent<Image>()!.Sprite!.Name);
        Assert.Same(logo, plain.img!.Sprite);
        Assert.True(plain.textProgress!.SceneObject.ActiveSelf);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// The value is rounded to a whole percent and padded to two digits: 0.456 gives 45.6 and so
    /// "46%", 0.05 gives "05%", and 1 needs three digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.05f, "05%")]
    [InlineData(0.456f, "46%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void Progress_fills_the_logo_and_shows_a_two_digit_percentage(float progress, string text)
    {
        // Hidden first, so the test shows that updateProgress turns the text on by itself.
        ui.textProgress!.SceneObject.SetActive(false);

        ui.updateProgress(progress);

        Assert.Equal(progress, ui.img!.FillAmount);
        Assert.True(ui.textProgress.SceneObject.ActiveSelf);
        Assert.Equal(text, ui.textProgress.Value);
    }

    /// <summary>
    /// Values outside 0 to 1 are pulled to the nearer end: -3 becomes 0, horizontal with a fixed
    /// column count, and 7 becomes 1, vertical with a fixed row count.
    /// </summary>
    [Theory]
    [InlineData(-3, AppCanvas.Direction.Horizontal, GridConstraint.FixedColumnCount)]
    [InlineData(0, AppCanvas.Direction.Horizontal, GridConstraint.FixedColumnCount)]
    [InlineData(1, AppCanvas.Direction.Vertical, GridConstraint.FixedRowCount)]
    [InlineData(7, AppCanvas.Direction.Vertical, GridConstraint.FixedRowCount)]
    public void The_button_bar_direction_is_clamped_and_picks_the_grid_constraint(int direction, AppCanvas.Direction stored, GridConstraint constraint)
    {
        var bar = engine.CreateObject("Bar", canvas.Transform);
        var appCanvas = bar.AddComponent<AppCanvas>();
        appCanvas.btnsLayout = bar.AddComponent<GridLayoutGroup>();

        appCanvas.setBtnsDirection(direction);
        appCanvas.setBtnsSize(96f);

        Assert.Equal(stored, appCanvas.btnsDirection);
        Assert.Equal(constraint, appCanvas.btnsLayout.Constraint);
        // One size sets both sides of a cell, so the buttons stay square and getBtnsSize can
        // return a single number.
        Assert.Equal(new Vector2(96f, 96f), appCanvas.btnsLayout.CellSize);
        Assert.Equal(96f, appCanvas.getBtnsSize());
    }
}
