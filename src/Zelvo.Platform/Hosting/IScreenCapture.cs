namespace Zelvo.Platform.Hosting;

/// <summary>
/// Saves what the screen shows as a PNG file. A host that can draw registers one as a service; the capture
/// happens when the current frame has been drawn, and <see cref="ScreenCaptureRequest.IsDone"/> turns true then.
/// </summary>
public interface IScreenCapture
{
    ScreenCaptureRequest Request(string path);
}
