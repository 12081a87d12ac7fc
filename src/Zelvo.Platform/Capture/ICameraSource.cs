namespace Zelvo.Platform.Capture;

/// <summary>
/// Where camera pictures come from: a webcam, a video file, pictures on disk or the synthetic view. The hub opens a
/// source when the first user acquires the camera, polls it from the main thread and closes it when the last one
/// releases it. Sources that wait on a device do so on their own thread; polling never blocks.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What the log says the camera is, e.g. "synthetic view 640 × 480" or "webcam 0".</summary>
    string Description { get; }

    /// <summary>Starts the device or reads the files. Throws <see cref="CameraSourceException"/> naming what failed.</summary>
    void Open();

    /// <summary>Stops the device; the source can be opened again.</summary>
    void Close();

    /// <summary>
    /// Writes the newest picture into <paramref name="frame"/> (pixels, size, intrinsics) when there is one the hub has
    /// not had yet at unscaled app time <paramref name="time"/>; false leaves the frame untouched. Main thread only.
    /// Throws <see cref="CameraSourceException"/> when the source broke.
    /// </summary>
    bool TryReadFrame(double time, CameraFrame frame);
}
