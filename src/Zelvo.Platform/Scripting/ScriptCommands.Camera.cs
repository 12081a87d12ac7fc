/*
 * Starts the script commands that drive the synthetic camera: showing a QR text, loading a world
 * file and setting the viewpoint. Each handler finds the CameraHub among the engine's services and
 * does its work at once, so the step it returns only reports the outcome. Arguments are indexed
 * without counting them, which relies on the counts in the Kinds table.
 */
using System.Globalization;
using Zelvo.Platform.Capture;

namespace Zelvo.Platform.Scripting;

/// <summary>The camera commands: they act on the synthetic view of the engine's camera hub.</summary>
public static partial class ScriptCommands
{
    private static ScriptStep ShowQr(ScriptContext context, ScriptCommand command)
    {
        if (context.Engine.Services.Find<CameraHub>() is not { } hub)
        {
            return Failed("this run has no camera");
        }

        try
        {
            hub.ShowQr(command.Arguments[0]);
            return Finished;
        }
        catch (ArgumentException e)
        {
            return Failed(e.Message);
        }
    }

    private static ScriptStep CameraWorld(ScriptContext context, ScriptCommand command)
    {
        if (context.Engine.Services.Find<CameraHub>() is not { } hub)
        {
            return Failed("this run has no camera");
        }

        // World files are named relative to the script, like the files it comes with.
        var file = ScriptContext.ResolveFile(command.Arguments[0], Path.GetDirectoryName(Path.GetFullPath(context.Options.File)));
        try
        {
            hub.LoadWorld(file);
            return Finished;
        }
        catch (FormatException e)
        {
            return Failed(e.Message);
        }
    }

    private static ScriptStep CameraLook(ScriptContext context, ScriptCommand command)
    {
        var values = new float[5];
        for (var i = 0; i < values.Length; i++)
        {
            // Float parsing also accepts NaN and infinities, hence the extra finite check. All
            // five numbers are read before the hub is looked up, so a bad number is reported even
            // in a run without a camera.
            if (!float.TryParse(command.Arguments[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return Failed($"'{command.Arguments[i]}' is not a number (camera-look X Y Z YAW PITCH)");
            }
        }

        if (context.Engine.Services.Find<CameraHub>() is not { } hub)
        {
            return Failed("this run has no camera");
        }

        hub.Look(values[0], values[1], values[2], values[3], values[4]);
        return Finished;
    }
}
