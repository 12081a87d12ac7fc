/*
 * Drives the on-screen keyboard through the host's pending input and checks what the panel, the
 * keyboard, the focused field and the input table each see. The constructor builds a canvas with
 * one field holding "Hola"; tests tap it to open the keyboard, then send typed text, hardware keys
 * or touches on panel keys. Each queued event needs a host step before its effect can be asserted.
 * The recurring question is who gets the input: the keyboard while it is open, or the app.
 */
using System.Numerics;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Input;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.UI;
using HostPhase = Zelvo.Platform.Hosting.TouchPhase;

namespace Zelvo.Platform.Tests.Hosting;

public sealed class ScreenKeyboardPanelTests
{
    private readonly Engine engine = new();
    private readonly HeadlessHost host;
    private readonly InputField field;
    /// <summary>
    /// Collects the text of every end of editing, so a test can check both the final value and that
    /// it was reported once.
    /// </summary>
    private readonly List<string> ended = [];

    /// <summary>
    /// xUnit creates a new instance for each test case, so engine, host and field are not shared
    /// between tests. The closing step runs one frame over the new objects before a test touches
    /// them.
    /// </summary>
    public ScreenKeyboardPanelTests()
    {
        Screen.Of(engine, 540, 960);
        host = new HeadlessHost(engine);
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        var rect = engine.CreateObject("Field", canvas.Transform).AddComponent<LayoutRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(400, 100);
        rect.AnchoredPosition = new Vector2(0, 300);
        rect.SceneObject.AddComponent<Image>();
        var label = engine.CreateObject("Text", rect.Transform).AddComponent<Text>();
        field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Value = "Hola";
        field.OnEndEdit.AddListener(ended.Add);
        host.Step();
    }

    private ScreenKeyboardPanel Panel => ScreenKeyboardPanel.Of(engine);

    /// <summary>
    /// Press and release go into separate steps, so the engine sees a Began frame followed by an
    /// Ended frame. Positions are in host coordinates, with y growing downwards.
    /// </summary>
    private void Tap(Vector2 at)
    {
        host.Input.Pending.AddTouch(new HostTouch(0, at, Vector2.Zero, HostPhase.Began));
        host.Step();
        host.Input.Pending.AddTouch(new HostTouch(0, at, Vector2.Zero, HostPhase.Ended));
        host.Step();
    }

    /// <summary>
    /// Centre gives null when it finds no position for the target; the forced Value then throws and
    /// stops the test at once.
    /// </summary>
    private void Focus() => Tap(ScriptTargets.Centre(engine, "scene:/Canvas/Field", out _, out _)!.Value);

    /// <summary>
    /// Finds the key by its exact label and taps the middle of its bounds. An unknown label fails
    /// the test rather than passing silently. Labels are looked up in lower case even while shift
    /// is on.
    /// </summary>
    private void TapKey(string label)
    {
        var keys = Panel.Keys;
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i].Label == label)
            {
                var b = keys[i].Bounds;
                Tap(new Vector2(b.X + (b.Width / 2), b.Y + (b.Height / 2)));
                return;
            }
        }

        Assert.Fail($"no key {label}");
    }

    /// <summary>
    /// The two flags describe the change between frames: down now but not before is a press, up now
    /// but down before is a release. Each needs its own step.
    /// </summary>
    private void PressKey(HostKey key)
    {
        host.Input.Pending.SetKey(key, isDown: true, wasDown: false);
        host.Step();
        host.Input.Pending.SetKey(key, isDown: false, wasDown: true);
        host.Step();
    }

    [Fact]
    public void While_open_typed_text_backspace_and_return_go_to_the_keyboard_and_the_field_follows_it()
    {
        Focus();
        var keyboard = ScreenKeyboard.Of(engine);
        Assert.True(field.IsFocused);
        Assert.True(Panel.Visible);

        host.Input.Pending.TypedText.Append(" ¿qué tal?");
        host.Step();
        // The open keyboard took the text, so the app's table must stay empty; otherwise the same
        // characters could be entered twice.
        Assert.Equal(string.Empty, InputState.Of(engine).TypedText);
        Assert.Equal("Hola ¿qué tal?", keyboard.Text);
        Assert.Equal("Hola ¿qué tal?", field.Value);

        PressKey(HostKey.Backspace);
        Assert.Equal("Hola ¿qué tal", field.Value);

        PressKey(HostKey.Enter);
        Assert.Equal(KeyboardStatus.Done, keyboard.Status);
        Assert.False(field.IsFocused);
        Assert.Equal(["Hola ¿qué tal"], ended);
        Assert.False(Panel.Visible);
    }

    [Theory]
    [InlineData(HostKey.Escape)]
    [InlineData(HostKey.Back)]
    public void Escape_or_back_cancels_the_keyboard_and_never_reaches_the_app(HostKey key)
    {
        Focus();
        host.Input.Pending.TypedText.Append("!!");
        host.Step();
        var table = InputState.Of(engine);
        var seen = false;
        // Checked on each filled frame and accumulated, because a key's down and up show in
        // different frames and a single look afterwards could miss one.
        host.Input.FrameFilled += _ => seen |= table.GetKeyDown("Escape") || table.GetKeyUp("Escape") || table.GetKeyDown("Back") || table.GetKeyUp("Back");

        PressKey(key);

        Assert.Equal(KeyboardStatus.Canceled, ScreenKeyboard.Of(engine).Status);
        // Cancelling drops the "!!" typed above and brings back the text the field had when the
        // keyboard opened.
        Assert.Equal("Hola", field.Value);
        Assert.False(field.IsFocused);
        Assert.False(seen, "the app saw the key the keyboard took");

        // Closed, the keys reach the app again.
        PressKey(key);
        Assert.True(seen);
    }

    [Fact]
    public void Keys_on_the_panel_type_shift_and_finish_and_presses_on_it_stay_away_from_the_ui()
    {
        field.Value = string.Empty;
        Focus();

        // Shift holds for one letter only: the keys n, i, ñ, o give "Niño", with just the first in
        // upper case.
        TapKey("↑");
        Assert.True(Panel.Shifted);
        foreach (var key in new[] { "n", "i", "ñ", "o" })
        {
            TapKey(key);
        }

        TapKey(",");
        Assert.Equal("Niño,", field.Value);
        Assert.True(field.IsFocused, "a press on the panel is not a press elsewhere");

        // The arrow deletes the comma and the key with an empty label types a space, so "Niño,"
        // becomes "Niño" and then "Niño ".
        TapKey("←");
        TapKey(string.Empty);
        TapKey("Listo");
        Assert.Equal(["Niño "], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_touch_that_began_above_the_panel_is_the_apps_and_a_key_acts_only_when_released_on_it()
    {
        Focus();
        // A plain array works with LINQ and can be kept across the steps below. PressedKey is an
        // index into the same key order.
        var keys = Panel.Keys.ToArray();
        var q = keys.First(k => k.Label == "q").Bounds;
        var w = keys.First(k => k.Label == "w").Bounds;
        var pending = host.Input.Pending;

        pending.AddTouch(new HostTouch(0, new Vector2(q.X + 5, q.Y + 5), Vector2.Zero, HostPhase.Began));
        host.Step();
        Assert.Equal("q", keys[Panel.PressedKey].Label);
        // Pressed on q but released on w: neither letter may be typed, and the pressed key is
        // cleared.
        pending.AddTouch(new HostTouch(0, new Vector2(w.X + 5, w.Y + 5), Vector2.Zero, HostPhase.Ended));
        host.Step();
        Assert.Equal("Hola", field.Value);
        Assert.Equal(-1, Panel.PressedKey);

        // This touch starts near the top edge, outside the panel, so the app keeps it to the end
        // even though it is lifted over q.
        pending.AddTouch(new HostTouch(0, new Vector2(270, 20), Vector2.Zero, HostPhase.Began));
        host.Step();
        pending.AddTouch(new HostTouch(0, new Vector2(q.X + 5, q.Y + 5), Vector2.Zero, HostPhase.Ended));
        host.Step();
        Assert.True(InputState.Of(engine).TryGetFinger(0, out var finger));
        Assert.Equal(Zelvo.Platform.Input.TouchPhase.Ended, finger.Phase);
        Assert.Equal("Hola", field.Value);
    }

    [Theory]
    [InlineData(InputContentType.Standard, "q ñ 1 Cancelar Listo")]
    [InlineData(InputContentType.IntegerNumber, "1 0 - . Cancelar Listo")]
    public void The_panel_offers_letters_or_a_number_pad_by_the_fields_content(InputContentType content, string expected)
    {
        field.ContentType = content;
        Focus();

        var labels = Panel.Keys.ToArray().Select(k => k.Label).ToHashSet();
        Assert.All(expected.Split(' '), l => Assert.Contains(l, labels));
        Assert.Equal(content == InputContentType.Standard, labels.Contains("a"));
        // Every key must lie within the panel's top edge and the screen's bottom at 960; the extra
        // 0.5 leaves room for rounding in the layout.
        Assert.All(Panel.Keys.ToArray(), k => Assert.True(k.Bounds.Y >= Panel.Bounds.Y && k.Bounds.YMax <= 960.5f));
    }

    [Fact]
    public void The_type_command_types_into_the_open_keyboard_of_a_field_or_of_a_behaviour()
    {
        // This object has no input field, so typing at it can work only while the keyboard is
        // open.
        engine.CreateObject("Keyboard holder");
        var runner = new ScriptRunner(engine, ScriptParser.Parse("""
            type scene:/Canvas/Field " y más"
            expect-text scene:/Canvas/Field "Hola y más"
            key enter
            wait 0.1
            type "scene:/Keyboard holder" "áé"
            """, "s.txt"), new ScriptRunnerOptions { File = "s.txt", QuitAtEnd = false });
        runner.Attach();
        host.AdvanceSeconds(0.5f);
        // Enter has closed the keyboard before the last command, which therefore finds neither a
        // field nor an open keyboard and must fail with this message.
        Assert.True(runner.Failure is not null && runner.Failure.Contains("has no input field (and the on-screen keyboard is not open)", StringComparison.Ordinal), runner.Failure);
        Assert.Equal(["Hola y más"], ended);

        // Now the keyboard is opened directly, with no field behind it. The same command then
        // succeeds and appends to the starting text: "¡" plus "áé".
        ScreenKeyboard.Of(engine).Open("¡", new ScreenKeyboardOptions());
        runner = new ScriptRunner(engine, ScriptParser.Parse("type \"scene:/Keyboard holder\" \"áé\"", "t.txt"), new ScriptRunnerOptions { File = "t.txt", QuitAtEnd = false });
        runner.Attach();
        host.AdvanceSeconds(0.2f);
        Assert.True(runner.IsFinished && runner.Failure is null, runner.Failure);
        Assert.Equal("¡áé", ScreenKeyboard.Of(engine).Text);
    }
}
