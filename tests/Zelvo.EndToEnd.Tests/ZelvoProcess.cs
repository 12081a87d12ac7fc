using System.Diagnostics;

namespace Zelvo.EndToEnd.Tests;

/// <summary>Runs the built `zelvo` command as a user would, and keeps what it printed.</summary>
internal static class ZelvoProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The Cli built beside the tests (the project reference builds it with the same configuration).</summary>
    private static string CliPath => Path.Combine(AppContext.BaseDirectory, "Zelvo.Cli.dll");

    public static Result Run(string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(CliPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"zelvo {string.Join(' ', arguments)} did not end within 2 minutes");
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
