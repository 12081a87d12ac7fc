using Zelvo.Platform;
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
    /// <summary>The scene shown until the catalogue app takes over.</summary>
    public static string DemoScenePath => Path.Combine(AppContext.BaseDirectory, "content", "scenes", "demo.scene.json");

    public static int Run(RunOptions options, TextWriter output, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        var log = new Log();
        log.AddSink(new TextWriterLogSink(output));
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

    private static int RunLogged(RunOptions options, Log log, TextWriter output, CancellationToken cancellation)
    {
        var engine = new Engine(new EngineOptions { Log = log });
        engine.Services.Set(options);
        engine.Time.TargetFrameRate = options.FramesPerSecond;
        Screen.Of(engine, options.WindowWidth, options.WindowHeight);
        if (options.DataDirectory is not null)
        {
            Directory.CreateDirectory(options.DataDirectory);
        }

        ScriptRunner? script = null;
        if (options.ScriptFile is not null)
        {
            try
            {
                var commands = ScriptParser.Parse(File.ReadAllText(options.ScriptFile), options.ScriptFile);
                script = new ScriptRunner(engine, commands, new ScriptRunnerOptions { File = options.ScriptFile, ScreenshotDirectory = options.ScreenshotDirectory });
            }
            catch (Exception e) when (e is ScriptFormatException or IOException or UnauthorizedAccessException)
            {
                log.Error(e is ScriptFormatException ? e.Message : $"the script {options.ScriptFile} cannot be read: {e.Message}");
                return 1;
            }
        }

        var scenePath = options.SceneFile ?? DemoScenePath;
        var sceneName = Path.GetFileName(scenePath).Split('.')[0];
        engine.Scenes.AddBuiltInScene(sceneName, scenePath);
        if (engine.Scenes.Load(sceneName) is null)
        {
            return 1;
        }

        script?.Attach();
        var maxSeconds = options.Seconds ?? float.PositiveInfinity;
        if (options.Headless)
        {
            var host = new HeadlessHost(engine, options.FramesPerSecond);
            using var offscreen = DesktopHost.HasDisplay ? OffscreenCapture.Attach(engine) : null;
            log.Info($"headless run at {options.FramesPerSecond} frames per second");
            host.Run(maxSeconds, realTimeScale: script is null ? 1 : 0, cancellation);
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

        if (script is { Failure: { } failure })
        {
            output.WriteLine($"script failed: {failure}");
            return 1;
        }

        if (script is { IsFinished: false })
        {
            output.WriteLine($"script stopped before its end at {script.Current?.ToString() ?? "its start"}");
            return 1;
        }

        return 0;
    }
}
