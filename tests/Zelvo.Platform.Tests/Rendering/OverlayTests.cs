/*
 * Checks the two diagnostic overlays, a log console and a frame rate monitor, without drawing
 * them. The tests write log lines or advance the engine, then read what the overlays would show.
 * They also check that destroying the owning object takes both out of the RenderWorld.
 */
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Rendering;

public class OverlayTests
{
    [Fact]
    public void The_console_keeps_the_newest_lines_filters_by_level_and_scrolls_back()
    {
        var test = new TestEngine();
        var console = test.Engine.CreateObject("Console").AddComponent<LogConsole>();
        console.Capacity = 5;
        for (var i = 1; i <= 7; i++)
        {
            test.Engine.Log.Write(i % 3 == 0 ? LogLevel.Warning : LogLevel.Information, $"line {i}");
        }

        var shown = new LogEntry[3];
        Assert.Equal(3, console.CopyVisible(shown));
        Assert.Equal(["line 5", "line 6", "line 7"], shown.Select(e => e.Text));

        console.Scroll = 2;
        Assert.Equal(3, console.CopyVisible(shown));
        Assert.Equal(["line 3", "line 4", "line 5"], shown.Select(e => e.Text));

        console.CycleFilter();
        console.Scroll = 0;
        Assert.Equal(LogLevel.Warning, console.MinimumLevel);
        Assert.Equal(2, console.CopyVisible(shown));
        // CopyVisible filled two slots; the third may still hold an entry from the previous call,
        // hence Take(2).
        Assert.Equal(["line 3", "line 6"], shown.Take(2).Select(e => e.Text));
        Assert.Equal(2, console.ShownCount);
    }

    [Fact]
    public void Destroying_the_overlays_object_removes_them_and_stops_the_console_collecting()
    {
        var test = new TestEngine();
        var overlays = test.Engine.CreateObject("Diagnostics");
        var console = overlays.AddComponent<LogConsole>();
        overlays.AddComponent<FrameRateMonitor>();
        var world = RenderWorld.Of(test.Engine);
        Assert.Single(world.Consoles);
        Assert.Single(world.Monitors);

        test.Engine.Destroy(overlays);
        test.Frames(1);
        // Written after the destruction, so a console that still listened to the log would count
        // it.
        test.Engine.Log.Info("after");

        Assert.Empty(world.Consoles);
        Assert.Empty(world.Monitors);
        Assert.Equal(0, console.ShownCount);
        Assert.Null(test.Engine.FindFirst<LogConsole>());
    }

    [Fact]
    public void The_monitor_reports_frames_per_second_and_frame_time_over_its_sample()
    {
        var test = new TestEngine();
        var monitor = test.Engine.CreateObject("Monitor").AddComponent<FrameRateMonitor>();
        Assert.Equal(0f, monitor.FramesPerSecond);

        // One second in steps of 1/40 s is 40 frames of 25 ms each.
        test.Engine.Advance(1f, 1f / 40f);

        Assert.Equal(40f, monitor.FramesPerSecond, 1);
        Assert.Equal(25f, monitor.FrameMilliseconds, 1);
    }
}
