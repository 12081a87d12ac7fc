using System.Diagnostics;

namespace Zelvo.CrashSafety;

/// <summary>
/// The built `zelvo` command as a running process whose standard output is read line by line while it runs,
/// so a caller can wait for a log line and then kill the process (SIGKILL) at that point of the run.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly object gate = new();
    private bool outputClosed;

    private AppProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>Starts `dotnet CLI ARGUMENTS` in <paramref name="workingDirectory"/>, with the cache folder (packed sample, server databases) under <paramref name="cacheHome"/>.</summary>
    public static AppProcess Start(string cliPath, string workingDirectory, string cacheHome, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.Environment["XDG_CACHE_HOME"] = cacheHome;
        start.ArgumentList.Add(cliPath);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = start };
        var app = new AppProcess(process);
        process.OutputDataReceived += (_, e) => app.Add(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                app.Add("stderr\t" + e.Data, closing: false);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Everything printed so far, one line each.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Waits until a line that <paramref name="match"/> accepts was printed; false on time-out or when the output ended first.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        var seen = 0;
        lock (gate)
        {
            while (true)
            {
                for (; seen < lines.Count; seen++)
                {
                    if (match(lines[seen]))
                    {
                        return true;
                    }
                }

                var left = deadline - Stopwatch.GetTimestamp();
                if (outputClosed || left <= 0)
                {
                    return false;
                }

                Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
        }
    }

    public bool HasLine(Func<string, bool> match)
    {
        lock (gate)
        {
            return lines.Exists(l => match(l));
        }
    }

    /// <summary>Kills the process at once (SIGKILL on Linux: no handler runs, nothing is flushed) and waits for it to be gone.</summary>
    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already ended by itself.
        }

        process.WaitForExit();
    }

    /// <summary>Waits for the process to end by itself; its exit code, or null when it was still running at the time-out (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
        }

        process.Dispose();
    }

    private void Add(string? line, bool closing = true)
    {
        lock (gate)
        {
            if (line is null)
            {
                outputClosed = closing || outputClosed;
            }
            else
            {
                lines.Add(line);
            }

            Monitor.PulseAll(gate);
        }
    }
}
