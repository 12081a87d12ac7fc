/*
 * Collects log entries in a list under a lock of its own, since writers may be on any thread; the
 * text queries filter the snapshot that Entries returns.
 */
namespace Zelvo.Platform.Logging;

/// <summary>Keeps every entry in memory; tests read what the system logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    public IReadOnlyList<string> LinesAt(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    /// <summary>
    /// Compares the whole text, case-sensitively: a fragment of a logged line does not match.
    /// </summary>
    public bool Contains(string text) => Entries.Any(e => e.Text == text);

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
