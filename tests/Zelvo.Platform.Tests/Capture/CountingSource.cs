/*
 * Passes each camera call on to the wrapped source, noting opens, closes and disposal first, so a
 * call that throws inside is still counted. Disposing it disposes the wrapped source as well.
 */
using Zelvo.Platform.Capture;

namespace Zelvo.Platform.Tests.Capture;

/// <summary>A real camera source with its opens and closes counted.</summary>
internal sealed class CountingSource(ICameraSource inner) : ICameraSource
{
    public int Opens { get; private set; }

    public int Closes { get; private set; }

    public bool Disposed { get; private set; }

    public string Description => inner.Description;

    public void Open()
    {
        Opens++;
        inner.Open();
    }

    public void Close()
    {
        Closes++;
        inner.Close();
    }

    public bool TryReadFrame(double time, CameraFrame frame) => inner.TryReadFrame(time, frame);

    public void Dispose()
    {
        Disposed = true;
        inner.Dispose();
    }
}
