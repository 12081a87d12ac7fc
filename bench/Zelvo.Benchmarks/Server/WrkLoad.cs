/*
 * Runs the external wrk program once per call and turns its output into a LoadResult. Run writes a
 * Lua script made by Script, starts wrk with it and looks for the one line that begins with
 * Marker. The order of numbers in the script's format string and the indexes read in Run form a
 * contract and must change together.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zelvo.Benchmarks.Server;

/// <summary>Load from wrk; a script sets the POST body and prints the summary in one parseable line.</summary>
public sealed class WrkLoad(string executable, string workFolder, int threads, int connections) : ILoadGenerator
{
    private const string Marker = "zelvo-load";
    /// <summary>
    /// Numbers the script files, so each run writes its own and does not overwrite an earlier one.
    /// </summary>
    private int scripts;

    public string Description => $"wrk, {threads} threads, {connections} connections";

    public static string? Find() => ExecutableSearch.Find("wrk");

    public LoadResult Run(LoadTarget target, TimeSpan duration, CancellationToken cancellation)
    {
        var script = Path.Combine(workFolder, $"load-{Interlocked.Increment(ref scripts)}.lua");
        File.WriteAllText(script, Script(target));
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
                 {
                     $"-t{threads}", $"-c{connections}", string.Create(CultureInfo.InvariantCulture, $"-d{(int)Math.Ceiling(duration.TotalSeconds)}s"),
                     "--timeout", "5s", "-s", script, target.Url.AbsoluteUri,
                 })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
        // Killing wrk closes its pipes, which ends the blocking read below when the caller
        // cancels.
        using var stop = cancellation.Register(() => process.Kill(entireProcessTree: true));
        // Read alongside standard output; otherwise wrk could block on a full error pipe while
        // this side waits for output.
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Comes before the exit code check, so a killed wrk is reported as an interruption and not
        // as a wrk error.
        cancellation.ThrowIfCancellationRequested();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(Marker, StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
        {
            throw new InvalidOperationException($"wrk against {target.Url} exited with {process.ExitCode}: {output}{errors.Result}");
        }

        // After the marker come requests, bytes, microseconds, then connect, read, write, status
        // and timeout errors. "zelvo-load 320000 20480000000 5000000 0 0 0 2 0" gives 320,000
        // requests in 5 s, or 64,000 per second, with 2 failures.
        var fields = line.Split(' ').Skip(1).Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
        var failures = fields[3] + fields[4] + fields[5] + fields[6] + fields[7];
        return new LoadResult(fields[0], fields[1], fields[2] / 1_000_000.0, failures);
    }

    /// <summary>
    /// The body goes unescaped into a quoted Lua string, so it must contain no quotes, backslashes
    /// or line breaks; a percent-encoded form has none. Without a body the setup is empty and wrk
    /// sends its default GET.
    /// </summary>
    private static string Script(LoadTarget target)
    {
        var setup = target.FormBody is null ? "" : $"""
            wrk.method = "POST"
            wrk.body = "{target.FormBody}"
            wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"

            """;
        return setup + $$"""
            done = function(summary, latency, requests)
              local e = summary.errors
              io.write(string.format("{{Marker}} %d %d %d %d %d %d %d %d\n", summary.requests, summary.bytes, summary.duration,
                e.connect, e.read, e.write, e.status, e.timeout))
            end

            """;
    }
}
