/*
 * Tests SocialShare, which hides and shows chosen objects for one drawn frame, stores that frame
 * as a PNG and hands it to the share sheet. The constructor builds a small scene with objects in
 * different active states and wires the component to it. Most tests then attach a
 * RecordingScreenCapture, which answers a request when the next frame is drawn, so a new
 * screenshot needs an app.Step while reusing a stored one does not. The events list records the
 * order of the callbacks, and folders under "shared" count the shares handed over.
 */
using System.Text.Json;
using Zelvo.Platform.Device;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;
using Zelvo.Tests.AR.Support;
using ZelvoAR;

namespace Zelvo.Tests.AR;

public sealed class SocialShareTests : IDisposable
{
    private readonly ArHarness app = new();
    private readonly List<string> events = [];
    private readonly SocialShare share;
    private readonly SceneObject button;
    private readonly SceneObject hiddenBefore;
    private readonly SceneObject watermark;
    private readonly SceneObject panel;
    private readonly SceneObject panelChild;
    private readonly RawImage preview;

    public SocialShareTests()
    {
        button = app.Engine.CreateObject("Button");
        hiddenBefore = app.Engine.CreateObject("Hidden before");
        hiddenBefore.SetActive(false);
        watermark = app.Engine.CreateObject("Watermark");
        watermark.SetActive(false);
        panel = app.Engine.CreateObject("Panel");
        panel.SetActive(false);
        // Active itself but invisible, because its parent is inactive. This separates ActiveSelf
        // from the state in the hierarchy.
        panelChild = app.Engine.CreateObject("Panel child", panel.Transform);
        preview = app.Engine.CreateObject("Preview").AddComponent<RawImage>();

        share = app.Engine.CreateObject("Share").AddComponent<SocialShare>();
        // The null entries here and in rendersScreenShot check that empty slots in the lists are
        // tolerated.
        share.hideObjects = [button, hiddenBefore, panelChild, null];
        share.showObjects = [watermark];
        share.rendersScreenShot = [preview, null];
        share.onTakedScreenShot.AddListener(() => events.Add("taken"));
        share.onShared.AddListener(() => events.Add("shared"));
        // Sends shares to a folder in the test's root, where a share that succeeds leaves one
        // subfolder.
        app.Engine.Services.Set(new ShareSheet(Path.Combine(app.Root, "shared"), app.Engine.Log));
        // Runs a first frame, so that the component is set up before a test uses it.
        app.Step();
    }

    public void Dispose() => app.Dispose();

    private string ScreenShotFile => Path.Combine(app.Paths.TemporaryCachePath, "ScreenShoot.png");

    /// <summary>
    /// The folder may not exist before the first share, which counts as no shares.
    /// </summary>
    private string[] Shares => Directory.Exists(Path.Combine(app.Root, "shared")) ? Directory.GetDirectories(Path.Combine(app.Root, "shared")) : [];

    [Fact]
    public void The_screenshot_frame_hides_and_shows_the_chosen_objects_and_then_restores_them()
    {
        var capture = RecordingScreenCapture.Attach(app.Engine, button, hiddenBefore, watermark, panelChild);
        app.Step();
        share.takeScreenShot();
        // Checked before the step: the objects switch as soon as the screenshot is asked for, so
        // that the next drawn frame already has them right.
        Assert.False(button.ActiveSelf);
        Assert.True(watermark.ActiveSelf);
        app.Step();

        // One frame was captured, and of the four watched objects only the watermark was active in
        // it.
        Assert.Equal([["Watermark"]], capture.ActiveWhenDrawn);
        Assert.Equal(["taken"], events);
        Assert.True(button.ActiveSelf);
        Assert.False(hiddenBefore.ActiveSelf);
        Assert.False(watermark.ActiveSelf);
        // Its recorded state below is false, because the parent is inactive. Applying that value
        // on restoring would switch the child itself off and keep it hidden when the panel opens.
        Assert.True(panelChild.ActiveSelf);
        Assert.Equal([(button, true), (hiddenBefore, false), (panelChild, false)], share.toggleObjectsHide.Select(t => (t.go, t.activeInHierarchy)));

        // A further frame must not take another picture.
        app.Step();
        Assert.Single(capture.ActiveWhenDrawn);
        Assert.Equal(ScreenShotFile, share.screenShotPath);
        Assert.False(share.IsCapturing);
    }

    [Fact]
    public void The_screenshot_is_stored_as_an_opaque_rgb_png_of_the_screen_and_shown_in_the_raw_images()
    {
        RecordingScreenCapture.Attach(app.Engine);
        share.takeScreenShot();
        app.Step();

        var bytes = File.ReadAllBytes(ScreenShotFile);
        // Byte 25 follows 8 bytes of signature, 8 of chunk length and type, 8 of width and height
        // and 1 of bit depth.
        Assert.Equal(2, bytes[25]); // IHDR colour type 2: RGB, 8 bits a channel
        var stored = ImageDecoder.Decode(bytes, "stored", ScreenShotFile);
        Assert.Equal((48, 32), (stored.Width, stored.Height));
        // The capture fills the screen with (0.2, 0.6, 0.4, 0.5). Times 255 the colours are 51,
        // 153 and 102, and the alpha of 0.5 must have become 1.
        Assert.Equal(new Zelvo.Platform.Color(51 / 255f, 153 / 255f, 102 / 255f, 1f), stored.GetPixel(10, 10));
        Assert.Same(share.screenShot, preview.Texture);
        Assert.Equal(stored.GetPixels(), share.screenShot!.GetPixels());
        // The PNG is the only file left in the cache folder, so no intermediate file may stay
        // behind.
        Assert.Equal(["ScreenShoot.png"], Directory.GetFiles(app.Paths.TemporaryCachePath).Select(Path.GetFileName));
    }

    [Fact]
    public void Sharing_without_a_screenshot_takes_one_first_and_a_second_share_reuses_it()
    {
        var capture = RecordingScreenCapture.Attach(app.Engine, button);
        share.shareScreenShot("Mira mi Z-Cloud");
        // Nothing is shared yet: the share waits for the frame that makes its screenshot.
        Assert.Empty(Shares);
        app.Step();

        Assert.Equal(["taken", "shared"], events);
        Assert.Equal(["Take", $"Share Path ({ScreenShotFile})"], app.Logs.Lines.Where(l => l is "Take" || l.StartsWith("Share Path", StringComparison.Ordinal)));
        var folder = Assert.Single(Shares);
        Assert.Equal(File.ReadAllBytes(ScreenShotFile), File.ReadAllBytes(Path.Combine(folder, "ScreenShoot.png")));
        using (var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ShareSheet.ManifestName))))
        {
            Assert.Equal("Subject goes here", manifest.RootElement.GetProperty("subject").GetString());
            Assert.Equal("Mira mi Z-Cloud", manifest.RootElement.GetProperty("text").GetString());
            Assert.Equal(["ScreenShoot.png"], manifest.RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
        }

        share.shareScreenShot("otra vez");
        // No step was needed, as the stored screenshot is shared within the call. Requests stays
        // at 1 for the same reason.
        Assert.Equal(["taken", "shared", "shared"], events);
        Assert.Equal(1, capture.Requests);
        Assert.Equal(2, Shares.Length);
        Assert.Single(app.Logs.Lines, "Take");
    }

    [Fact]
    public void A_share_that_cannot_be_handed_over_logs_the_error_and_still_invokes_onShared()
    {
        // No screen in this run: the screenshot cannot be read, so the share it was for fails.
        share.shareScreenShot("hola");
        app.Step();
        // "taken" is missing because no picture was made, yet onShared still runs, so it does not
        // mean that the share succeeded.
        Assert.Equal(["shared"], events);
        Assert.Contains("Error \nthis run has no screen to read", app.Logs.LinesAt(LogLevel.Error));
        Assert.True(button.ActiveSelf);
        Assert.False(watermark.ActiveSelf);

        // A file outside the app's folders is not the app's to share.
        var outside = Path.Combine(Path.GetTempPath(), $"zelvo-outside-{Guid.NewGuid():N}.png");
        // The file has to exist, so that the refusal can come only from where it lies.
        File.WriteAllBytes(outside, [1, 2, 3]);
        try
        {
            // With a path set, the share uses that file instead of taking a screenshot, and
            // finishes within the call, so the file can be deleted right after.
            share.setScreenShotPath(outside);
            share.shareScreenShot("hola");
        }
        finally
        {
            File.Delete(outside);
        }

        Assert.Equal(["shared", "shared"], events);
        Assert.Contains($"Error \n{outside} is not a file of the app, so it is not shared", app.Logs.LinesAt(LogLevel.Error));
        Assert.Empty(Shares);
    }

    [Fact]
    public void A_second_screenshot_asked_for_during_the_first_does_not_hide_objects_for_good()
    {
        RecordingScreenCapture.Attach(app.Engine);
        share.takeScreenShot();
        // By now the button is already hidden. If this call recorded that state as the one to
        // restore, the button would stay hidden after the frame.
        share.takeScreenShot();
        app.Step();

        Assert.Equal(["taken"], events);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Deactivating_the_component_while_it_captures_restores_the_objects_and_disabling_it_does_not_stop_the_capture()
    {
        var capture = RecordingScreenCapture.Attach(app.Engine, button);
        share.takeScreenShot();
        share.Enabled = false;
        app.Step();
        Assert.Equal(["taken"], events);
        // One frame was captured with the watched button hidden, so disabling the component did
        // not bring the button back early.
        Assert.Equal([[]], capture.ActiveWhenDrawn);

        share.Enabled = true;
        // Shares the screenshot just taken, without a step.
        share.shareScreenShot("x");
        Assert.Equal(["taken", "shared"], events);
        // With its file gone the stored screenshot cannot be reused, so the next share starts a
        // new capture, which is still waiting for its frame when the object is deactivated.
        File.Delete(ScreenShotFile);
        share.shareScreenShot("y");
        share.SceneObject.SetActive(false);
        app.Step();

        // The cancelled share also reports "shared", but there is no second "taken".
        Assert.Equal(["taken", "shared", "shared"], events);
        Assert.Contains("Error \nthe screenshot was cancelled", app.Logs.LinesAt(LogLevel.Error));
        Assert.True(button.ActiveSelf);
        Assert.False(watermark.ActiveSelf);
        Assert.False(share.IsCapturing);
    }
}
