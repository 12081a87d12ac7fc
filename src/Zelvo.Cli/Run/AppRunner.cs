/*
 * Runs the app in one of two ways and reports the outcome as an exit code. Run sets up logging and
 * passes on to RunLogged, which either opens a single scene file through RunScene or starts an
 * embedded catalogue server and creates the app against it. Both ways end in RunEngine, which
 * registers the devices, loads the first scene, attaches the script and drives the headless or
 * window loop. Each level cleans up what it started in its own finally block, so the engine has
 * stopped running before the server stops and the log file closes.
 */
using Zelvo.App;
using Zelvo.Authoring;
using Zelvo.Platform;
using Zelvo.Platform.Device;
using Zelvo.Platform.Settings;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Scripting;

namespace Zelvo.Cli.Run;

/// <summary>
/// Starts the app as `zelvo run` asked: the log to standard output (and a file), the scene, the script, then the
/// window or the headless loop. The exit code is 0 unless the script failed or the app could not start.
/// </summary>
public static class AppRunner
{

    /// <summary>
    /// Null options or output throw before anything is opened. The output writer stays the caller's
    /// to dispose; just the file sink made here is closed.
    /// </summary>
    public static int Run(RunOptions options, TextWriter output, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var log = new Log();
        log.AddSink(new TextWriterLogSink(output));
        // Declared outside the try block so that the finally block can see it; it stays null when
        // no log file was asked for or opening it failed.
        FileLogSink? fileSink = null;
        try
        {
            if (options.LogFile is not null)
            {
                try
                {
                    fileSink = new FileLogSink(options.LogFile);
                    log.AddSink(fileSink);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Written in the log's own form of level, tab and text, so a reader of the
                    // output can parse it like the other lines.
                    output.WriteLine($"error\tthe log file {options.LogFile} cannot be written: {e.Message}");
                    return 1;
                }
            }

            return RunLogged(options, log, output, cancellation);
        }
        finally
        {
            fileSink?.Dispose();
        }
    }

    /// <summary>The app's content folder (settings assets, built-in scenes, the sample catalogue source), copied beside the tool.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    private static int RunLogged(RunOptions options, Log log, TextWriter output, CancellationToken cancellation)
    {
        // A scene file skips the embedded server, so the settings, catalogue, fault and free-disk
        // options have no part in that way.
        if (options.SceneFile is not null)
        {
            return RunScene(options, log, output, cancellation);
        }

        // The catalogue app against the sample catalogue, served on a free loopback port for this run.
        var paths = new AppPaths();
        var dataDirectory = options.DataDirectory ?? paths.PersistentDataPath;
        // The packed root is shared by every run; the database is this run's own.
        var cache = Path.Combine(paths.TemporaryCachePath, $"embedded-{Environment.ProcessId}");
        // Stays null if Start throws, which is why the finally block disposes it conditionally.
        EmbeddedCatalogue? catalogue = null;
        try
        {
            var source = options.CatalogueSource ?? Path.Combine(ContentDirectory, "catalogue");
            // Another source gets a root of its own, so it never repacks the sample every other run shares.
            var root = options.CatalogueSource is null ? "sample-root" : $"catalogue-{SourceKey(source)}";
            catalogue = EmbeddedCatalogue.Start(source, Path.Combine(paths.TemporaryCachePath, root), cache, log, options.ServerFaults);
            var overrides = new SettingsOverrides();
            foreach (var (asset, file) in options.SettingsOverrides)
            {
                // Puts the pair back into the NAME=FILE form that AddFile takes.
                overrides.AddFile($"{asset}={file}");
            }

            AppBootstrap.ForServer(catalogue.BaseUrl, overrides);
            // Keeps the scheme, host and port and drops any path, so a field value can append a
            // path of its own after {embedded}.
            var embedded = catalogue.BaseUrl.GetLeftPart(UriPartial.Authority);
            foreach (var field in options.SettingFields)
            {
                // The server's port is known just once it has started, so the placeholder is
                // filled in here and not when the options are parsed.
                overrides.AddField(field.Replace("{embedded}", embedded, StringComparison.Ordinal));
            }
            Engine engine;
            try
            {
                engine = AppBootstrap.Create(ContentDirectory, dataDirectory, overrides, log);
            }
            catch (SettingsAssetException e)
            {
                // Caught here so that a settings mistake is logged with its own message, not as a
                // failure to serve the catalogue.
                log.Error(e.Message);
                return 1;
            }

            if (options.FreeDiskMegabytes is { } free)
            {
                engine.Services.Get<AppPaths>().FreeDiskSpaceOverride = free;
            }

            // Runs inside the try block, so the embedded server stays up until the engine's loop
            // has returned.
            return RunEngine(engine, AppBootstrap.StartScene, options, log, output, cancellation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AuthoringException or FormatException)
        {
            log.Error($"the sample catalogue could not be served: {e.Message}");
            return 1;
        }
        finally
        {
            // This method is synchronous, so it blocks until the server has shut down. That must
            // come before the delete below, because the cache folder holds the server's database.
            catalogue?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            TryDelete(cache, log);
        }
    }

    private static int RunScene(RunOptions options, Log log, TextWriter output, CancellationToken cancellation)
    {
        var engine = new Engine(new EngineOptions { Log = log });
        if (options.DataDirectory is not null)
        {
            Directory.CreateDirectory(options.DataDirectory);
        }

        var scenePath = options.SceneFile!;
        // Cuts at the first dot, so "scenes/menu.scene.json" is registered and loaded as "menu".
        var sceneName = Path.GetFileName(scenePath).Split('.')[0];
        engine.Scenes.AddBuiltInScene(sceneName, scenePath);
        return RunEngine(engine, sceneName, options, log, output, cancellation);
    }

    /// <summary>
    /// The first 16 hex digits (8 bytes) of the SHA-256 of the full path. Relative and absolute
    /// spellings of a folder give the same key, and the key does not change when the folder's
    /// contents do.
    /// </summary>
    private static string SourceKey(string source) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(source))))[..16];

    /// <summary>
    /// A failed delete is logged as a warning and goes no further, so it cannot replace the exit
    /// code while RunLogged's finally block runs.
    /// </summary>
    private static void TryDelete(string folder, Log log)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the cache folder {folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Shared last stage of both ways. Returns 1 when the devices, script, first scene or window
    /// fail, or when the script fails or does not finish; otherwise 0.
    /// </summary>
    private static int RunEngine(Engine engine, string firstScene, RunOptions options, Log log, TextWriter output, CancellationToken cancellation)
    {
        engine.Services.Set(options);
        engine.Time.TargetFrameRate = options.FramesPerSecond;
        Screen.Of(engine, options.WindowWidth, options.WindowHeight);
        if (!AppDevices.Register(engine, options, log))
        {
            return 1;
        }

        ScriptRunner? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                // Parsed before the first scene loads, so a script that cannot be read or parsed
                // ends the run before the app shows anything.
                var commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile), options.ScriptFile);
                script = new ScriptRunner(engine, commands, new ScriptRunnerOptions { File = options.ScriptFile, ScreenshotDirectory = options.ScreenshotDirectory });
            }
            catch (Exception e) when (e is ScriptFormatException or IOException or UnauthorizedAccessException)
            {
                log.Error(e is ScriptFormatException ? e.Message : $"the script {options.ScriptFile} cannot be read: {e.Message}");
                return 1;
            }
        }

        if (engine.Scenes.Load(firstScene) is null)
        {
            return 1;
        }

        // Attached after the first scene has loaded, so the script's commands have a scene to act
        // on.
        script?.Attach();
        // No limit is expressed as infinity, which elapsed time can never reach, so both hosts can
        // take a plain number.
        var maxSeconds = options.Seconds ?? float.PositiveInfinity;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine, options.FramesPerSecond);
            // Without a display there is nothing to attach and the value is null. When present, it
            // is disposed at the end of this block, after the loop has returned.
            using var offscreen = DesktopHost.HasDisplay ? OffscreenCapture.Attach(engine) : null;
            log.Info($"headless run at {options.FramesPerSecond} frames per second");
            // Paced to the clock: app time must not outrun real transfers and servers.
            host.Run(maxSeconds, realTimeScale: 1, cancellation);
        }
        else
        {
            try
            {
                new DesktopHost(engine, new DesktopHostOptions { Width = options.WindowWidth, Height = options.WindowHeight, DefaultFrameRate = options.FramesPerSecond })
                    .Run(maxSeconds, cancellation);
            }
            catch (InvalidOperationException e)
            {
                log.Error($"the window could not open: {e.Message}");
                return 1;
            }
        }

        // A null script matches neither this pattern nor the next, so a run without one goes on to
        // return 0.
        if (script is { Failure: { } failure })
        {
            output.WriteLine($"script failed: {failure}");
            return 1;
        }

        // The loop can end through the time limit or cancellation while commands remain; that
        // counts as a failure, and the message names the command reached, or the start if there is
        // none.
        if (script is { IsFinished: false })
        {
            output.WriteLine($"script stopped before its end at {script.Current?.ToString() ?? "its start"}");
            return 1;
        }

        return 0;
    }
}
