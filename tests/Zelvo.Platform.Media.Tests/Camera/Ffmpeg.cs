/*
 * Runs the installed ffmpeg to its end and fails the calling test with the program's own error
 * text when the exit code isn't zero.
 */
using System.Diagnostics;

namespace Zelvo.Platform.Media.Tests.Camera;

/// <summary>Makes small test videos with the real ffmpeg.</summary>
internal static class Ffmpeg
{
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in (string[])["-hide_banner", "-loglevel", "error", "-y", .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the wait: a full error pipe would block ffmpeg, and the wait
        // wouldn't end.
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ffmpeg failed: {error.Result}");
    }
}
