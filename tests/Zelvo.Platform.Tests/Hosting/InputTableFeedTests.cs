/*
 * Checks the path from host input to the engine: what a test puts in the host's pending input is
 * turned into the input table by the next host step. The first test feeds touches, a key and text
 * by hand and reads the table after each step. The second lets a parsed script drive a canvas with
 * a button and a text field, so script commands, input and widgets are exercised together over
 * many frames.
 */
using System.Numerics;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Input;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.Hosting;

public sealed class InputTableFeedTests
{
    [Fact]
    public void Host_touches_keys_wheel_and_text_reach_the_input_table_with_y_counted_from_the_bottom()
    {
        var engine = new Engine();
        Screen.Of(engine, 200, 400);
        var host = new HeadlessHost(engine);
        var table = InputState.Of(engine);
        var pending = host.Input.Pending;

        pending.AddTouch(new HostTouch(0, new Vector2(10, 20), Vector2.Zero, Platform.Hosting.TouchPhase.Began));
        pending.Tap(HostKey.Enter);
        pending.TypedText.Append("ñ");
        host.Step();

        Assert.True(table.TryGetFinger(0, out var touch));
        // The host counts y from the top and the table from the bottom: on a screen 400 high, 20
        // becomes 400 - 20 = 380.
        Assert.Equal((new Vector2(10, 380), Zelvo.Platform.Input.TouchPhase.Began), (touch.Position, touch.Phase));
        Assert.True(table.GetKeyDown("Return"));
        Assert.Equal("ñ", table.TypedText);

        pending.AddTouch(new HostTouch(0, new Vector2(30, 20), Vector2.Zero, Platform.Hosting.TouchPhase.Moved));
        host.Step();
        Assert.True(table.TryGetFinger(0, out touch));
        Assert.Equal((new Vector2(30, 380), Zelvo.Platform.Input.TouchPhase.Moved), (touch.Position, touch.Phase));
        // Nothing new was queued for Enter: one Tap gives the down in the first step and the up in
        // the next.
        Assert.True(table.GetKeyUp("Return"));

        pending.AddTouch(new HostTouch(0, new Vector2(30, 20), Vector2.Zero, Platform.Hosting.TouchPhase.Ended));
        host.Step();
        Assert.True(table.TryGetFinger(0, out touch));
        Assert.Equal(Zelvo.Platform.Input.TouchPhase.Ended, touch.Phase);
        Assert.Equal(string.Empty, table.TypedText);
    }

    [Fact]
    public void Scripted_taps_drags_and_typing_act_on_widgets_as_a_user_would()
    {
        var engine = new Engine();
        Screen.Of(engine, 540, 960);
        var host = new HeadlessHost(engine);
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        LayoutRect Box(string name, float y)
        {
            var rect = engine.CreateObject(name, canvas.Transform).AddComponent<LayoutRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
            rect.SizeDelta = new Vector2(400, 150);
            rect.AnchoredPosition = new Vector2(0, y);
            rect.SceneObject.AddComponent<Image>();
            return rect;
        }

        var clicks = 0;
        // The script taps this button once and then drags from it by 300, yet one click is
        // expected, so a drag must not count as a click.
        Box("Button", -400).SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var fieldObject = Box("Field", 400).SceneObject;
        var label = engine.CreateObject("Text", fieldObject.Transform).AddComponent<Text>();
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.UseScreenKeyboard = false;
        var runner = new ScriptRunner(engine, ScriptParser.Parse("""
            wait 0.1
            tap scene:/Canvas/Button
            drag scene:/Canvas/Button 0 300 0.2
            type scene:/Canvas/Field "¿Qué tal?"
            expect-text scene:/Canvas/Field "¿Qué tal?"
            expect-text scene:/Canvas/Field/Text "¿Qué tal?"
            """, "s.txt"), new ScriptRunnerOptions { File = "s.txt", QuitAtEnd = false });
        // The runner must be attached before time advances, since the script plays out over the
        // host's frames.
        runner.Attach();

        host.AdvanceSeconds(2f);

        Assert.True(runner.IsFinished);
        // The failure text doubles as the assert message, so a broken script command shows its own
        // reason.
        Assert.True(runner.Failure is null, runner.Failure);
        Assert.Equal(1, clicks);
        Assert.Equal("¿Qué tal?", field.Value);
    }
}
