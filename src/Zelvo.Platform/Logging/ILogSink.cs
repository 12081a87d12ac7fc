namespace Zelvo.Platform.Logging;

/// <summary>Receives log entries. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
