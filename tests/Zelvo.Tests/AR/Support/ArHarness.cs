/*
 * Sets up what the AR components need to run without a window: an engine with a memory log, app
 * paths, a 48 by 32 screen and barcode settings. Tests register a camera with Camera and move time
 * on with Step or StepUntil, so the outcome depends on frames and not on the real clock.
 */
using Zelvo.Platform;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Device;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using ZelvoAR;

namespace Zelvo.Tests.AR.Support;

/// <summary>A headless engine for the AR components: a memory log, app paths in a temporary folder, a small screen.</summary>
internal sealed class ArHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Codes are decoded within the frame by default, which keeps the frame of a find predictable.
    /// </summary>
    public ArHarness(bool decodeInBackground = false)
    {
        // Root and Logs are already set here, as property initialisers run before the constructor
        // body.
        Engine = new Engine(new EngineOptions { Log = new Log() });
        Engine.Log.AddSink(Logs);
        Engine.Registry.RegisterAssembly(typeof(QRScanner).Assembly);
        Paths = AppPaths.Register(Engine, new AppPaths
        {
            PersistentDataPath = Path.Combine(Root, "data"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        Screen = Screen.Of(Engine, 48, 32);
        Engine.Services.Set(new BarcodeScannerSettings { DecodeInBackground = decodeInBackground });
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("zelvo-ar-").FullName;

    public Engine Engine { get; }

    public MemoryLogSink Logs { get; } = new();

    public AppPaths Paths { get; }

    public Screen Screen { get; }

    public CameraHub Camera(ICameraSource source) => CameraHub.Register(Engine, source);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Steps frames until the condition holds or <paramref name="seconds"/> of app time pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        // The extra half frame absorbs rounding in the summed float. One second gives 61 steps, at
        // t = 0, 1/60 and so on up to 60/60.
        for (var t = 0f; t < seconds + (Frame * 0.5f); t += Frame)
        {
            if (condition())
            {
                return true;
            }

            Engine.Step(Frame);
        }

        // The last step may have made the condition true, so it is checked once more.
        return condition();
    }

    public void Dispose()
    {
        // Shuts the engine down first, so that nothing still uses the files when the folder is
        // deleted.
        Engine.Shutdown();
        Directory.Delete(Root, recursive: true);
    }
}
