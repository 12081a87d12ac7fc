/*
 * Checks VideoFileSource with short clips that Ffmpeg.Run makes in a temporary folder, so the
 * machine needs a working ffmpeg and ffprobe. One test reads frames straight from the source,
 * another goes the whole way from video through CameraHub to BarcodeScanner. The last two cover
 * failure: a missing program, where the hub puts a synthetic view in place of the video, and files
 * that can't be played. Each test builds its own folder and sources and shares nothing with the
 * others.
 */
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Media.Camera;

namespace Zelvo.Platform.Media.Tests.Camera;

public sealed class VideoFileSourceTests
{
    [Fact]
    public void A_video_plays_as_a_camera_at_its_size_and_keeps_going_past_its_end()
    {
        using var folder = new TempFolder();
        var video = folder.File("red.mp4");
        // 0.4 seconds at 25 frames a second gives the ten frames that the loop check below relies
        // on.
        Ffmpeg.Run("-f", "lavfi", "-i", "color=c=red:s=160x120:r=25", "-t", "0.4", "-c:v", "mpeg4", "-q:v", "2", video);

        using var source = new VideoFileSource(video, fieldOfView: 50f);
        source.Open();
        var frame = new CameraFrame();
        var frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // TryReadFrame returns false while no new frame is ready, so the loop polls. Fifteen
        // frames last about 0.6 seconds at 25 a second; the 20-second deadline keeps a stalled
        // decoder from hanging the test run.
        while (frames < 15 && DateTime.UtcNow < deadline)
        {
            if (source.TryReadFrame(0, frame))
            {
                frames++;
            }

            Thread.Sleep(5);
        }

        // Ten frames in the file: fifteen means it looped.
        Assert.Equal(15, frames);
        Assert.Equal((160, 120, 25.0), (source.Width, source.Height, source.FramesPerSecond));
        Assert.Equal((160, 120, CameraPixelFormat.Rgb24), (frame.Width, frame.Height, frame.Format));
        Assert.Equal(CameraIntrinsics.FromFieldOfView(160, 120, 50f), frame.Intrinsics);
        // Rgb24 takes three bytes a pixel, row after row: row 60, column 80 is pixel 9680, so its
        // red byte is at 29040.
        var centre = ((60 * 160) + 80) * 3;
        // MPEG-4 compression shifts colours a little, so the check allows a margin instead of
        // asking for exactly 255, 0, 0.
        Assert.True(frame.Pixels[centre] > 200 && frame.Pixels[centre + 1] < 50 && frame.Pixels[centre + 2] < 50, $"centre pixel {frame.Pixels[centre]}, {frame.Pixels[centre + 1]}, {frame.Pixels[centre + 2]}");
    }

    [Fact]
    public void A_code_in_a_video_is_read_through_the_hub_and_the_scanner()
    {
        using var folder = new TempFolder();
        var picture = folder.File("code.png");
        File.WriteAllBytes(picture, ImageEncoder.EncodePng(QrCodePicture.Create("https://z.test/q?27", modulePixels: 6)));
        var video = folder.File("code.mp4");
        // The still picture is repeated for one second at 25 frames a second and centred on a
        // white 640 × 480 field, which leaves the code a light margin.
        Ffmpeg.Run("-loop", "1", "-i", picture, "-t", "1", "-r", "25", "-vf", "pad=640:480:(ow-iw)/2:(oh-ih)/2:white", "-c:v", "mpeg4", "-q:v", "3", video);

        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var log = host.CaptureLog();
        var hub = CameraHub.Register(engine, new VideoFileSource(video));
        using var scanner = BarcodeScanner.Create(engine);
        var found = new List<string>();
        scanner.StartFeed();
        scanner.Scan((_, text) => found.Add(text));
        Assert.True(host.RunUntil(
            () =>
            {
                // The scanner is updated by hand on each check of the condition; its callback
                // fills the list that the next line tests.
                scanner.Update();
                return found.Count > 0;
            },
            maxSeconds: 20f,
            TimeSpan.FromMilliseconds(5)));

        // The clip shows the same code in all its frames, so more than one result may arrive; the
        // first is enough.
        Assert.Equal("https://z.test/q?27", found[0]);
        Assert.True(log.Contains($"Camera source: video file {video}"));
        // The scanner was the camera's one user here, so destroying it must also close the hub.
        scanner.Destroy();
        Assert.False(hub.IsOpen);
    }

    [Fact]
    public void Without_ffmpeg_the_video_cannot_open_and_the_hub_falls_back_saying_why()
    {
        using var folder = new TempFolder();
        var video = folder.File("clip.mp4");
        Ffmpeg.Run("-f", "lavfi", "-i", "color=c=blue:s=64x48:r=10", "-t", "0.2", "-c:v", "mpeg4", video);

        // Both programs are missing, and the error names ffprobe: it's the first one that opening
        // needs.
        var missing = new VideoFileSource(video, ffmpegProgram: "/nonexistent/ffmpeg", ffprobeProgram: "/nonexistent/ffprobe");
        var error = Assert.Throws<CameraSourceException>(missing.Open);
        Assert.StartsWith("/nonexistent/ffprobe is not installed or cannot run", error.Message, StringComparison.Ordinal);
        Assert.Contains($"it is needed to read the video {video} (install the ffmpeg package)", error.Message, StringComparison.Ordinal);
        Assert.False(VideoFileSource.IsFfmpegAvailable("/nonexistent/ffmpeg"));
        Assert.True(VideoFileSource.IsFfmpegAvailable());

        // With the real ffprobe in place, opening gets as far as the decoder, so this time the
        // message names ffmpeg.
        var noDecoder = new VideoFileSource(video, ffmpegProgram: "/nonexistent/ffmpeg");
        Assert.StartsWith("/nonexistent/ffmpeg is not installed", Assert.Throws<CameraSourceException>(noDecoder.Open).Message, StringComparison.Ordinal);

        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var hub = new CameraHub(new VideoFileSource(video, ffmpegProgram: "/nonexistent/ffmpeg"), log);
        // Acquiring the camera is what makes the hub try the video. The failure isn't thrown to
        // the caller: the hub logs the reason and swaps its source.
        using var handle = hub.Acquire("test");
        Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.Contains(lines.Lines, l => l.StartsWith($"Camera: video file {video} cannot be opened: /nonexistent/ffmpeg is not installed", StringComparison.Ordinal));
        Assert.True(lines.Contains("Camera source: synthetic view 640 × 480"));
    }

    [Fact]
    public void A_file_that_is_not_a_video_is_refused_naming_it()
    {
        using var folder = new TempFolder();
        var file = folder.File("notes.mp4");
        // The file exists and has a video's extension, so the refusal must come from its content.
        // The path that doesn't exist, below, gets a different message.
        File.WriteAllText(file, "not a video");
        var error = Assert.Throws<CameraSourceException>(new VideoFileSource(file).Open);
        Assert.Contains($"could not read the video {file}", error.Message, StringComparison.Ordinal);
        Assert.Equal($"{folder.File("gone.mp4")}: no such video file", Assert.Throws<CameraSourceException>(new VideoFileSource(folder.File("gone.mp4")).Open).Message);
    }
}
