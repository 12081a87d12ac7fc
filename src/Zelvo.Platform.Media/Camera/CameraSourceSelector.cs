using Zelvo.Platform.Capture;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Media.Camera;

/// <summary>
/// Chooses the camera source: the one the settings name, else a webcam when the machine has one, else a configured
/// video, picture or folder, else the synthetic view. One log line says what was chosen and why.
/// </summary>
public static class CameraSourceSelector
{
    /// <summary>The source to use; <paramref name="webcamPresent"/> replaces the device check (tests).</summary>
    public static ICameraSource Select(CameraSettings settings, Log log, Func<int, bool>? webcamPresent = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        webcamPresent ??= static index => WebcamSource.IsPresent(index);
        var reasons = new List<string>();
        var source = Explicit(settings, webcamPresent, reasons) ?? Automatic(settings, webcamPresent, reasons);
        var why = reasons.Count > 0 ? $" ({string.Join("; ", reasons)})" : string.Empty;
        log.Info($"Camera source chosen: {source.Description}{why}");
        return source;
    }

    /// <summary>Hub options for <paramref name="settings"/> whose fallback is the synthetic view of the settings' world.</summary>
    public static CameraHubOptions HubOptions(CameraSettings settings, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.HubOptions(() => Synthetic(settings, log));
    }

    /// <summary>The synthetic view of the settings' world file, or of the built-in room when there is none or it is bad (logged).</summary>
    public static SyntheticCameraSource Synthetic(CameraSettings settings, Log log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        if (settings.WorldFile is { } file)
        {
            try
            {
                return new SyntheticCameraSource(SyntheticWorldFile.Load(file));
            }
            catch (FormatException e)
            {
                log.Error($"Camera: cannot use the world {file}: {e.Message}");
            }
        }

        return new SyntheticCameraSource(new SyntheticWorld());
    }

    private static ICameraSource? Explicit(CameraSettings settings, Func<int, bool> webcamPresent, List<string> reasons)
    {
        switch (settings.Source)
        {
            case CameraSourceKind.Webcam when webcamPresent(settings.WebcamIndex):
                return new WebcamSource(settings);
            case CameraSourceKind.Webcam:
                reasons.Add($"no webcam {settings.WebcamIndex} on this machine");
                return null;
            case CameraSourceKind.Video:
                return VideoOrReason(settings, reasons);
            case CameraSourceKind.Picture when settings.PictureFile is { } picture:
                return PictureCameraSource.FromFile(picture, settings.FieldOfView, settings.FramesPerSecond);
            case CameraSourceKind.Folder when settings.PictureFolder is { } folder:
                return PictureCameraSource.FromFolder(folder, settings.SecondsPerPicture, settings.FieldOfView, settings.FramesPerSecond);
            case CameraSourceKind.Picture or CameraSourceKind.Folder:
                reasons.Add($"no {settings.Source.ToString().ToLowerInvariant()} configured");
                return null;
            case CameraSourceKind.Synthetic:
                return Synthetic(settings, ReasonLog(reasons));
            default:
                return null;
        }
    }

    private static ICameraSource Automatic(CameraSettings settings, Func<int, bool> webcamPresent, List<string> reasons)
    {
        if (settings.Source != CameraSourceKind.Webcam)
        {
            if (webcamPresent(settings.WebcamIndex))
            {
                return new WebcamSource(settings);
            }

            reasons.Add($"no webcam {settings.WebcamIndex}");
        }

        if (settings.VideoFile is not null && settings.Source != CameraSourceKind.Video && VideoOrReason(settings, reasons) is { } video)
        {
            return video;
        }

        if (settings.PictureFile is { } picture)
        {
            return PictureCameraSource.FromFile(picture, settings.FieldOfView, settings.FramesPerSecond);
        }

        if (settings.PictureFolder is { } folder)
        {
            return PictureCameraSource.FromFolder(folder, settings.SecondsPerPicture, settings.FieldOfView, settings.FramesPerSecond);
        }

        return Synthetic(settings, ReasonLog(reasons));
    }

    private static VideoFileSource? VideoOrReason(CameraSettings settings, List<string> reasons)
    {
        if (settings.VideoFile is not { } file)
        {
            reasons.Add("no video configured");
            return null;
        }

        if (!VideoFileSource.IsFfmpegAvailable())
        {
            reasons.Add($"ffmpeg is not installed, so the video {file} cannot play");
            return null;
        }

        return new VideoFileSource(file, settings.FieldOfView);
    }

    // A bad world file while choosing becomes one of the reasons in the choice's log line.
    private static Log ReasonLog(List<string> reasons)
    {
        var log = new Log();
        log.AddSink(new ReasonSink(reasons));
        return log;
    }

    private sealed class ReasonSink(List<string> reasons) : ILogSink
    {
        public void Write(in LogEntry entry) => reasons.Add(entry.Text);
    }
}
