namespace Zelvo.Platform.Hosting;

/// <summary>A screenshot asked for; completed by the host once the frame is drawn and the file written.</summary>
public sealed class ScreenCaptureRequest(string path)
{
    public string Path { get; } = path;

    public bool IsDone { get; private set; }

    /// <summary>Why the file could not be written, or null when it was.</summary>
    public string? Error { get; private set; }

    public void Complete(string? error)
    {
        Error = error;
        IsDone = true;
    }
}
