/*
 * Reads a webcam on a worker thread so that polling never waits for the device. Open starts the
 * capture and the worker; ReadLoop converts each picture to packed RGB and stores it in latest
 * under the gate lock; TryReadFrame copies it out at most once. After too many failed reads the
 * worker leaves a failure text, which polling then throws. Close stops the worker before it
 * releases the device.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Zelvo.Platform.Capture;

namespace Zelvo.Platform.Media.Camera;

/// <summary>
/// A webcam through OpenCV capture. A worker thread waits on the device and keeps the newest picture; polling copies
/// it out. Intrinsics come from the configured field of view.
/// </summary>
public sealed class WebcamSource : ICameraSource
{
    /// <summary>
    /// Counts consecutive failures, as a good picture resets the count. The 101st in a row ends the
    /// worker, after about one second of pauses plus the time spent in the reads themselves.
    /// </summary>
    private const int MaxFailedReads = 100;

    private readonly Lock gate = new();
    private readonly CameraSettings settings;
    private VideoCapture? capture;
    private Thread? reader;
    private volatile bool running;
    /// <summary>
    /// Only grows, so it can be longer than the current picture. The valid part is latestWidth *
    /// latestHeight * 3 bytes.
    /// </summary>
    private byte[] latest = [];
    private int latestWidth;
    private int latestHeight;
    private long latestNumber;
    private long deliveredNumber;
    private string? failure;

    public WebcamSource(CameraSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
    }

    public int Index => settings.WebcamIndex;

    public string Description => string.Create(CultureInfo.InvariantCulture, $"webcam {Index}");

    /// <summary>
    /// Whether webcam <paramref name="index"/> seems to exist. On Linux this looks for its device file, so no native
    /// library is loaded on machines without a camera; elsewhere the device is opened and closed.
    /// </summary>
    public static bool IsPresent(int index, string deviceFolder = "/dev")
    {
        if (OperatingSystem.IsLinux())
        {
            // Index 0 looks for /dev/video0. The file's existence does not prove that the device
            // can be opened, which Open checks itself.
            return File.Exists(Path.Combine(deviceFolder, string.Create(CultureInfo.InvariantCulture, $"video{index}")));
        }

        try
        {
            using var probe = new VideoCapture(index);
            return probe.IsOpened();
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or OpenCVException)
        {
            return false;
        }
    }

    public void Open()
    {
        if (capture is not null)
        {
            return;
        }

        try
        {
            capture = new VideoCapture(Index, OperatingSystem.IsLinux() ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY);
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or OpenCVException or BadImageFormatException)
        {
            throw new CameraSourceException($"OpenCV cannot start webcam {Index} ({e.Message})", e);
        }

        if (!capture.IsOpened())
        {
            // The field is reset to null because Open treats a non-null capture as already open,
            // and a later retry would otherwise do nothing.
            capture.Dispose();
            capture = null;
            throw new CameraSourceException($"webcam {Index} cannot be opened");
        }

        // These are requests that the device may not honour exactly, so ReadLoop takes the size
        // from each picture instead of from the settings.
        capture.Set(VideoCaptureProperties.FrameWidth, settings.Width);
        capture.Set(VideoCaptureProperties.FrameHeight, settings.Height);
        capture.Set(VideoCaptureProperties.Fps, settings.FramesPerSecond);
        // Cleared before the worker starts, so a failure from an earlier run does not make the
        // first poll throw.
        failure = null;
        running = true;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = $"webcam {Index}" };
        reader.Start(capture);
    }

    public void Close()
    {
        running = false;
        // The worker uses the capture without a lock, so it must have ended before the device is
        // released. The wait lasts until its current read returns.
        reader?.Join();
        reader = null;
        capture?.Release();
        capture?.Dispose();
        capture = null;
    }

    public bool TryReadFrame(double time, CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        lock (gate)
        {
            // A failure is checked first, so it is reported even if an undelivered picture is
            // still stored, and on every poll until the source is reopened.
            if (failure is not null)
            {
                throw new CameraSourceException(failure);
            }

            if (latestNumber == deliveredNumber)
            {
                return false;
            }

            // Marks the picture as delivered, so the next poll returns false until the worker
            // stores another.
            deliveredNumber = latestNumber;
            frame.Resize(latestWidth, latestHeight, CameraPixelFormat.Rgb24);
            latest.AsSpan(0, latestWidth * latestHeight * 3).CopyTo(frame.Pixels);
            frame.Intrinsics = CameraIntrinsics.FromFieldOfView(latestWidth, latestHeight, settings.FieldOfView);
            return true;
        }
    }

    public void Dispose() => Close();

    private void ReadLoop(object? state)
    {
        var device = (VideoCapture)state!;
        using var bgr = new Mat();
        using var rgb = new Mat();
        var failed = 0;
        while (running)
        {
            if (!device.Read(bgr) || bgr.Empty())
            {
                if (++failed > MaxFailedReads)
                {
                    lock (gate)
                    {
                        failure = $"webcam {Index} stopped sending pictures";
                    }

                    return;
                }

                // The short pause keeps a device that fails at once from spinning the thread and
                // using up the allowed failures in an instant.
                Thread.Sleep(10);
                continue;
            }

            failed = 0;
            // OpenCV delivers blue first, while the frames are handed out as Rgb24. The conversion
            // runs outside the lock so that polling is not held up by it.
            Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
            int width = rgb.Width, height = rgb.Height;
            var bytes = width * height * 3;
            lock (gate)
            {
                if (latest.Length < bytes)
                {
                    latest = new byte[bytes];
                }

                // A continuous image has no padding between rows and can be copied in one piece.
                // Otherwise rows are copied one by one and packed: at width 640, row 2 starts at
                // byte 3840.
                if (rgb.IsContinuous())
                {
                    Marshal.Copy(rgb.Data, latest, 0, bytes);
                }
                else
                {
                    for (var y = 0; y < height; y++)
                    {
                        Marshal.Copy(rgb.Ptr(y), latest, y * width * 3, width * 3);
                    }
                }

                // Size and number change under the same lock as the bytes, so a poll never pairs a
                // picture with another picture's size.
                latestWidth = width;
                latestHeight = height;
                latestNumber++;
            }
        }
    }
}
