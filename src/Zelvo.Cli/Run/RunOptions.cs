namespace Zelvo.Cli.Run;

/// <summary>Everything `zelvo run` was asked for. Services that read settings overrides or the data directory find it among the engine's services.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames per second: the fixed step of a headless run, the target of a windowed one.</summary>
    public int FramesPerSecond { get; init; } = 60;

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    /// <summary>The persistent data directory, or null for the platform's default.</summary>
    public string? DataDirectory { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Quit after this many seconds of app time, or run until asked to quit.</summary>
    public float? Seconds { get; init; }

    /// <summary>The free disk space the app is told it has, in megabytes (tests), or null for the real figure.</summary>
    public long? FreeDiskMegabytes { get; init; }

    /// <summary>Settings assets replaced by files: asset name → file path.</summary>
    public IReadOnlyDictionary<string, string> SettingsOverrides { get; init; } = new Dictionary<string, string>();

    /// <summary>Single settings fields replaced ("NAME.field=VALUE"), applied after the embedded server's own; "{embedded}" in a value stands for that server's address.</summary>
    public IReadOnlyList<string> SettingFields { get; init; } = [];

    /// <summary>The catalogue source folder the embedded server packs and serves, or null for the built-in sample.</summary>
    public string? CatalogueSource { get; init; }

    /// <summary>Faults the embedded server injects ("PREFIX=MODE", as in /ZelvoApp/micuento=trickle:2000); for tests.</summary>
    public IReadOnlyList<string> ServerFaults { get; init; } = [];

    public string? ScriptFile { get; init; }

    public string? ScreenshotDirectory { get; init; }

    /// <summary>The scene file to open, or null for the built-in demo scene.</summary>
    public string? SceneFile { get; init; }
}
