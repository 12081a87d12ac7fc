/*
 * Takes screenshots without a visible window by queuing requests and serving them together in the
 * engine's render phase. Attach registers one object both as the capture service and as the
 * processor that empties the queue. The hidden window, renderer and target are created on the
 * first frame that has a request, so a run without screenshots opens no window. Dispose
 * unregisters the processor and frees the GL objects before closing the window that owns their
 * context.
 */
using Raylib_cs;
using Zelvo.Platform.Desktop.Rendering;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>
/// Screenshots for runs without a window: when one is asked for, a hidden window supplies the GL context and the
/// frame is drawn into an offscreen target of the screen's size. Needs a display (Xvfb will do).
/// </summary>
public sealed class OffscreenCapture : IScreenCapture, IFrameProcessor, IDisposable
{
    private readonly Engine engine;
    private readonly string? fontPath;
    private readonly List<ScreenCaptureRequest> pending = [];
    private SceneRenderer? renderer;
    /// <summary>
    /// An Id of 0 means that no target has been loaded yet.
    /// </summary>
    private RenderTexture2D target;
    /// <summary>
    /// Set only once the window is ready, so after a failed attempt the next frame with requests
    /// tries again.
    /// </summary>
    private bool opened;

    private OffscreenCapture(Engine engine, string? fontPath)
    {
        this.engine = engine;
        this.fontPath = fontPath;
    }

    /// <summary>Registers the capture with the engine (as its screen capture and a render-phase processor).</summary>
    public static OffscreenCapture Attach(Engine engine, string? fontPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var capture = new OffscreenCapture(engine, fontPath);
        engine.Services.Set<IScreenCapture>(capture);
        engine.AddProcessor(FramePhase.Render, capture);
        return capture;
    }

    public ScreenCaptureRequest Request(string path)
    {
        var request = new ScreenCaptureRequest(path);
        pending.Add(request);
        return request;
    }

    void IFrameProcessor.Process(Engine e)
    {
        if (pending.Count == 0)
        {
            return;
        }

        var screen = Screen.Of(engine);
        // An error here is shared by the whole queue: nothing is drawn, and each request below
        // completes with that error.
        var error = EnsureTarget(screen.Width, screen.Height);
        if (error is null)
        {
            // The scene is drawn once, however many requests wait; each then reads the same target
            // back.
            Raylib.BeginTextureMode(target);
            renderer!.Draw(screen.Width, screen.Height);
            Raylib.EndTextureMode();
        }

        foreach (var request in pending)
        {
            var failure = error;
            if (failure is null)
            {
                var image = Raylib.LoadImageFromTexture(target.Texture);
                // OpenGL keeps a render texture's rows bottom up, so without the flip the picture
                // would be upside down.
                Raylib.ImageFlipVertical(ref image);

                // Blending wrote alpha into the target too; the screen itself is opaque.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                failure = PngWriter.Write(image, request.Path);
                Raylib.UnloadImage(image);
            }

            if (failure is null)
            {
                engine.Log.Info($"screenshot {request.Path} ({screen.Width}x{screen.Height}, offscreen)");
            }
            else
            {
                engine.Log.Error($"screenshot {request.Path} failed: {failure}");
            }

            // Completed on success (null) and on failure alike, so whoever holds the request
            // learns the outcome.
            request.Complete(failure);
        }

        pending.Clear();
    }

    private string? EnsureTarget(int width, int height)
    {
        if (!opened)
        {
            if (!DesktopHost.HasDisplay)
            {
                return "no display to render on";
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(width, height, "Zelvo AR (offscreen)");
            if (!Raylib.IsWindowReady())
            {
                return "the offscreen GL context could not be created";
            }

            opened = true;
            renderer = new SceneRenderer(engine, fontPath);
        }

        // The target follows the screen: after a turn from 540x960 to 960x540 the old one is
        // unloaded and a new one loaded, while the hidden window keeps its first size.
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            target = Raylib.LoadRenderTexture(width, height);
        }

        return null;
    }

    public void Dispose()
    {
        engine.RemoveProcessor(FramePhase.Render, this);
        // False when no screenshot ever opened the window, and after a first Dispose, so the GL
        // calls are then skipped.
        if (opened)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }

            renderer?.Dispose();
            Raylib.CloseWindow();
            opened = false;
        }
    }
}
