using Zelvo.Platform;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using ZelvoApp;

namespace Zelvo.App;

/// <summary>
/// Sets up an engine for the catalogue app and loads its start scene. The one place that knows the content layout:
/// settings assets in CONTENT/settings, built-in scenes in CONTENT/scenes ("start" = index 0, "menu" = 1).
/// </summary>
public static class AppBootstrap
{
    /// <summary>Name of the first scene.</summary>
    public const string StartScene = "start";

    /// <summary>Name of the catalogue menu scene.</summary>
    public const string MenuScene = "menu";

    /// <summary>
    /// A new engine with the system's components registered, application paths rooted at <paramref name="dataDirectory"/>
    /// (the persistent data directory; the app's local directory and the stored settings live inside it), the settings
    /// assets of <paramref name="contentDirectory"/> with <paramref name="overrides"/> applied, stored settings, the
    /// built-in scenes, and the start scene loaded. The caller steps the engine (a host) and shuts it down.
    /// Throws <see cref="SettingsAssetException"/> when "AppSettings" cannot be read and
    /// <see cref="InvalidOperationException"/> when the start scene cannot be loaded (both are logged too).
    /// </summary>
    public static Engine Start(string contentDirectory, string dataDirectory, SettingsOverrides? overrides, Log log)
    {
        var engine = Create(contentDirectory, dataDirectory, overrides, log);
        if (engine.Scenes.Load(StartScene) is null)
        {
            engine.Shutdown();
            throw new InvalidOperationException($"the start scene of {contentDirectory} could not be loaded (see the log)");
        }

        return engine;
    }

    /// <summary>The same engine as <see cref="Start"/>, without loading a scene (tests and tools adjust services first).</summary>
    public static Engine Create(string contentDirectory, string dataDirectory, SettingsOverrides? overrides, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);

        var content = Path.GetFullPath(contentDirectory);
        var engine = new Engine(new EngineOptions { Log = log });
        engine.Registry.RegisterAssembly(typeof(AppController).Assembly);

        var paths = AppPaths.Register(engine, new AppPaths
        {
            PersistentDataPath = Path.GetFullPath(dataDirectory),
            StreamingAssetsPath = content,
        });
        Directory.CreateDirectory(paths.PersistentDataPath);
        SettingsAssets.Register(engine, Path.Combine(content, "settings"), overrides);
        StoredSettings.Register(engine, paths.StoredSettingsPath);

        engine.Scenes.ContentAssets = new AppContentAssets(content);
        var scenes = Path.Combine(content, "scenes");
        engine.Scenes.AddBuiltInScene(StartScene, Path.Combine(scenes, StartScene + ".scene.json"));
        engine.Scenes.AddBuiltInScene(MenuScene, Path.Combine(scenes, MenuScene + ".scene.json"));

        // Read now: a broken settings asset should stop the app before any scene starts, with the file named.
        AppSettings.Load(engine);
        return engine;
    }

    /// <summary>
    /// Field overrides that point "AppSettings" at one content server: its base URL as the only file server and its
    /// analytics path on the same base. Added to <paramref name="into"/> when given.
    /// </summary>
    public static SettingsOverrides ForServer(Uri baseUrl, SettingsOverrides? into = null, string analyticsPath = "/admin_db/app/php/analyticsController.php")
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        var overrides = into ?? new SettingsOverrides();
        var server = baseUrl.GetLeftPart(UriPartial.Authority);
        overrides.AddField($"{AppSettings.AssetName}.serversUrls=[\"{server}\"]");
        overrides.AddField($"{AppSettings.AssetName}.analyticsController={server}{analyticsPath}");
        return overrides;
    }
}
