/*
 * Builds the run subcommand: it declares the options, checks their values, gathers them into one
 * RunOptions and hands that to AppRunner. Values that fail a check end the command with code 2
 * before anything is started; otherwise the exit code is AppRunner's. Ctrl+C is turned into a
 * cancellation token for the length of the run, so the app can stop in order.
 */
using System.CommandLine;
using Zelvo.Cli.Run;

namespace Zelvo.Cli.Commands;

internal static class RunCommand
{
    public static Command Create()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: fixed time step, no audio device" };
        // The factory supplies 60 when the option is absent, so the action reads a plain int and
        // its range check covers the default as well.
        var fps = new Option<int>("--fps") { Description = "Frames per second (headless: the fixed step)", DefaultValueFactory = _ => 60 };
        var window = new Option<string>("--window") { Description = "Window size WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
        var dataDir = new Option<string?>("--data-dir") { Description = "The persistent data directory" };
        var logFile = new Option<string?>("--log") { Description = "Also write the log to this file (level, tab, text)" };
        // Nullable, so that an absent option differs from 0; AppRunner treats null as no time
        // limit.
        var seconds = new Option<float?>("--seconds") { Description = "Quit after this many seconds of app time" };
        var freeDisk = new Option<long?>("--free-disk-mb") { Description = "Free disk space reported to the app, in MB" };
        var settings = new Option<string[]>("--settings") { Description = "Replace a settings asset: NAME=FILE (repeatable)" };
        var settingFields = new Option<string[]>("--setting") { Description = "Replace one settings field: NAME.field=VALUE (repeatable; {embedded} is the embedded server's address)" };
        var catalogue = new Option<string?>("--catalogue") { Description = "The catalogue source folder the embedded server serves (default: the sample)" };
        var serverFault = new Option<string[]>("--server-fault") { Description = "Test only: the embedded server injects a fault, PREFIX=MODE (repeatable)" };
        var script = new Option<string?>("--script") { Description = "Run the commands of this script file" };
        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Where script screenshots with relative names go" };
        var scene = new Option<string?>("--scene") { Description = "Open this scene file instead of the demo scene" };

        // An option left out of this list would not be recognised on the command line, even though
        // the action reads it.
        var command = new Command("run", "Run the app (a window, or --headless)")
        {
            headless, fps, window, dataDir, logFile, seconds, freeDisk, settings, settingFields, catalogue, serverFault, script, screenshotDir, scene,
        };
        command.SetAction(result =>
        {
            // The checks run left to right and stop at the first failure, so error holds the
            // message of the check that failed. When all pass, width, height and overrides have
            // been assigned and can be used below.
            if (!RunArguments.TryParseWindow(result.GetValue(window)!, out var width, out var height, out var error) ||
                !RunArguments.TryParseSettings(result.GetValue(settings) ?? [], out var overrides, out error) ||
                !RunArguments.TryCheckSettingFields(result.GetValue(settingFields) ?? [], out error) ||
                !RunArguments.TryCheckFaults(result.GetValue(serverFault) ?? [], out error))
            {
                Console.Error.WriteLine($"zelvo run: {error}");
                return 2;
            }

            var framesPerSecond = result.GetValue(fps);
            // Both ends are allowed: 1 and 1000 pass, 0 and 1001 are refused. A zero rate would
            // give no usable time step.
            if (framesPerSecond is < 1 or > 1000)
            {
                Console.Error.WriteLine($"zelvo run: --fps must be between 1 and 1000, not {framesPerSecond}");
                return 2;
            }

            var options = new RunOptions
            {
                Headless = result.GetValue(headless),
                FramesPerSecond = framesPerSecond,
                WindowWidth = width,
                WindowHeight = height,
                DataDirectory = result.GetValue(dataDir),
                LogFile = result.GetValue(logFile),
                Seconds = result.GetValue(seconds),
                FreeDiskMegabytes = result.GetValue(freeDisk),
                SettingsOverrides = overrides,
                SettingFields = result.GetValue(settingFields) ?? [],
                CatalogueSource = result.GetValue(catalogue),
                ServerFaults = result.GetValue(serverFault) ?? [],
                ScriptFile = result.GetValue(script),
                ScreenshotDirectory = result.GetValue(screenshotDir),
                SceneFile = result.GetValue(scene),
            };

            using var cancel = new CancellationTokenSource();
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Without this the runtime would end the process at once, and the clean-up in
                // AppRunner's finally blocks would not run.
                e.Cancel = true;
                cancel.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                return AppRunner.Run(options, Console.Out, cancel.Token);
            }
            finally
            {
                // The handler is removed before the using declaration disposes the token source,
                // so a later Ctrl+C cannot call Cancel on a disposed object.
                Console.CancelKeyPress -= onCancel;
            }
        });
        return command;
    }
}
