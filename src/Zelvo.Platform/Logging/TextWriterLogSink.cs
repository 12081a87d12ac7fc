namespace Zelvo.Platform.Logging;

/// <summary>Writes "level, a tab, the text" per entry to a text writer (standard output, say).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        writer.Write(entry.LevelName);
        writer.Write('\t');
        writer.WriteLine(entry.Text);
        writer.Flush();
    }
}
