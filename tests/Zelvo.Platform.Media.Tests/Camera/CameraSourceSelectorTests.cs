/*
 * Tests how a camera source is picked, what happens when the pick cannot be opened, and how the
 * settings are read. CameraSourceSelector.Select decides from the settings and a webcam check, and
 * logs its choice with the reason for any fallback. CameraHub then owns the source and can replace
 * it with the fallback from HubOptions when a frame is requested through Acquire. The log text is
 * asserted word for word, so rewording a message means changing these tests.
 */
using Zelvo.Platform.Capture;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Media.Camera;

namespace Zelvo.Platform.Media.Tests.Camera;

public sealed class CameraSourceSelectorTests
{
    /// <summary>
    /// The webcam flag is the answer of the presence check, and files sets both the video and the
    /// picture path. An explicit Video or Picture wins even when a webcam exists. No row configures
    /// a folder, so the Folder row has to drop through to the synthetic view and name both reasons.
    /// </summary>
    [Theory]
    [InlineData(CameraSourceKind.Auto, true, true, typeof(WebcamSource), "Camera source chosen: webcam 0")]
    [InlineData(CameraSourceKind.Auto, false, true, typeof(VideoFileSource), "Camera source chosen: video file /videos/room.mp4 (no webcam 0)")]
    [InlineData(CameraSourceKind.Auto, false, false, typeof(SyntheticCameraSource), "Camera source chosen: synthetic view 640 × 480 (no webcam 0)")]
    [InlineData(CameraSourceKind.Webcam, false, false, typeof(SyntheticCameraSource), "Camera source chosen: synthetic view 640 × 480 (no webcam 0 on this machine)")]
    [InlineData(CameraSourceKind.Video, true, true, typeof(VideoFileSource), "Camera source chosen: video file /videos/room.mp4")]
    [InlineData(CameraSourceKind.Picture, true, true, typeof(PictureCameraSource), "Camera source chosen: picture /pictures/code.png")]
    [InlineData(CameraSourceKind.Folder, false, false, typeof(SyntheticCameraSource), "Camera source chosen: synthetic view 640 × 480 (no folder configured; no webcam 0)")]
    [InlineData(CameraSourceKind.Synthetic, true, true, typeof(SyntheticCameraSource), "Camera source chosen: synthetic view 640 × 480")]
    public void The_setting_comes_first_then_a_webcam_then_configured_files_then_the_synthetic_view(CameraSourceKind kind, bool webcam, bool files, Type expected, string line)
    {
        var settings = new CameraSettings
        {
            Source = kind,
            VideoFile = files ? "/videos/room.mp4" : null,
            PictureFile = files ? "/pictures/code.png" : null,
        };
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // The third argument replaces the real device check, so the result does not depend on the
        // machine running the test.
        using var source = CameraSourceSelector.Select(settings, log, _ => webcam);
        Assert.IsType(expected, source);
        // The whole list is compared, so a second log line would fail too.
        Assert.Equal([line], lines.Lines);
    }

    [Fact]
    public void On_a_machine_without_a_webcam_the_synthetic_view_is_used_and_the_log_says_so()
    {
        // A temporary folder takes the place of the device directory. The check depends on an
        // entry named video0 for index 0, and an empty file is enough to count as present.
        using var devices = new TempFolder();
        Assert.False(WebcamSource.IsPresent(0, devices.Path));
        File.WriteAllText(devices.File("video0"), string.Empty);
        Assert.True(WebcamSource.IsPresent(0, devices.Path));

        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // Here Select runs with its own device check, so the test relies on the machine having no
        // webcam 63.
        var settings = new CameraSettings { Source = CameraSourceKind.Webcam, WebcamIndex = 63 };
        using var hub = new CameraHub(CameraSourceSelector.Select(settings, log), log, CameraSourceSelector.HubOptions(settings, log));
        // Being declared after the hub, the handle is disposed before it.
        using var handle = hub.Acquire("scanner");

        Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.NotNull(handle.Frame);
        // The order matters: the selector logs its choice first, and the hub reports the source it
        // actually uses second.
        Assert.Equal(["Camera source chosen: synthetic view 640 × 480 (no webcam 63 on this machine)", "Camera source: synthetic view 640 × 480"], lines.Lines);
    }

    [Fact]
    public void A_webcam_that_cannot_open_hands_over_to_the_fallback()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var settings = new CameraSettings { WebcamIndex = 63 };
        // The webcam source is handed over directly, bypassing the selector, so the failure comes
        // up inside the hub when it opens the source for Acquire. The hub then swaps in the
        // fallback, which is why hub.Source has changed type.
        using var hub = new CameraHub(new WebcamSource(settings), log, CameraSourceSelector.HubOptions(settings, log));
        using var handle = hub.Acquire("tracker");

        Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.Equal("Camera: webcam 63 cannot be opened: webcam 63 cannot be opened", lines.Lines[0]);
        // Only the first and last lines are fixed; others may come between them.
        Assert.Equal("Camera source: synthetic view 640 × 480", lines.Lines[^1]);
    }

    [Fact]
    public void Settings_come_from_the_environment_and_bad_values_name_the_variable()
    {
        var values = new Dictionary<string, string>
        {
            ["ZELVO_CAMERA"] = "folder",
            ["ZELVO_CAMERA_FOLDER"] = "/pictures",
            ["ZELVO_CAMERA_DEVICE"] = "2",
            ["ZELVO_CAMERA_FOV"] = "72.5",
            ["ZELVO_CAMERA_MIRROR"] = "1",
        };
        // Variables are read through a lookup that returns null for names not in the dictionary,
        // so the process environment is left untouched.
        var settings = CameraSettings.FromEnvironment(n => values.GetValueOrDefault(n));
        Assert.Equal((CameraSourceKind.Folder, "/pictures", 2, 72.5f, true), (settings.Source, settings.PictureFolder, settings.WebcamIndex, settings.FieldOfView, settings.Mirrored));

        // The lookup reads the dictionary at call time, so changing an entry is enough for the
        // next FromEnvironment call.
        values["ZELVO_CAMERA"] = "phone";
        Assert.StartsWith("ZELVO_CAMERA is", Assert.Throws<FormatException>(() => CameraSettings.FromEnvironment(n => values.GetValueOrDefault(n))).Message, StringComparison.Ordinal);
        // The source must be valid again before the field of view is spoiled, otherwise the
        // exception would still name ZELVO_CAMERA.
        values["ZELVO_CAMERA"] = "auto";
        values["ZELVO_CAMERA_FOV"] = "wide";
        Assert.StartsWith("ZELVO_CAMERA_FOV is", Assert.Throws<FormatException>(() => CameraSettings.FromEnvironment(n => values.GetValueOrDefault(n))).Message, StringComparison.Ordinal);
    }
}
