using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Desktop.Input;
using Zelvo.Platform.Desktop.Rendering;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>
/// Runs an engine in a native window: real-time frames paced to the target frame rate, input from mouse, keyboard
/// and gamepad, the scene drawn every frame, screenshots on request. The window follows the screen's orientation.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopHostOptions options;
    private (int Width, int Height)? requestedSize;

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        this.options = options ?? new DesktopHostOptions();
    }

    public Engine Engine { get; }

    /// <summary>The renderer while the window is open.</summary>
    public SceneRenderer? Renderer { get; private set; }

    /// <summary>True when a window can open here: a display is named in the environment.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window and runs frames until something asks to quit, the window is closed, the cancellation fires or
    /// <paramref name="maxSeconds"/> of app time pass; then delivers the quit callbacks and closes. Returns the frames run.
    /// </summary>
    public int Run(float maxSeconds = float.PositiveInfinity, CancellationToken cancellation = default)
    {
        if (!HasDisplay)
        {
            throw new InvalidOperationException("no display to open a window on (DISPLAY is not set); run with --headless or under Xvfb");
        }

        var screen = Screen.Of(Engine, options.Width, options.Height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (options.Antialiasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(screen.Width, screen.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no OpenGL 3.3 display?)");
        }

        var frameRate = ApplyFrameRate(-2);
        screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        screen.Dpi = DpiOf(Raylib.GetWindowScaleDPI());
        Action<int, int> onRequest = (w, h) => requestedSize = (w, h);
        screen.SizeRequested += onRequest;

        Renderer = new SceneRenderer(Engine, options.FontPath);

        // Layout measures with the font the window draws with.
        if (Renderer.Resources.Text.Metrics is { } metrics && Engine.Services.Find<IFontMetrics>() is null)
        {
            Engine.Services.Set<IFontMetrics>(metrics);
        }

        var capture = new WindowCapture(Engine.Log);
        var previousCapture = Engine.Services.Find<IScreenCapture>();
        Engine.Services.Set<IScreenCapture>(capture);
        var input = new DesktopInput(HostInput.Of(Engine));
        var draw = new DrawProcessor(this, capture);
        var drops = new FileDrops();
        Engine.AddProcessorFirst(FramePhase.Input, input);
        Engine.AddProcessor(FramePhase.Input, drops);
        Engine.AddProcessor(FramePhase.Render, draw);
        Engine.Log.Info($"window {screen.Width}x{screen.Height} open");

        var frames = 0;
        var focused = true;
        try
        {
            while (!Engine.QuitRequested && !cancellation.IsCancellationRequested && Engine.Time.UnscaledTime < maxSeconds - 1e-4f)
            {
                if (Raylib.WindowShouldClose())
                {
                    // Escape must reach the app as the back key, not close the window.
                    if (!Raylib.IsKeyDown(KeyboardKey.Escape))
                    {
                        Engine.RequestQuit();
                        break;
                    }
                }

                frameRate = ApplyFrameRate(frameRate);
                ApplySize(screen);
                var hasFocus = Raylib.IsWindowFocused();
                if (hasFocus != focused)
                {
                    focused = hasFocus;
                    Engine.SetFocus(hasFocus);
                }

                Engine.Step(frames == 0 ? 1f / Math.Max(1, frameRate) : Raylib.GetFrameTime());
                frames++;
            }

            Engine.Shutdown();
        }
        finally
        {
            screen.SizeRequested -= onRequest;
            Engine.RemoveProcessor(FramePhase.Input, input);
            Engine.RemoveProcessor(FramePhase.Input, drops);
            Engine.RemoveProcessor(FramePhase.Render, draw);
            if (previousCapture is not null)
            {
                Engine.Services.Set(previousCapture);
            }

            Renderer.Dispose();
            Renderer = null;
            Raylib.CloseWindow();
        }

        return frames;
    }

    /// <summary>Dots per inch of a monitor from its content scale (1 at 96 dpi); 96 when the system reports no usable scale.</summary>
    internal static float DpiOf(Vector2 scale)
    {
        var factor = MathF.Max(scale.X, scale.Y);
        return float.IsFinite(factor) && factor > 0f && factor <= 16f ? factor * 96f : 96f;
    }

    private int ApplyFrameRate(int current)
    {
        var wanted = Engine.Time.TargetFrameRate > 0 ? Engine.Time.TargetFrameRate : options.DefaultFrameRate;
        if (wanted != current)
        {
            Raylib.SetTargetFPS(wanted);
        }

        return wanted;
    }

    private void ApplySize(Screen screen)
    {
        if (requestedSize is { } size)
        {
            requestedSize = null;
            Raylib.SetWindowSize(size.Width, size.Height);
            Engine.Log.Info($"window turned to {size.Width}x{size.Height}");
        }
        else if (Raylib.IsWindowResized())
        {
            screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            // A window dragged to another monitor resizes when that monitor's scale differs.
            screen.Dpi = DpiOf(Raylib.GetWindowScaleDPI());
        }
    }

    private sealed class DrawProcessor(DesktopHost host, WindowCapture capture) : IFrameProcessor
    {
        public void Process(Engine engine)
        {
            Raylib.BeginDrawing();
            host.Renderer!.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            capture.CompletePending();
            Raylib.EndDrawing();
        }
    }
}
