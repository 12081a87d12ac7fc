/*
 * Holds the table of script commands and turns a parsed command into a step, a function called
 * with the elapsed seconds until it reports done or failure. Start looks up the handler, which
 * checks its arguments and often does its whole work right then. It returns a ready Finished or
 * Failed step, or a closure that keeps its own state between calls. Handlers index their arguments
 * without counting them, so a command's count has to be checked against TryGetArity before Start.
 */
using System.Globalization;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Scripting;

/// <summary>
/// The commands scripts may use: their argument counts and what each does. A command that needs a part of the app
/// that is not there yet is known (so scripts parse) and fails with a clear "not available yet" when it runs.
/// </summary>
public static partial class ScriptCommands
{
    /// <summary>
    /// Min and Max are inclusive argument counts. Start creates the step and may already act on the
    /// app while doing so.
    /// </summary>
    private sealed record Kind(string Usage, int Min, int Max, Func<ScriptContext, ScriptCommand, ScriptStep> Start);

    /// <summary>
    /// Names are matched by exact case, so "Tap" is unknown. A new command needs a row here whose
    /// counts cover every argument its handler reads without a check.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        ["wait"] = new("SECONDS", 1, 1, Wait),
        ["wait-log"] = new("TEXT [TIMEOUT]", 1, 2, WaitLog),
        ["key"] = new("NAME", 1, 1, Key),
        ["expect-active"] = new("PATH true|false", 2, 2, ExpectActive),
        ["screenshot"] = new("FILE", 1, 1, Screenshot),
        ["quit"] = new("no arguments", 0, 0, Quit),
        ["tap-at"] = new("X Y", 2, 2, TapAt),
        ["tap"] = new("PATH", 1, 1, Tap),
        ["drag"] = new("PATH DX DY [SECONDS]", 3, 4, Drag),
        ["type"] = new("PATH TEXT", 2, 2, Type),
        ["expect-text"] = new("PATH TEXT", 2, 2, ExpectText),
        ["qr"] = new("TEXT", 1, 1, ShowQr),
        ["camera-world"] = new("FILE", 1, 1, CameraWorld),
        ["camera-look"] = new("X Y Z YAW PITCH", 5, 5, CameraLook),
        ["free-disk-mb"] = new("MEGABYTES|real", 1, 1, FreeDiskMegabytes),
    };

    public static IEnumerable<string> Names => Kinds.Keys;

    internal static bool TryGetArity(string name, out int min, out int max)
    {
        if (Kinds.TryGetValue(name, out var kind))
        {
            (min, max) = (kind.Min, kind.Max);
            return true;
        }

        (min, max) = (0, 0);
        return false;
    }

    /// <summary>
    /// Throws for an unknown name, as Start does, so the name has to be known from TryGetArity or
    /// Names first.
    /// </summary>
    internal static string Usage(string name) => Kinds[name].Usage;

    internal static ScriptStep Start(ScriptContext context, ScriptCommand command) => Kinds[command.Name].Start(context, command);

    private static ScriptStep Wait(ScriptContext context, ScriptCommand command)
    {
        if (!TryReadSeconds(command.Arguments[0], out var seconds))
        {
            return Failed($"'{command.Arguments[0]}' is not a number of seconds");
        }

        var elapsed = 0f;
        return delta =>
        {
            elapsed += delta;
            // The small tolerance absorbs rounding in the summed frame times: a wait of 1 ends
            // once the sum reaches about 0.9999. A wait of 0 ends on the first call.
            return elapsed >= seconds - 1e-4f ? ScriptStepResult.Done : ScriptStepResult.Running;
        };
    }

    private static ScriptStep WaitLog(ScriptContext context, ScriptCommand command)
    {
        var text = command.Arguments[0];
        var timeout = context.Options.DefaultWaitLogSeconds;
        if (command.Arguments.Count > 1 && !TryReadSeconds(command.Arguments[1], out timeout))
        {
            return Failed($"'{command.Arguments[1]}' is not a number of seconds");
        }

        var elapsed = 0f;
        return delta =>
        {
            elapsed += delta;
            // The search comes before the timeout check, so a line that arrives in the last frame
            // still counts. It starts at the cursor and can therefore match a line logged before
            // this command began.
            var index = context.FindLogLine(text);
            if (index >= 0)
            {
                // Moving past the match uses it up: a hit at index 4 sets the cursor to 5, and a
                // second wait for the same text needs a later line. A timeout leaves the cursor
                // where it was.
                context.LogCursor = index + 1;
                return ScriptStepResult.Done;
            }

            return elapsed >= timeout - 1e-4f
                ? ScriptStepResult.Fail(string.Create(CultureInfo.InvariantCulture, $"no log line contained \"{text}\" within {timeout} s; last line: {context.LastLogLine()}"))
                : ScriptStepResult.Running;
        };
    }

    private static ScriptStep Key(ScriptContext context, ScriptCommand command)
    {
        if (!ScriptKeys.TryParse(command.Arguments[0], out var key))
        {
            return Failed($"unknown key '{command.Arguments[0]}'");
        }

        // The key press is only queued in the pending input, and the step does not wait for the
        // app to react to it.
        context.Input.Pending.Tap(key);
        return Finished;
    }

    private static ScriptStep ExpectActive(ScriptContext context, ScriptCommand command)
    {
        // The null case stands for anything but the exact lower-case words; the cast gives the
        // whole switch its nullable type.
        var expected = command.Arguments[1] switch
        {
            "true" => (bool?)true,
            "false" => false,
            _ => null,
        };
        if (expected is null)
        {
            return Failed($"expected true or false, found '{command.Arguments[1]}'");
        }

        var found = ObjectPath.Find(context.Engine, command.Arguments[0], out var error);
        if (found is null)
        {
            return Failed(error ?? "no such object");
        }

        // The check includes the parents. A message of "inactive" with the own flag on means that
        // an ancestor is switched off.
        return found.ActiveInHierarchy == expected
            ? Finished
            : Failed($"{command.Arguments[0]} is {(found.ActiveInHierarchy ? "active" : "inactive")} (own flag {(found.ActiveSelf ? "on" : "off")})");
    }

    private static ScriptStep Screenshot(ScriptContext context, ScriptCommand command)
    {
        var path = ScriptContext.ResolveFile(command.Arguments[0], context.Options.ScreenshotDirectory);
        var capture = context.Engine.Services.Find<IScreenCapture>();
        // Without a display the command logs a warning and counts as done, so the same script can
        // run headless.
        if (capture is null)
        {
            context.Engine.Log.Warning($"screenshot {path}: skipped, this run has no display to render on");
            return Finished;
        }

        // The capture is requested once here; the step only polls that request until it is done.
        var request = capture.Request(path);
        return _ => !request.IsDone ? ScriptStepResult.Running
            : request.Error is null ? ScriptStepResult.Done
            : ScriptStepResult.Fail($"screenshot {path} failed: {request.Error}");
    }

    private static ScriptStep Quit(ScriptContext context, ScriptCommand command)
    {
        context.Engine.RequestQuit();
        return Finished;
    }

    private static ScriptStep TapAt(ScriptContext context, ScriptCommand command)
    {
        if (!float.TryParse(command.Arguments[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
            !float.TryParse(command.Arguments[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            return Failed($"'{command.Arguments[0]} {command.Arguments[1]}' is not a screen position in pixels");
        }

        return ScriptTouches.Tap(context, new System.Numerics.Vector2(x, y));
    }

    /// <summary>Changes the free disk space the app is told it has from now on ("real" goes back to the real figure).</summary>
    private static ScriptStep FreeDiskMegabytes(ScriptContext context, ScriptCommand command)
    {
        long? megabytes = null;
        if (command.Arguments[0] != "real")
        {
            // NumberStyles.None allows digits only, so "-5", "1.5" and " 5" are refused. For
            // "real" the value stays null, which clears the override below.
            if (!long.TryParse(command.Arguments[0], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return Failed($"'{command.Arguments[0]}' is not a number of megabytes (or real)");
            }

            megabytes = value;
        }

        if (context.Engine.Services.Find<Device.AppPaths>() is not { } paths)
        {
            return Failed("this run has no app paths whose free disk space could be set");
        }

        paths.FreeDiskSpaceOverride = megabytes;
        return Finished;
    }

    private static Func<ScriptContext, ScriptCommand, ScriptStep> NotYet(string needs) =>
        (_, command) => Failed($"'{command.Name}' is not available yet: it needs {needs}");

    /// <summary>
    /// NaN fails the comparison with zero and infinity fails the finite check. The out value is
    /// written even when the result is false, so callers must not use it then.
    /// </summary>
    private static bool TryReadSeconds(string text, out float seconds) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0f && float.IsFinite(seconds);

    private static ScriptStep Finished => static _ => ScriptStepResult.Done;

    /// <summary>
    /// The failure is reported when the step is first called, not while Start is creating it.
    /// </summary>
    private static ScriptStep Failed(string saw) => _ => ScriptStepResult.Fail(saw);
}
