/*
 * Checks that QR codes are read from the synthetic camera, from a picture used as a camera and
 * straight from a file, and how the scanner reports them. A scanner takes its pictures from a hub,
 * needs StartFeed and Scan before it reports anything, and calls back from Update, which the
 * engine doesn't call here. The helpers therefore run one engine frame and then one Update per
 * step. Most tests decode inside Update, so that counts of frames give repeatable results.
 */
using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Tests.IO;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Capture;

public sealed class QrScanningTests
{
    /// <summary>
    /// Decoding inside Update makes a result depend on the number of frames run and not on thread
    /// timing.
    /// </summary>
    private static readonly BarcodeScannerSettings OnMainThread = new() { DecodeInBackground = false };

    /// <summary>
    /// The cases vary the viewing angle, noise and blur. The third text also has characters outside
    /// ASCII, so the text encoding has to survive as well.
    /// </summary>
    [Theory]
    [InlineData("https://z.test/q?27", 0f, 0f, 0f, 0)]
    [InlineData("https://z.test/q?27", 30f, 0f, 6f, 1)]
    [InlineData("hola mundo — ñandú ✓", -20f, 15f, 10f, 1)]
    [InlineData("1234567890?55", 10f, -25f, 4f, 0)]
    public void A_code_shown_by_the_synthetic_camera_at_an_angle_is_read_within_a_second(string text, float orbitYaw, float orbitPitch, float noise, int blur)
    {
        var test = new TestEngine();
        var world = new SyntheticWorld { Noise = noise, Blur = blur, Seed = 5 };
        var source = new SyntheticCameraSource(world);
        var hub = CameraHub.Register(test, source);
        var poster = source.ShowQr(text);
        // Orbit around the poster, still looking at its centre.
        var distance = poster.Position.Length();
        // This pose is used only for its forward direction. Stepping back from the poster by that
        // direction times the distance puts the poster exactly on the line of sight, as far away
        // as it was from the origin.
        var pose = new SyntheticCameraPose(Vector3.Zero, orbitYaw, orbitPitch);
        source.Look(poster.Position.X - (pose.Forward.X * distance), poster.Position.Y - (pose.Forward.Y * distance), poster.Position.Z - (pose.Forward.Z * distance), orbitYaw, orbitPitch);

        var found = ScanFor(test, hub, seconds: 1f);
        Assert.Equal([("QR_CODE", text)], found);
    }

    [Fact]
    public void A_code_in_a_picture_is_read_from_the_picture_camera_and_from_the_file()
    {
        using var folder = new TempFolder();
        var file = folder.File("code.jpg");
        File.WriteAllBytes(file, ImageEncoder.EncodeJpeg(OnCanvas(QrCodePicture.Create("https://z.test/q?31", modulePixels: 5), 640, 480), 85));

        var test = new TestEngine();
        var hub = CameraHub.Register(test, PictureCameraSource.FromFile(file));
        Assert.Equal([("QR_CODE", "https://z.test/q?31")], ScanFor(test, hub, seconds: 1f));

        // The decoder also reads a file without hub or scanner. A picture with no code gives null,
        // whereas a file that isn't a picture throws an error naming its path.
        Assert.Equal(new BarcodeResult("QR_CODE", "https://z.test/q?31"), new BarcodeDecoder().DecodeFile(file));
        var blank = folder.File("blank.png");
        File.WriteAllBytes(blank, ImageEncoder.EncodePng(new Texture(64, 64)));
        Assert.Null(new BarcodeDecoder().DecodeFile(blank));
        var notPicture = folder.File("code.txt");
        File.WriteAllText(notPicture, "https://z.test/q?31");
        Assert.Contains(notPicture, Assert.Throws<ImageDecodeException>(() => new BarcodeDecoder().DecodeFile(notPicture)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Decoding_on_a_worker_thread_reports_on_the_main_thread()
    {
        var test = new TestEngine();
        var source = new SyntheticCameraSource(new SyntheticWorld());
        var hub = CameraHub.Register(test, source);
        source.ShowQr("https://z.test/q?8");
        // No settings are passed, so this scanner doesn't use the main-thread decoding that the
        // other tests ask for.
        using var scanner = new BarcodeScanner(hub, test.Engine.Log);
        var mainThread = Environment.CurrentManagedThreadId;
        var found = new List<(string, int)>();
        scanner.StartFeed();
        scanner.Scan((_, text) => found.Add((text, Environment.CurrentManagedThreadId)));
        var host = new Platform.Hosting.HeadlessHost(test.Engine);
        Assert.True(host.RunUntil(
            () =>
            {
                // The host advances only the engine, so the condition has to update the scanner
                // itself. The callback runs inside this call, which is why the recorded thread
                // must be the test's own.
                scanner.Update();
                return found.Count > 0;
            },
            maxSeconds: 10f,
            TimeSpan.FromMilliseconds(5)));
        Assert.Equal([("https://z.test/q?8", mainThread)], found);
    }

    [Fact]
    public void The_scanner_reports_a_code_in_view_once_per_repeat_delay_and_nothing_while_stopped_or_destroyed()
    {
        var test = new TestEngine();
        var source = new SyntheticCameraSource(new SyntheticWorld());
        var hub = CameraHub.Register(test, source);
        source.ShowQr("https://z.test/q?27");
        // A repeat delay of one second equals 60 engine frames; the frame counts below are chosen
        // around that.
        var scanner = new BarcodeScanner(hub, test.Engine.Log, new BarcodeScannerSettings { DecodeInBackground = false, RepeatDelay = 1.0 });
        var events = new List<string>();
        scanner.FeedReady += () => events.Add("ready");
        scanner.StatusChanged += status => events.Add(status.ToString());
        var found = new List<string>();

        scanner.StartFeed();
        Frames(test, scanner, 2);
        // Starting the feed makes it ready but paused; the status turns to Running only with Scan.
        Assert.Equal(["ready", "Paused"], events);
        Assert.True(scanner.IsFeedReady);
        Assert.Equal((640, 480), (scanner.FeedTexture!.Width, scanner.FeedTexture.Height));
        Assert.Equal(Vector3.One, scanner.FeedScale);
        Assert.Equal(1, hub.HandleCount);

        scanner.Scan((_, text) => found.Add(text));
        // Fifty frames stay within the delay and give one report. Thirty more make 80, past the
        // delay once but short of the 120 a third report would need.
        Frames(test, scanner, 50);
        Assert.Equal(["https://z.test/q?27"], found);
        Frames(test, scanner, 30);
        Assert.Equal(2, found.Count);

        scanner.Stop();
        // The code stays in view for two more delays, so only the stop can explain the unchanged
        // count.
        Frames(test, scanner, 120);
        Assert.Equal(2, found.Count);
        Assert.Equal(["ready", "Paused", "Running", "Paused"], events);

        scanner.Scan((_, text) => found.Add(text));
        // Destroying right after Scan must drop the waiting callback and return the camera handle.
        // Starting the feed later has no effect and doesn't throw.
        scanner.Destroy();
        Frames(test, scanner, 60);
        Assert.Equal(2, found.Count);
        Assert.Equal(0, hub.HandleCount);
        Assert.False(hub.IsOpen);
        scanner.StartFeed();
        Assert.False(scanner.IsFeedRunning);
    }

    [Fact]
    public void A_code_longer_than_allowed_is_ignored_with_one_warning()
    {
        var test = new TestEngine();
        var source = new SyntheticCameraSource(new SyntheticWorld());
        var hub = CameraHub.Register(test, source);
        source.ShowQr(new string('x', 150));
        var scanner = new BarcodeScanner(hub, test.Engine.Log, new BarcodeScannerSettings { DecodeInBackground = false, MaxTextLength = 100 });
        var found = new List<string>();
        scanner.StartFeed();
        scanner.Scan((_, text) => found.Add(text));
        // The same code of 150 characters stays in view for 60 frames, yet the warning must appear
        // once and the callback never run.
        Frames(test, scanner, 60);

        Assert.Empty(found);
        Assert.Equal(["Barcode scanner: ignored a code of 150 characters (at most 100)"], test.Logged.LinesAt(Platform.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_scanner_needs_a_camera_hub_among_the_services_and_takes_the_hosts_settings()
    {
        var test = new TestEngine();
        // No hub is registered yet, so creation throws. Afterwards the hub and the settings are
        // put among the services before the second Create, which takes both from there.
        Assert.Throws<InvalidOperationException>(() => BarcodeScanner.Create(test));
        var source = new SyntheticCameraSource(new SyntheticWorld());
        CameraHub.Register(test, source);
        source.ShowQr("https://z.test/q?4");
        test.Engine.Services.Set(OnMainThread);
        using var scanner = BarcodeScanner.Create(test);
        Assert.False(scanner.IsFeedRunning);

        // The host's settings decode inside the update, so the code is found on the very frame it is first seen.
        var found = new List<string>();
        scanner.StartFeed();
        scanner.Scan((_, text) => found.Add(text));
        Frames(test, scanner, 1);
        Assert.Equal(["https://z.test/q?4"], found);
    }

    /// <summary>
    /// Steps until a code is reported or the time is used up, and returns an empty list on a
    /// timeout, so a missed code shows up as a failed comparison in the caller. One second is about
    /// 60 steps.
    /// </summary>
    private static List<(string Format, string Text)> ScanFor(TestEngine test, CameraHub hub, float seconds)
    {
        using var scanner = new BarcodeScanner(hub, test.Engine.Log, OnMainThread);
        var found = new List<(string, string)>();
        scanner.StartFeed();
        scanner.Scan((format, text) => found.Add((format, text)));
        for (var t = 0f; t < seconds && found.Count == 0; t += TestEngine.Delta)
        {
            test.Frames(1);
            scanner.Update();
        }

        return found;
    }

    /// <summary>
    /// The engine frame comes first so that Update sees the newest picture; in the opposite order a
    /// single step wouldn't be enough to find a code.
    /// </summary>
    private static void Frames(TestEngine test, BarcodeScanner scanner, int count)
    {
        for (var i = 0; i < count; i++)
        {
            test.Frames(1);
            scanner.Update();
        }
    }

    /// <summary>
    /// Copies the code row by row into the middle of a larger, evenly grey picture. The code must
    /// fit inside the canvas, or the offsets turn negative and slicing throws.
    /// </summary>
    private static Texture OnCanvas(Texture code, int width, int height)
    {
        var canvas = new Texture(width, height);
        canvas.Pixels.Fill(200);
        int left = (width - code.Width) / 2, top = (height - code.Height) / 2;
        for (var y = 0; y < code.Height; y++)
        {
            // A pixel takes four bytes. For a code 165 pixels square on 640 × 480, left is 237 and
            // top 157, so the first row starts at byte (157 × 640 + 237) × 4 = 402868.
            code.Pixels.Slice(y * code.Width * 4, code.Width * 4).CopyTo(canvas.Pixels[((((top + y) * width) + left) * 4)..]);
        }

        // The rows were written straight into the pixel memory and not through SetPixel, so the
        // change is announced by hand.
        canvas.MarkChanged();
        return canvas;
    }
}
