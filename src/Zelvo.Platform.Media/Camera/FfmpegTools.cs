using System.ComponentModel;
using System.Diagnostics;
using Zelvo.Platform.Capture;

namespace Zelvo.Platform.Media.Camera;

/// <summary>Starts the ffmpeg programs with argument lists (never through a shell) and reads what they print.</summary>
internal static class FfmpegTools
{
    /// <summary>Starts <paramref name="program"/>; a missing program becomes a <see cref="CameraSourceException"/> saying what to install.</summary>
    public static Process Start(string program, IEnumerable<string> arguments, string purpose)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            return Process.Start(start) ?? throw new CameraSourceException($"{program} did not start ({purpose})");
        }
        catch (Win32Exception e)
        {
            throw new CameraSourceException($"{program} is not installed or cannot run ({e.Message}); it is needed to {purpose} (install the ffmpeg package)", e);
        }
    }

    /// <summary>Runs a program to its end and returns what it printed; a failure exit becomes a <see cref="CameraSourceException"/> with its error text.</summary>
    public static string Run(string program, IEnumerable<string> arguments, string purpose, TimeSpan timeout)
    {
        using var process = Start(program, arguments, purpose);
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new CameraSourceException($"{program} did not finish within {timeout.TotalSeconds:0} s trying to {purpose}");
        }

        if (process.ExitCode != 0)
        {
            throw new CameraSourceException($"{program} could not {purpose}: {error.Result.Trim()}");
        }

        return output.Result;
    }
}
