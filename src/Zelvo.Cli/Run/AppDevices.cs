using Zelvo.Platform;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Media.Camera;

namespace Zelvo.Cli.Run;

/// <summary>The device stand-ins a run gets: the camera chosen from the environment, the scanner's settings, the share sheet.</summary>
internal static class AppDevices
{
    /// <summary>Registers them with <paramref name="engine"/>; false (logged) when the camera settings cannot be read.</summary>
    public static bool Register(Engine engine, RunOptions options, Log log, Func<string, string?>? environment = null)
    {
        CameraSettings settings;
        try
        {
            settings = CameraSettings.FromEnvironment(environment);
        }
        catch (FormatException e)
        {
            log.Error($"the camera settings cannot be read: {e.Message}");
            return false;
        }

        // A headless run is the same every time: no webcam unless one is asked for, codes decoded inside the frame.
        Func<int, bool>? webcamPresent = options.Headless && settings.Source == CameraSourceKind.Auto ? static _ => false : null;
        var source = CameraSourceSelector.Select(settings, log, webcamPresent);
        CameraHub.Register(engine, source, CameraSourceSelector.HubOptions(settings, log));
        if (options.Headless)
        {
            engine.Services.Set(new BarcodeScannerSettings { DecodeInBackground = false });
        }

        var paths = engine.Services.Find<AppPaths>() ?? new AppPaths();
        engine.Services.Set(new ShareSheet(ShareSheet.DefaultFolder(paths, environment), log)
        {
            OpenWith = !options.Headless && ShareSheet.HasDisplay ? "xdg-open" : null,
        });
        return true;
    }
}
