namespace Zelvo.Platform.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}
