namespace Zelvo.Platform.Logging;

/// <summary>
/// The engine log. Texts pass through untouched; every sink sees every entry in the order it was written.
/// Thread-safe: background work may log while the main thread does.
/// </summary>
public sealed class Log
{
    private readonly Lock gate = new();
    private ILogSink[] sinks = [];

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public void Write(LogLevel level, string text, object? context = null)
    {
        var entry = new LogEntry(level, text ?? string.Empty, context);
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                sink.Write(entry);
            }
        }
    }

    public void Info(string text, object? context = null) => Write(LogLevel.Information, text, context);

    public void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);

    public void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);
}
