/*
 * Drives a camera hub through a test engine and checks when its source opens and closes, how
 * frames arrive, and what replaces a source that can't serve. Handles from Acquire keep the source
 * open, and a handle shows a picture only after engine frames have run, so the tests advance the
 * engine before they read Frame. The synthetic source stands in wherever a picture source fails or
 * can't carry out a command.
 */
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Tests.IO;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Capture;

public sealed class CameraHubTests
{
    [Fact]
    public void The_source_opens_with_the_first_handle_and_closes_with_the_last()
    {
        var test = new TestEngine();
        var source = new CountingSource(new SyntheticCameraSource(new SyntheticWorld()));
        var hub = CameraHub.Register(test, source);
        Assert.Same(hub, test.Engine.Services.Get<CameraHub>());
        Assert.False(hub.IsOpen);

        var scanner = hub.Acquire("scanner");
        var tracker = hub.Acquire("tracker");
        // The second Acquire shares the source that is already open.
        Assert.Equal((1, 0), (source.Opens, source.Closes));
        Assert.True(test.Logged.Contains("Camera source: synthetic view 640 × 480"));

        scanner.Release();
        // A repeated release must not count twice; otherwise the count would reach zero and close
        // the camera while the tracker still uses it.
        scanner.Release();
        Assert.True(hub.IsOpen);
        Assert.Equal(1, hub.HandleCount);
        test.Frames(2);
        Assert.NotNull(tracker.Frame);
        // A released handle shows no frame even though the hub is still open and delivering to
        // others.
        Assert.Null(scanner.Frame);

        // Dispose gives up the handle just as Release does, and as the last one it closes the
        // source and clears the latest frame.
        tracker.Dispose();
        Assert.Equal((1, 1), (source.Opens, source.Closes));
        Assert.False(hub.IsOpen);
        Assert.Null(hub.LatestFrame);

        // Closing isn't final: a later Acquire opens the same source a second time.
        using var again = hub.Acquire("recorder");
        Assert.Equal((2, 1), (source.Opens, source.Closes));
    }

    [Fact]
    public void Frames_reach_the_main_thread_at_the_cameras_rate_with_increasing_numbers_and_times()
    {
        var test = new TestEngine();
        var hub = CameraHub.Register(test, new SyntheticCameraSource(new SyntheticWorld { Width = 64, Height = 48, FramesPerSecond = 30f }));
        using var handle = hub.Acquire("test");
        var seen = new List<(long Number, double Time)>();
        for (var i = 0; i < 60; i++)
        {
            test.Frames(1);
            var frame = handle.Frame!;
            // The handle keeps returning the same picture until a newer one arrives, so a frame is
            // recorded only when its number changes.
            if (seen.Count == 0 || seen[^1].Number != frame.FrameNumber)
            {
                seen.Add((frame.FrameNumber, frame.Timestamp));
            }
        }

        // One second at 60 engine frames per second: a picture every other frame.
        Assert.InRange(seen.Count, 30, 31);
        // Numbers must run 1, 2, 3 and so on without a gap, so no picture was skipped between two
        // engine frames.
        Assert.Equal(Enumerable.Range(1, seen.Count).Select(n => (long)n), seen.Select(s => s.Number));
        // Zipping the list with itself shifted by one pairs each frame with its successor; equal
        // times would fail too.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.Time > p.First.Time));
        Assert.Equal((64, 48, CameraPixelFormat.Rgb24), (handle.Frame!.Width, handle.Frame.Height, handle.Frame.Format));
    }

    [Fact]
    public void A_source_that_cannot_open_is_replaced_by_the_fallback_with_log_lines()
    {
        var test = new TestEngine();
        // Registering a source with a missing file succeeds. The failure appears when Acquire
        // opens it, and the caller still gets a working handle, now fed by the fallback.
        var hub = CameraHub.Register(test, PictureCameraSource.FromFile("/nonexistent/target.png"));
        using var handle = hub.Acquire("scanner");
        test.Frames(1);

        Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.NotNull(handle.Frame);
        Assert.Contains(test.Logged.Lines, l => l.StartsWith("Camera: picture /nonexistent/target.png cannot be opened: cannot show /nonexistent/target.png", StringComparison.Ordinal));
        Assert.True(test.Logged.Contains("Camera source: synthetic view 640 × 480"));
    }

    [Fact]
    public void Script_commands_move_to_the_synthetic_view_and_act_on_it()
    {
        using var folder = new TempFolder();
        var picture = folder.File("still.png");
        // The picture is 8 pixels wide, the default synthetic view 640 and the loaded world 320,
        // so the frame width tells which one produced the frame.
        File.WriteAllBytes(picture, ImageEncoder.EncodePng(new Platform.Assets.Texture(8, 8)));
        var test = new TestEngine();
        var still = new CountingSource(PictureCameraSource.FromFile(picture));
        var hub = CameraHub.Register(test, still);
        using var handle = hub.Acquire("scanner");
        test.Frames(1);
        Assert.Equal(8, handle.Frame!.Width);

        // A still picture can't show a code, so the command itself makes the hub change source.
        // The handle acquired earlier stays valid, and the old source is closed once and disposed.
        hub.ShowQr("https://z.test/q?27");
        test.Frames(1);
        var synthetic = Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.True(still is { Closes: 1, Disposed: true });
        Assert.True(test.Logged.Contains($"Camera: switching from picture {picture} to the synthetic view"));
        Assert.NotNull(synthetic.World.Find(SyntheticCameraSource.QrPosterName));
        Assert.Equal(640, handle.Frame!.Width);

        hub.Look(1f, 2f, 3f, 90f, 10f);
        Assert.Equal(new SyntheticCameraPose(new(1f, 2f, 3f), 90f, 10f), synthetic.Pose);

        var world = folder.File("world.json");
        // Pitch is left out of the file and comes back as 0, replacing the 10 degrees set just
        // before.
        File.WriteAllText(world, """{ "width": 320, "height": 240, "camera": { "position": [0, 1, 0], "yaw": 45 } }""");
        hub.LoadWorld(world);
        // Loading a world changes the existing synthetic source in place; references to it stay
        // good.
        Assert.Same(synthetic, hub.Source);
        Assert.Equal(new SyntheticCameraPose(new(0f, 1f, 0f), 45f, 0f), synthetic.Pose);
        test.Frames(1);
        Assert.Equal(320, handle.Frame!.Width);

        File.WriteAllText(world, """{ "width": "wide" }""");
        var error = Assert.Throws<FormatException>(() => hub.LoadWorld(world));
        Assert.Contains(world, error.Message, StringComparison.Ordinal);
        // A file that fails to parse leaves the previous world in force, still 320 wide.
        Assert.Equal(320, synthetic.World.Width);
    }
}
