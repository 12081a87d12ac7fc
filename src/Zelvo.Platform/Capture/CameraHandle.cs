namespace Zelvo.Platform.Capture;

/// <summary>
/// One user's claim on the shared camera (the QR scanner, the image tracker, light estimation, recording). The camera
/// stays open while any handle is held; releasing (or disposing) a handle twice is harmless.
/// </summary>
public sealed class CameraHandle : IDisposable
{
    private readonly CameraHub hub;

    internal CameraHandle(CameraHub hub, string user)
    {
        this.hub = hub;
        User = user;
    }

    /// <summary>Who holds the handle, for log lines.</summary>
    public string User { get; }

    public bool IsReleased { get; private set; }

    /// <summary>The newest frame, or null before the first one arrived (or after release). Reused by the hub every frame.</summary>
    public CameraFrame? Frame => IsReleased ? null : hub.LatestFrame;

    public CameraHub Hub => hub;

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        hub.Release(this);
    }

    public void Dispose() => Release();
}
