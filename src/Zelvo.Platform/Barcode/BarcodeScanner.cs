using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Barcode;

/// <summary>
/// A code scanner with its own camera feed, on the engine's shared camera. <see cref="StartFeed"/> claims the camera
/// and shows its frames in <see cref="FeedTexture"/>; <see cref="Scan"/> looks for QR codes until <see cref="Stop"/>;
/// <see cref="Destroy"/> releases the camera. Everything is driven by <see cref="Update"/>, which the owning component
/// calls every frame: notifications and found codes arrive there, on the main thread.
/// </summary>
public sealed class BarcodeScanner : IDisposable
{
    private readonly CameraHub hub;
    private readonly Log log;
    private readonly BarcodeScannerSettings settings;
    private readonly BarcodeDecoder decoder;
    private CameraHandle? handle;
    private Action<string, string>? onFound;
    private byte[] luminance = [];
    private Task<BarcodeResult?>? pending;
    private int scanGeneration;
    private int pendingGeneration;
    private long lastShownFrame = -1;
    private long lastScannedFrame = -1;
    private double lastScanTime = double.NegativeInfinity;
    private string? lastReported;
    private double lastReportedTime = double.NegativeInfinity;
    private bool warnedTooLong;

    public BarcodeScanner(CameraHub hub, Log log, BarcodeScannerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(hub);
        ArgumentNullException.ThrowIfNull(log);
        this.hub = hub;
        this.log = log;
        this.settings = settings ?? new BarcodeScannerSettings();
        decoder = new BarcodeDecoder(this.settings.MaxTextLength);
    }

    /// <summary>
    /// A scanner on the engine's camera hub, with <paramref name="settings"/>, else the settings the host put among the
    /// services (a headless run decodes on the main thread, so a run is the same every time), else the defaults.
    /// Throws <see cref="InvalidOperationException"/> when the host has no camera.
    /// </summary>
    public static BarcodeScanner Create(Engine engine, BarcodeScannerSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new BarcodeScanner(engine.Services.Get<CameraHub>(), engine.Log, settings ?? engine.Services.Find<BarcodeScannerSettings>());
    }

    /// <summary>Raised (in <see cref="Update"/>) when the feed shows its first frame, and again whenever <see cref="FeedTexture"/> is replaced.</summary>
    public event Action? FeedReady;

    /// <summary>Raised when scanning starts or stops, and with the first frame of the feed (paused unless scanning was asked for).</summary>
    public event Action<BarcodeScannerStatus>? StatusChanged;

    public BarcodeScannerStatus Status { get; private set; } = BarcodeScannerStatus.Paused;

    /// <summary>True between <see cref="StartFeed"/> and <see cref="Destroy"/>.</summary>
    public bool IsFeedRunning => handle is not null;

    /// <summary>True once the feed has shown a frame.</summary>
    public bool IsFeedReady { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The feed's picture (RGBA, top row first), updated with every camera frame; null before the first. Kept, unchanged, after destroy.</summary>
    public Texture? FeedTexture { get; private set; }

    /// <summary>Local Euler angles that turn the feed upright for display.</summary>
    public Vector3 FeedEulerAngles => new(0f, 0f, EulerMath.Wrap(-hub.DisplayRotation));

    /// <summary>Local scale that mirrors the feed for display when the camera faces the user.</summary>
    public Vector3 FeedScale => hub.Mirrored ? new Vector3(-1f, 1f, 1f) : Vector3.One;

    /// <summary>Claims the camera and starts the feed; <see cref="FeedReady"/> follows with the first frame. Does nothing once destroyed or running.</summary>
    public void StartFeed()
    {
        if (IsDestroyed || handle is not null)
        {
            return;
        }

        handle = hub.Acquire(nameof(BarcodeScanner));
    }

    /// <summary>Looks for codes in every new frame; <paramref name="found"/> gets each code's kind and text. Replaces an earlier callback.</summary>
    public void Scan(Action<string, string> found)
    {
        ArgumentNullException.ThrowIfNull(found);
        if (IsDestroyed)
        {
            return;
        }

        onFound = found;
        scanGeneration++;
        lastReported = null;
        warnedTooLong = false;
        SetStatus(BarcodeScannerStatus.Running);
    }

    /// <summary>Stops looking for codes; a decode still under way is dropped. The feed keeps running.</summary>
    public void Stop()
    {
        onFound = null;
        scanGeneration++;
        SetStatus(BarcodeScannerStatus.Paused);
    }

    /// <summary>The per-frame step: shows the newest frame, starts a decode and reports what one found. Main thread.</summary>
    public void Update()
    {
        if (handle?.Frame is not { } frame)
        {
            return;
        }

        if (frame.FrameNumber != lastShownFrame)
        {
            lastShownFrame = frame.FrameNumber;
            ShowFrame(frame);
        }

        if (Status != BarcodeScannerStatus.Running)
        {
            return;
        }

        if (pending is { } task)
        {
            if (!task.IsCompleted)
            {
                return;
            }

            pending = null;
            if (task.IsFaulted)
            {
                log.Error($"Barcode scanner: decoding failed ({task.Exception?.InnerException?.Message})");
            }
            else if (pendingGeneration == scanGeneration)
            {
                Report(task.Result);
            }
        }

        if (frame.FrameNumber == lastScannedFrame || hub.Now - lastScanTime < settings.ScanInterval)
        {
            return;
        }

        lastScannedFrame = frame.FrameNumber;
        lastScanTime = hub.Now;
        var size = frame.Width * frame.Height;
        if (luminance.Length < size)
        {
            luminance = new byte[size];
        }

        BarcodeDecoder.ToLuminance(frame.Pixels, frame.BytesPerPixel, luminance.AsSpan(0, size));
        int width = frame.Width, height = frame.Height;
        if (settings.DecodeInBackground)
        {
            var gray = luminance;
            pendingGeneration = scanGeneration;
            pending = Task.Run(() => decoder.DecodeLuminance(gray, width, height));
        }
        else
        {
            Report(decoder.DecodeLuminance(luminance, width, height));
        }
    }

    /// <summary>Stops scanning and releases the camera. The scanner cannot be started again.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        onFound = null;
        scanGeneration++;
        handle?.Release();
        handle = null;
        Status = BarcodeScannerStatus.Paused;
    }

    public void Dispose() => Destroy();

    private void ShowFrame(CameraFrame frame)
    {
        var replaced = false;
        if (FeedTexture is not { } texture || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture = new Texture(frame.Width, frame.Height, "camera feed");
            FeedTexture = texture;
            replaced = true;
        }

        frame.CopyTo(texture);
        var first = !IsFeedReady;
        IsFeedReady = true;
        if (replaced)
        {
            FeedReady?.Invoke();
        }

        if (first)
        {
            StatusChanged?.Invoke(Status);
        }
    }

    private void Report(BarcodeResult? result)
    {
        if (result is null)
        {
            if (decoder.LastRejectedLength > 0 && !warnedTooLong)
            {
                warnedTooLong = true;
                log.Warning($"Barcode scanner: ignored a code of {decoder.LastRejectedLength} characters (at most {settings.MaxTextLength})");
            }

            return;
        }

        var now = hub.Now;
        if (result.Text == lastReported && now - lastReportedTime < settings.RepeatDelay)
        {
            return;
        }

        lastReported = result.Text;
        lastReportedTime = now;
        onFound?.Invoke(result.Format, result.Text);
    }

    private void SetStatus(BarcodeScannerStatus status)
    {
        if (Status == status)
        {
            return;
        }

        Status = status;
        StatusChanged?.Invoke(status);
    }
}
