using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Scripting;

/// <summary>What commands reach while a script runs: the engine, its input, the log lines seen so far, file locations.</summary>
public sealed class ScriptContext : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<string> lines = [];

    internal ScriptContext(Engine engine, ScriptRunnerOptions options)
    {
        Engine = engine;
        Options = options;
        Input = HostInput.Of(engine);
    }

    public Engine Engine { get; }

    public HostInput Input { get; }

    public ScriptRunnerOptions Options { get; }

    /// <summary>Index of the first log line a later wait-log may match; lines up to a match are used up by it.</summary>
    internal int LogCursor { get; set; }

    /// <summary>The index of the first line at or after <see cref="LogCursor"/> containing the text, or -1.</summary>
    internal int FindLogLine(string text)
    {
        lock (gate)
        {
            for (var i = LogCursor; i < lines.Count; i++)
            {
                if (lines[i].Contains(text, StringComparison.Ordinal))
                {
                    return i;
                }
            }
        }

        return -1;
    }

    internal string LastLogLine()
    {
        lock (gate)
        {
            return lines.Count == 0 ? "(nothing logged)" : lines[^1];
        }
    }

    /// <summary>A file named in the script: relative names go under <paramref name="baseDirectory"/> (or the working directory).</summary>
    internal static string ResolveFile(string name, string? baseDirectory) =>
        Path.GetFullPath(Path.IsPathRooted(name) || string.IsNullOrEmpty(baseDirectory) ? name : Path.Combine(baseDirectory, name));

    void ILogSink.Write(in LogEntry entry)
    {
        lock (gate)
        {
            lines.Add(entry.Text);
        }
    }
}
