namespace Zelvo.Platform.Logging;

/// <summary>One line of the engine log. <see cref="Context"/> is the object the line is about, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, object? Context)
{
    /// <summary>The level as it is written in log files.</summary>
    public string LevelName => Level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };
}
