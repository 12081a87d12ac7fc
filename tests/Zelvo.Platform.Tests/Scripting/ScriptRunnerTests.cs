/*
 * Runs whole scripts in a headless engine and checks how they end: finished, failed at a line,
 * timed out or stopped by quit. Start builds the same small object tree for the script tests,
 * parses the text and attaches the runner, after which the host's frames carry the script forward.
 * Results are read from the runner's Failure and IsFinished, the engine's clock and the captured
 * log. The last test checks key names on their own.
 */
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Scripting;

public class ScriptRunnerTests
{
    private static (TestEngine Test, HeadlessHost Host, ScriptRunner Runner) Start(string script, string? screenshots = null)
    {
        var test = new TestEngine();
        // At 50 frames per second a frame lasts 0.02 s, and the frame counts and time ranges in
        // the tests follow from that.
        var host = new HeadlessHost(test.Engine, framesPerSecond: 50);
        var root = test.Engine.CreateObject("Menu");
        test.Engine.CreateObject("Play button", root.Transform);
        // Inactive by its own flag, which gives scripts an object that exists but is not active.
        var hidden = test.Engine.CreateObject("Dialog", root.Transform);
        hidden.SetActive(false);
        var runner = new ScriptRunner(test.Engine, ScriptParser.Parse(script, "s.txt"), new ScriptRunnerOptions { File = "s.txt", ScreenshotDirectory = screenshots });
        runner.Attach();
        return (test, host, runner);
    }

    [Fact]
    public void A_script_that_holds_every_expectation_ends_and_asks_the_app_to_quit()
    {
        var (test, host, runner) = Start("""
            expect-active "scene:/Menu/Play button" true
            expect-active scene:/Menu/Dialog false
            wait 0.5
            """);

        var frames = host.Run(maxSeconds: 10f);

        Assert.True(runner.IsFinished);
        Assert.Null(runner.Failure);
        Assert.True(test.Engine.QuitRequested);
        // The wait of 0.5 s takes 0.5 / 0.02 = 25 frames; the range leaves up to two more for
        // starting and finishing.
        Assert.InRange(frames, 25, 27);
    }

    /// <summary>
    /// These lines have an acceptable shape, so they pass the parser and fail when executed,
    /// against the objects and devices this run has.
    /// </summary>
    [Theory]
    [InlineData("expect-active scene:/Menu/Dialog true", "s.txt:2: expect-active scene:/Menu/Dialog true\n  scene:/Menu/Dialog is inactive (own flag off)")]
    [InlineData("expect-active scene:/Menu/Nope true", "s.txt:2: expect-active scene:/Menu/Nope true\n  no object at scene:/Menu/Nope")]
    [InlineData("expect-active Menu/Dialog true", "'Menu/Dialog' is not an object path (scene:/Root/Child)")]
    [InlineData("wait abc", "'abc' is not a number of seconds")]
    [InlineData("key Hyperdrive", "unknown key 'Hyperdrive'")]
    [InlineData("tap \"scene:/Menu/Play button\"", "scene:/Menu/Play button is neither on a canvas nor seen by a camera")]
    [InlineData("tap scene:/Menu/Dialog", "scene:/Menu/Dialog is inactive, a user cannot touch it")]
    [InlineData("drag \"scene:/Menu/Play button\" 10 x", "'10 x' is not a distance in pixels")]
    [InlineData("expect-text \"scene:/Menu/Play button\" Play", "scene:/Menu/Play button has no text or input field")]
    [InlineData("qr https://example.org/x", "this run has no camera")]
    public void The_first_failing_line_ends_the_script_with_what_it_saw(string line, string expected)
    {
        var (test, host, runner) = Start($"wait 0.1\n{line}\nwait 5\n");

        host.Run(maxSeconds: 10f);

        Assert.Contains(expected, runner.Failure, StringComparison.Ordinal);
        Assert.StartsWith("s.txt:2: ", runner.Failure, StringComparison.Ordinal);
        Assert.True(test.Engine.Time.UnscaledTime < 1f, "the wait after the failure must not run");
        Assert.Contains(test.Logged.LinesAt(Logging.LogLevel.Error), l => l.StartsWith("script failed at s.txt:2", StringComparison.Ordinal));
    }

    [Fact]
    public void Wait_log_matches_lines_logged_while_waiting_and_times_out_on_app_time()
    {
        var (test, host, runner) = Start("""
            wait-log "catalogue ready" 1
            wait-log "catalogue ready" 2
            """);
        // Ten frames are 0.2 s, so the message logged next falls within the first wait's limit of
        // 1 s.
        host.StepFrames(10);
        test.Engine.Log.Info("the catalogue ready at last");
        host.Run(maxSeconds: 10f);

        Assert.NotNull(runner.Failure);
        Assert.Contains("s.txt:2: ", runner.Failure, StringComparison.Ordinal);
        Assert.Contains("no log line contained \"catalogue ready\" within 2 s", runner.Failure, StringComparison.Ordinal);
        // The second wait begins after the message and must not match a line from the past. It
        // runs out 2 s later, at roughly 0.2 + 2 = 2.2 s of app time.
        Assert.InRange(test.Engine.Time.UnscaledTime, 2.1f, 2.4f);
    }

    [Fact]
    public void Keys_and_taps_reach_the_next_input_frame()
    {
        var (test, host, runner) = Start("""
            key Escape
            tap-at 100 200.5
            """);
        var frames = new List<string>();
        // Records one string per input frame. A frame without input gives an empty string, and a
        // key tap shows as pressed and released within the same frame.
        HostInput.Of(test.Engine).FrameFilled += f =>
            frames.Add($"{(f.WasPressed(HostKey.Escape) && f.WasReleased(HostKey.Escape) ? "esc " : string.Empty)}{string.Join(' ', f.Touches.ToArray().Select(t => $"{t.Phase}@{t.Position.X},{t.Position.Y}"))}".Trim());

        host.StepFrames(5);

        // Both commands execute in the first frame, so their input arrives together in the second.
        // The touch needs one more frame to end, and the rest stay empty.
        Assert.Equal(["", "esc Began@100,200.5", "Ended@100,200.5", "", ""], frames);
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void Quit_stops_the_script_where_it_stands_and_a_screenshot_without_a_display_is_skipped_with_a_warning()
    {
        var (test, host, runner) = Start("""
            screenshot shots/a.png
            quit
            expect-active scene:/Menu/Dialog true
            """, screenshots: "/tmp/zelvo-shots");

        // The expectation after quit would fail, as Dialog is inactive, so a null Failure shows
        // that it never ran.
        host.Run(maxSeconds: 5f);

        Assert.Null(runner.Failure);
        Assert.Contains($"screenshot {Path.GetFullPath("/tmp/zelvo-shots/shots/a.png")}: skipped, this run has no display to render on", test.Logged.LinesAt(Logging.LogLevel.Warning));
        // The skipped screenshot and quit both complete within a single frame.
        Assert.Equal(1, test.Engine.Time.FrameCount);
    }

    [Theory]
    [InlineData("Esc", HostKey.Escape)]
    [InlineData("enter", HostKey.Enter)]
    [InlineData("a", HostKey.A)]
    [InlineData("7", HostKey.Digit7)]
    [InlineData("PageDown", HostKey.PageDown)]
    [InlineData("f5", HostKey.F5)]
    public void Key_names_read_as_keyboard_keys(string name, HostKey key)
    {
        // Names are accepted in a different letter case, as enter shows, in the short form Esc,
        // and as a bare digit, where 7 gives Digit7.
        Assert.True(ScriptKeys.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
    }
}
