namespace Zelvo.Platform.Scripting;

/// <summary>Settings of a script run.</summary>
public sealed class ScriptRunnerOptions
{
    /// <summary>The file name used in messages.</summary>
    public string File { get; init; } = "script";

    /// <summary>Where relative screenshot names go; the working directory when null.</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>Seconds a wait-log waits when the script gives no time-out.</summary>
    public float DefaultWaitLogSeconds { get; init; } = 10f;

    /// <summary>Ask the app to quit once the script ended (the last line ran, or one failed).</summary>
    public bool QuitAtEnd { get; init; } = true;
}
