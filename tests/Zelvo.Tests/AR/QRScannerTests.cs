/*
 * Tests QRScanner on a headless engine with synthetic or picture cameras. A test registers a
 * camera, builds the component with Scanner(), and steps once so that it creates its inner scanner
 * before StartScanner or StopScanner is called. The component's callbacks write to the shared
 * events list, whose exact contents show both the order and the number of reports. Frames advance
 * only through app.Step and app.StepUntil, so limits on scanning are in app time, not in real
 * time.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.UI;
using Zelvo.Tests.AR.Support;
using ZelvoAR;

namespace Zelvo.Tests.AR;

public sealed class QRScannerTests : IDisposable
{
    private readonly ArHarness app = new();
    private readonly List<string> events = [];

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Builds the component with two images to fill and listeners that log to events. The inner
    /// scanner is not there yet: tests call app.Step before they rely on it.
    /// </summary>
    private (QRScanner Scanner, RawImage Image, RawImage Content) Scanner()
    {
        var image = app.Engine.CreateObject("Feed").AddComponent<RawImage>();
        var content = app.Engine.CreateObject("Preview").AddComponent<RawImage>();
        var qr = app.Engine.CreateObject("Scanner").AddComponent<QRScanner>();
        qr.Image = image;
        qr.content = content;
        qr.onFound.AddListener(text => events.Add("found " + text));
        qr.onScanning.AddListener(() => events.Add("scanning"));
        qr.onPause.AddListener(() => events.Add("pause"));
        return (qr, image, content);
    }

    /// <summary>
    /// Draws the code in the middle of a grey 640 by 480 picture, the size the camera test expects
    /// of the feed, and returns the PNG's path. A second call in the same test overwrites the file.
    /// </summary>
    private string Picture(string text)
    {
        var code = QrCodePicture.Create(text, modulePixels: 5);
        var canvas = new Texture(640, 480);
        canvas.Pixels.Fill(210);
        int left = (640 - code.Width) / 2, top = (480 - code.Height) / 2;
        for (var y = 0; y < code.Height; y++)
        {
            // Copies one row at 4 bytes a pixel. For a code 200 pixels wide and high, left is 220
            // and top is 140, so the first row starts at byte (140 * 640 + 220) * 4 = 359280.
            code.Pixels.Slice(y * code.Width * 4, code.Width * 4).CopyTo(canvas.Pixels[((((top + y) * 640) + left) * 4)..]);
        }

        var file = Path.Combine(app.Root, "code.png");
        File.WriteAllBytes(file, ImageEncoder.EncodePng(canvas));
        return file;
    }

    [Theory]
    [InlineData("synthetic", "https://z.test/q?27")]
    [InlineData("picture", "https://z.test/q?27")]
    [InlineData("synthetic", "hola mundo")]
    [InlineData("picture", "Ünïcode ✓ ?99")]
    public void A_code_in_front_of_the_camera_reaches_onFound_with_its_exact_text_within_a_second(string camera, string text)
    {
        if (camera == "synthetic")
        {
            app.Camera(new SyntheticCameraSource(new SyntheticWorld())).ShowQr(text);
        }
        else
        {
            app.Camera(PictureCameraSource.FromFile(Picture(text)));
        }

        var (qr, image, content) = Scanner();
        app.Step();
        Assert.NotNull(qr.scanner);

        qr.StartScanner();
        Assert.True(app.StepUntil(() => events.Contains("found " + text), seconds: 1f), string.Join(", ", events));

        // Comparing the whole list also shows that the code, still in view, was reported only
        // once.
        Assert.Equal(["pause", "scanning", "found " + text], events);
        Assert.True(qr.isPlaying);
        Assert.NotNull(image.Texture);
        Assert.Same(image.Texture, content.Texture);
        // Both images show the scanner's own feed texture, not a copy.
        Assert.Same(qr.scanner!.FeedTexture, image.Texture);
        Assert.Equal((640, 480), (image.Texture!.Width, image.Texture.Height));
    }

    [Fact]
    public void The_feed_is_shown_turned_and_mirrored_as_the_camera_asks()
    {
        // Registers with the hub directly, because app.Camera takes no options.
        CameraHub.Register(app.Engine, new SyntheticCameraSource(new SyntheticWorld()), new CameraHubOptions { Mirrored = true, DisplayRotation = 90f });
        var (_, image, _) = Scanner();
        app.Step(2);

        Assert.Equal(new System.Numerics.Vector3(-1f, 1f, 1f), image.Transform.LocalScale);
        // The picture is turned against the display: a rotation of 90 degrees gives -90, which
        // reads as 270. Mirroring is the -1 in the X scale above.
        Assert.Equal(270f, image.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Starting_twice_scans_once()
    {
        app.Camera(new SyntheticCameraSource(new SyntheticWorld())).ShowQr("https://z.test/q?5");
        var (qr, _, _) = Scanner();
        app.Step();
        qr.StartScanner();
        Assert.True(app.StepUntil(() => events.Contains("found https://z.test/q?5"), seconds: 1f));

        // A second start would begin a new scan, which reports the code in view again at once.
        qr.StartScanner();
        // Half a second of frames, ample time for a wrongly started second scan to report.
        app.Step(30);

        Assert.Equal(["pause", "scanning", "found https://z.test/q?5"], events);
    }

    [Fact]
    public void Stopping_pauses_until_started_again()
    {
        app.Camera(new SyntheticCameraSource(new SyntheticWorld())).ShowQr("https://z.test/q?6");
        var (qr, _, _) = Scanner();
        app.Step();
        qr.StartScanner();
        // Stops before any frame has run, so the code in view must not be reported in the steps
        // that follow.
        qr.StopScanner();
        // 60 frames are one second, the time within which a running scan must find the code in
        // these tests.
        app.Step(60);
        Assert.False(qr.isPlaying);
        Assert.DoesNotContain(events, e => e.StartsWith("found", StringComparison.Ordinal));

        qr.StartScanner();
        Assert.True(app.StepUntil(() => events.Contains("found https://z.test/q?6"), seconds: 1f));
        Assert.Equal(["pause", "scanning", "pause", "scanning", "found https://z.test/q?6"], events);
    }

    [Fact]
    public void After_the_component_is_disabled_the_camera_is_released_and_start_and_stop_warn()
    {
        var hub = app.Camera(new SyntheticCameraSource(new SyntheticWorld()));
        var (qr, _, _) = Scanner();
        app.Step();
        // The scanner holds one handle on the camera; the count returning to 0 shows that it was
        // released.
        Assert.Equal(1, hub.HandleCount);

        qr.Enabled = false;
        Assert.Null(qr.scanner);
        Assert.Equal(0, hub.HandleCount);
        qr.StartScanner();
        qr.StopScanner();

        Assert.Equal(["No valid camera - Click Start", "No valid camera - Click Stop"], app.Logs.LinesAt(LogLevel.Warning));
        // isPlaying is true although there is no scanner, so it does not tell whether a camera is
        // in use.
        Assert.True(qr.isPlaying);

        // Not made again: the component keeps its destroyed scanner forgotten.
        qr.Enabled = true;
        app.Step(5);
        Assert.Null(qr.scanner);
        Assert.Equal(0, hub.HandleCount);
    }

    [Fact]
    public void StopCamera_destroys_the_scanner_and_calls_back_after_a_tenth_of_a_second()
    {
        var hub = app.Camera(new SyntheticCameraSource(new SyntheticWorld()));
        var (qr, _, _) = Scanner();
        app.Step();
        qr.StartScanner();
        float? calledAt = null;

        var start = app.Engine.Time.Time;
        qr.StartRoutine(qr.StopCamera(() => calledAt = app.Engine.Time.Time - start));
        // Checked without a step in between: the routine runs up to its wait as soon as it is
        // started, so the scanner and its camera handle are gone at once.
        Assert.Null(qr.scanner);
        Assert.Equal(0, hub.HandleCount);
        Assert.True(qr.isPlaying);
        app.Step(30);

        Assert.NotNull(calledAt);
        // A wait can end only on a frame, so the callback may come up to one frame late: between
        // 0.1 and about 0.117 seconds, with a little room for float rounding.
        Assert.InRange(calledAt!.Value, 0.1f, 0.1f + ArHarness.Frame + 1e-4f);

        // Without a scanner the routine ends at once, calling nothing.
        var again = false;
        qr.StartRoutine(qr.StopCamera(() => again = true));
        app.Step(30);
        Assert.False(again);
    }

    [Fact]
    public void A_picture_dropped_on_the_window_reaches_onFound_only_while_scanning()
    {
        // The camera shows no code, so a find can come only from the dropped picture.
        app.Camera(new SyntheticCameraSource(new SyntheticWorld()));
        var (qr, _, _) = Scanner();
        app.Step();
        var picture = Picture("https://z.test/q?41");
        var drops = ScannedCodes.Of(app.Engine);

        drops.ScanPicture(picture);
        // The picture is decoded without frames being run, so the test waits here in real time.
        // The next step then hands the result to the scanner, or logs that nothing wanted it.
        Assert.True(SpinUntil(() => drops.PendingPictures == 0));
        app.Step();
        Assert.Contains("Scanned code from " + picture + ": nothing is scanning, so it was not used", app.Logs.Lines);

        qr.StartScanner();
        drops.ScanPicture(picture);
        Assert.True(SpinUntil(() => drops.PendingPictures == 0));
        app.Step();
        // Holds a single find although the picture was dropped twice: the drop made before the
        // start was discarded, not kept for later.
        Assert.Equal(["pause", "scanning", "found https://z.test/q?41"], events);

        qr.StopScanner();
        // Submits the text itself, so no picture has to be decoded before the step.
        drops.Submit("https://z.test/q?42");
        app.Step();
        Assert.DoesNotContain("found https://z.test/q?42", events);
    }

    /// <summary>
    /// Limits the wait by the real clock, as decoding does not advance app time. Returns false
    /// after 20 seconds, which fails the assertion around it.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20));
}
