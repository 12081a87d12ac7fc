using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Capture;

/// <summary>
/// The engine's one camera, shared by everything that needs pictures. Users <see cref="Acquire"/> a handle; the
/// source opens with the first handle and closes when the last one is released. At the start of every engine frame
/// (input phase) the hub polls the source, so the newest frame is on the main thread before any behaviour runs.
/// </summary>
/// <remarks>Main thread only. The hub is an engine service: <see cref="Register"/> adds it to the services and the frame loop.</remarks>
public sealed partial class CameraHub : IFrameProcessor, IDisposable
{
    private readonly Log log;
    private readonly CameraHubOptions options;
    private readonly List<CameraHandle> handles = [];
    private CameraFrame front = new();
    private CameraFrame back = new();
    private bool hasFrame;
    private long frameCount;
    private double now;

    public CameraHub(ICameraSource source, Log log, CameraHubOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(log);
        Source = source;
        this.log = log;
        this.options = options ?? new CameraHubOptions();
    }

    /// <summary>Makes a hub on <paramref name="source"/>, registers it in the engine's services and polls it at the start of every frame.</summary>
    public static CameraHub Register(Engine engine, ICameraSource source, CameraHubOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hub = new CameraHub(source, engine.Log, options);
        engine.Services.Set(hub);
        engine.AddProcessor(FramePhase.Input, hub);
        return hub;
    }

    /// <summary>The source in use.</summary>
    public ICameraSource Source { get; private set; }

    /// <summary>True while the source is open (at least one handle is held).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Handles currently held.</summary>
    public int HandleCount => handles.Count;

    /// <summary>Mirror the picture for display.</summary>
    public bool Mirrored => options.Mirrored;

    /// <summary>Clockwise degrees the picture is turned for display.</summary>
    public float DisplayRotation => options.DisplayRotation;

    /// <summary>The newest frame while the camera is open and has delivered one; reused every frame.</summary>
    public CameraFrame? LatestFrame => IsOpen && hasFrame ? front : null;

    /// <summary>Frames delivered since the hub was made.</summary>
    public long FrameCount => frameCount;

    /// <summary>Unscaled app seconds at the last poll.</summary>
    public double Now => now;

    /// <summary>Claims the camera for <paramref name="user"/>, opening the source for the first claim.</summary>
    public CameraHandle Acquire(string user)
    {
        ArgumentNullException.ThrowIfNull(user);
        var handle = new CameraHandle(this, user);
        handles.Add(handle);
        if (!IsOpen)
        {
            OpenSource();
        }

        return handle;
    }

    internal void Release(CameraHandle handle)
    {
        if (handles.Remove(handle) && handles.Count == 0 && IsOpen)
        {
            CloseSource();
        }
    }

    /// <summary>Replaces the source; the old one is closed and disposed, and the new one opened if the camera is in use.</summary>
    public void UseSource(ICameraSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, Source))
        {
            return;
        }

        var wasOpen = IsOpen;
        if (wasOpen)
        {
            CloseSource();
        }

        Source.Dispose();
        Source = source;
        if (wasOpen)
        {
            OpenSource();
        }
    }

    /// <summary>Polls the source with the engine's unscaled time.</summary>
    public void Process(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Poll(engine.Time.UnscaledTime);
    }

    /// <summary>Takes up the source's newest picture, if any, as of unscaled app time <paramref name="time"/>.</summary>
    public void Poll(double time)
    {
        now = time;
        if (!IsOpen)
        {
            return;
        }

        bool got;
        try
        {
            got = Source.TryReadFrame(time, back);
        }
        catch (CameraSourceException e)
        {
            log.Error($"Camera: {Source.Description} stopped: {e.Message}");
            SwitchToFallback();
            return;
        }

        if (got)
        {
            back.Timestamp = time;
            back.FrameNumber = ++frameCount;
            (front, back) = (back, front);
            hasFrame = true;
        }
    }

    public void Dispose()
    {
        handles.Clear();
        if (IsOpen)
        {
            CloseSource();
        }

        Source.Dispose();
    }

    private void OpenSource()
    {
        try
        {
            Source.Open();
        }
        catch (CameraSourceException e)
        {
            log.Error($"Camera: {Source.Description} cannot be opened: {e.Message}");
            var fallback = MakeFallback();
            Source.Dispose();
            Source = fallback;
            Source.Open();
        }

        IsOpen = true;
        hasFrame = false;
        log.Info($"Camera source: {Source.Description}");
        Poll(now);
    }

    private void CloseSource()
    {
        IsOpen = false;
        hasFrame = false;
        Source.Close();
    }

    private void SwitchToFallback()
    {
        CloseSource();
        Source.Dispose();
        Source = MakeFallback();
        OpenSource();
    }

    private ICameraSource MakeFallback() => options.Fallback?.Invoke() ?? new SyntheticCameraSource(new SyntheticWorld());
}
