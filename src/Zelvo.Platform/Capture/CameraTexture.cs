using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>
/// A claim on the shared camera that keeps one texture showing its newest frame. <see cref="Update"/> copies a new
/// frame into the same texture every time; a new texture is made only when the picture size changes.
/// </summary>
public sealed class CameraTexture : IDisposable
{
    private readonly string name;
    private CameraHandle? handle;
    private long shownFrame = -1;

    /// <summary>A camera texture named <paramref name="name"/> (also the handle's user in log lines); not yet claiming the camera.</summary>
    public CameraTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>The newest frame's picture (RGBA, top row first), or null before the first. Kept after <see cref="Stop"/>.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The hub in use while started.</summary>
    public CameraHub? Hub => handle?.Hub;

    public bool IsStarted => handle is not null;

    /// <summary>Claims the camera of <paramref name="hub"/>; does nothing while started.</summary>
    public void Start(CameraHub hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        handle ??= hub.Acquire(name);
    }

    /// <summary>Releases the camera; the last picture stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        handle?.Release();
        handle = null;
    }

    /// <summary>Copies the newest frame when it is new. Returns true when <see cref="Texture"/> was replaced (first frame, new size).</summary>
    public bool Update()
    {
        if (handle?.Frame is not { } frame || frame.FrameNumber == shownFrame)
        {
            return false;
        }

        shownFrame = frame.FrameNumber;
        var replaced = false;
        if (Texture is not { } texture || texture.Width != frame.Width || texture.Height != frame.Height)
        {
            texture = new Texture(frame.Width, frame.Height, name);
            Texture = texture;
            replaced = true;
        }

        frame.CopyTo(texture);
        return replaced;
    }

    public void Dispose() => Stop();
}
