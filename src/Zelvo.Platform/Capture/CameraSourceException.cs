namespace Zelvo.Platform.Capture;

/// <summary>A camera source cannot open or stopped delivering; the message names the device or file.</summary>
public sealed class CameraSourceException : Exception
{
    public CameraSourceException(string message)
        : base(message)
    {
    }

    public CameraSourceException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public CameraSourceException()
    {
    }
}
