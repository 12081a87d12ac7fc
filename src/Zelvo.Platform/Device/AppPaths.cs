namespace Zelvo.Platform.Device;

/// <summary>
/// Where the app keeps its files, which platform it runs as, and how much disk is free. Defaults come from the
/// environment and every value can be set (tests point the folders at temporary ones).
/// </summary>
/// <remarks>
/// Persistent data: $ZELVO_DATA_DIR, else $XDG_DATA_HOME/zelvo, else ~/.local/share/zelvo (on Windows and macOS,
/// the local application data folder + "/zelvo"). Cache: $XDG_CACHE_HOME/zelvo, else the temporary folder + "/zelvo".
/// Streaming assets: the "content" folder beside the program unless set.
/// </remarks>
public sealed class AppPaths
{
    private readonly Func<string, string?> environment;

    /// <summary>Paths from the process environment, or from <paramref name="environment"/> when given.</summary>
    public AppPaths(Func<string, string?>? environment = null)
    {
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        PersistentDataPath = DefaultPersistentDataPath();
        TemporaryCachePath = FromVariable("XDG_CACHE_HOME") is { } cache ? Path.Combine(cache, "zelvo") : Path.Combine(Path.GetTempPath(), "zelvo");
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "content");
        Platform = OperatingSystem.IsWindows() ? RuntimePlatformKind.Windows : OperatingSystem.IsMacOS() ? RuntimePlatformKind.MacOS : RuntimePlatformKind.Linux;
    }

    /// <summary>The platform's persistent data directory; the app's local directory is a folder inside it.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>The app's built-in read-only files (its content folder).</summary>
    public string StreamingAssetsPath { get; set; }

    /// <summary>A folder for files the app may lose at any time.</summary>
    public string TemporaryCachePath { get; set; }

    /// <summary>
    /// The stored settings file: in its own folder beside the app's local directory (never inside it), so wiping the
    /// local directory keeps them.
    /// </summary>
    public string StoredSettingsPath => Path.Combine(PersistentDataPath, "StoredSettings", "stored-settings.json");

    public RuntimePlatformKind Platform { get; set; }

    public bool IsMobile => Platform is RuntimePlatformKind.Android or RuntimePlatformKind.IOS;

    /// <summary>True when running inside the authoring tools' editor; false in the app.</summary>
    public bool IsEditor { get; set; }

    /// <summary>When set, <see cref="FreeDiskSpaceMegabytes"/> returns it instead of asking the disk.</summary>
    public long? FreeDiskSpaceOverride { get; set; }

    /// <summary>Free megabytes (2^20 bytes) available to the app on the volume of <see cref="PersistentDataPath"/>.</summary>
    public long FreeDiskSpaceMegabytes()
    {
        if (FreeDiskSpaceOverride is { } value)
        {
            return value;
        }

        // The data folder may not exist yet: measure the volume of its nearest existing parent.
        var folder = Path.GetFullPath(PersistentDataPath);
        while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent)
        {
            folder = parent;
        }

        return new DriveInfo(folder).AvailableFreeSpace / (1024 * 1024);
    }

    /// <summary>Makes <paramref name="paths"/> the engine's paths service.</summary>
    public static AppPaths Register(Engine engine, AppPaths? paths = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        paths ??= new AppPaths();
        engine.Services.Set(paths);
        return paths;
    }

    private string DefaultPersistentDataPath()
    {
        if (FromVariable("ZELVO_DATA_DIR") is { } own)
        {
            return own;
        }

        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            if (FromVariable("XDG_DATA_HOME") is { } data)
            {
                return Path.Combine(data, "zelvo");
            }

            var home = FromVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "zelvo");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zelvo");
    }

    // The XDG rules ignore empty and relative values.
    private string? FromVariable(string name) => environment(name) is { Length: > 0 } value && Path.IsPathRooted(value) ? value : null;
}
