/*
 * Creates the app's engine for a test and removes its data afterwards. The constructor turns
 * server addresses and the analytics address into settings overrides, passes them to
 * `AppBootstrap.Create`, then loads the settings from the finished engine. Tests move time forward
 * with `Step` for an exact number of frames, or with `RunUntil` when the work depends on transfers
 * in the background.
 */
using Zelvo.App;
using Zelvo.Platform;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using ZelvoApp;

namespace Zelvo.Tests.App.Support;

/// <summary>
/// An engine set up as the app sets it up (the repository's content folder, a temporary data directory), pointed at
/// the given servers. Steps frames with a little wall time between them so real transfers progress.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Writes the servers as a quoted list: "a" and "b" become `["a","b"]`, and no servers become
    /// `[]`. A null `analytics` sets an empty address. `configure` runs last, after both fields are
    /// added and before the engine is created.
    /// </summary>
    public AppHarness(IEnumerable<string> servers, string? analytics = null, string? dataDirectory = null, Action<SettingsOverrides>? configure = null)
    {
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("zelvo-app-").FullName;
        ownsData = dataDirectory is null;
        var overrides = new SettingsOverrides();
        overrides.AddField($"AppSettings.serversUrls=[{string.Join(",", servers.Select(s => $"\"{s}\""))}]");
        overrides.AddField($"AppSettings.analyticsController={analytics ?? string.Empty}");
        configure?.Invoke(overrides);
        var log = new Log();
        log.AddSink(Logs);
        Engine = AppBootstrap.Create(ContentDirectory, DataDirectory, overrides, log);
        Settings = AppSettings.Load(Engine);
    }

    /// <summary>
    /// True when the harness made the directory itself. One passed in by the caller survives
    /// `Dispose`, so a second harness can start on the same data.
    /// </summary>
    private readonly bool ownsData;

    /// <summary>The repository's content folder.</summary>
    public static string ContentDirectory { get; } = FindContent();

    public Engine Engine { get; }

    public MemoryLogSink Logs { get; } = new();

    public string DataDirectory { get; }

    public AppSettings Settings { get; }

    /// <summary>The local directory L.</summary>
    public string Local => Settings.getLocalDirectory();

    public StoredSettings Stored => Engine.Services.Get<StoredSettings>();

    public AppPaths Paths => Engine.Services.Get<AppPaths>();

    public void Step(int frames = 1)
    {
        // Doesn't pause between frames, so background transfers get hardly any real time here.
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>Steps frames until the condition holds; fails the test when it never does.</summary>
    public int RunUntil(Func<bool> condition, int frameCap = 30_000)
    {
        // The default cap equals 500 s of app time, and the 1 ms sleep makes it at least 30 s of
        // real time. The condition is evaluated once more after the loop, so it must bear repeated
        // calls.
        var frames = 0;
        while (!condition() && frames < frameCap)
        {
            Engine.Step(Frame);
            frames++;
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the condition did not hold in time");
        return frames;
    }

    public bool Logged(string line) => Logs.Contains(line);

    public void Dispose()
    {
        Engine.Shutdown();
        if (ownsData)
        {
            DeleteData();
        }
    }

    public void DeleteData()
    {
        // Tolerates a directory that is already gone, so deleting twice is fine; other errors
        // reach the caller.
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding `Zelvo.slnx` and returns its
    /// `content` subfolder without checking that it exists.
    /// </summary>
    private static string FindContent()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.slnx")))
            {
                return Path.Combine(folder.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException($"no repository above {AppContext.BaseDirectory}");
    }
}
