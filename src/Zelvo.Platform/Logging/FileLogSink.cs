namespace Zelvo.Platform.Logging;

/// <summary>Appends one line per entry to a file: level, a tab, the text. Line breaks inside a text are kept as "\n".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false));
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        writer.Write(entry.LevelName);
        writer.Write('\t');
        writer.WriteLine(entry.Text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal));
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();
}
