/*
 * Queues screenshot requests and serves them from one read of the window's back buffer.
 * CompletePending must run after the scene is drawn and before EndDrawing swaps the buffers, which
 * is where DesktopHost's draw processor calls it.
 */
using Raylib_cs;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>Screenshots of the window: taken after the frame is drawn and before it is shown.</summary>
internal sealed class WindowCapture(Log log) : IScreenCapture
{
    private readonly List<ScreenCaptureRequest> pending = [];

    public ScreenCaptureRequest Request(string path)
    {
        var request = new ScreenCaptureRequest(path);
        pending.Add(request);
        return request;
    }

    /// <summary>Writes every pending screenshot from the drawn back buffer.</summary>
    public void CompletePending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        // raylib batches its draw calls, so anything still queued must be flushed or it would be
        // missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var request in pending)
            {
                var error = PngWriter.Write(image, request.Path);
                if (error is null)
                {
                    log.Info($"screenshot {request.Path} ({image.Width}x{image.Height})");
                }
                else
                {
                    log.Error($"screenshot {request.Path} failed: {error}");
                }

                request.Complete(error);
            }
        }
        finally
        {
            // Runs even if a write or completion throws, so the image is freed and no request is
            // served twice.
            Raylib.UnloadImage(image);
            pending.Clear();
        }
    }
}
