using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>
/// Loads and unloads scenes: the app's built-in list (by name or index), and scenes of other sources such as
/// loaded bundles (by name or path). A single load replaces every loaded scene but the surviving objects.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<Scene> loaded = [];
    private readonly List<SceneSourceEntry> builtIn = [];
    private readonly List<ISceneSource> sources = [];
    private readonly List<SceneLoadOperation> pendingLoads = [];
    private readonly List<SceneUnloadOperation> pendingUnloads = [];

    internal SceneManager(Engine engine) => this.engine = engine;

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene new objects go to: the last one loaded in single mode, or set by hand.</summary>
    public Scene? ActiveScene { get; private set; }

    public int BuiltInSceneCount => builtIn.Count;

    public IReadOnlyList<string> BuiltInSceneNames => builtIn.Select(s => s.Name).ToArray();

    /// <summary>Resolver for assets of built-in scenes.</summary>
    public IAssetResolver? ContentAssets { get; set; }

    /// <summary>Adds a scene file to the app's built-in list; its index is its position in the list.</summary>
    public void AddBuiltInScene(string name, string filePath)
    {
        var index = builtIn.Count;
        builtIn.Add(new SceneSourceEntry(name, filePath, () => File.ReadAllText(filePath), null, index));
    }

    public void AddSource(ISceneSource source) => sources.Add(source);

    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    public void SetActiveScene(Scene scene)
    {
        if (loaded.Contains(scene))
        {
            ActiveScene = scene;
        }
    }

    public Scene? GetByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Adds a new empty scene.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(engine, name, string.Empty, -1);
        loaded.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>Finds a scene to load by built-in name, built-in index text, or a source's name or path.</summary>
    public bool TryFind(string nameOrPath, out SceneSourceEntry entry)
    {
        foreach (var scene in builtIn)
        {
            if (scene.Name == nameOrPath || scene.Path == nameOrPath)
            {
                entry = scene with { Assets = scene.Assets ?? ContentAssets };
                return true;
            }
        }

        foreach (var source in sources)
        {
            if (source.TryFind(nameOrPath, out entry))
            {
                return true;
            }
        }

        entry = null!;
        return false;
    }

    /// <summary>Loads at once. Returns null (with an error line) when the scene is unknown or its file is bad.</summary>
    public Scene? Load(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!TryFind(nameOrPath, out var entry))
        {
            LogUnknown(nameOrPath);
            return null;
        }

        try
        {
            using var document = SceneReader.Parse(entry.ReadText(), entry.Path.Length > 0 ? entry.Path : entry.Name);
            return Place(entry, document, mode);
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Scene '{nameOrPath}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public Scene? Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= builtIn.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the app has {builtIn.Count} built-in scenes");
            return null;
        }

        return Load(builtIn[buildIndex].Name, mode);
    }

    /// <summary>Loads scene text given directly (tools and tests).</summary>
    public Scene LoadText(string text, string name, SceneLoadMode mode = SceneLoadMode.Single, IAssetResolver? assets = null)
    {
        using var document = SceneReader.Parse(text, name);
        return Place(new SceneSourceEntry(name, name, () => text, assets), document, mode);
    }

    /// <summary>
    /// Starts a background load. The file is read off the main thread; the scene is placed at the start of a
    /// later frame, once read and allowed to activate. Loads complete in the order they were started.
    /// </summary>
    public SceneLoadOperation LoadAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!TryFind(nameOrPath, out var entry))
        {
            LogUnknown(nameOrPath);
            var failed = new SceneLoadOperation(new SceneSourceEntry(nameOrPath, nameOrPath, () => string.Empty, null), mode)
            {
                IsDone = true,
                Error = $"unknown scene '{nameOrPath}'",
            };
            return failed;
        }

        var operation = new SceneLoadOperation(entry, mode);
        var file = entry.Path.Length > 0 ? entry.Path : entry.Name;
        operation.Reading = Task.Run(() => SceneReader.Parse(entry.ReadText(), file));
        pendingLoads.Add(operation);
        return operation;
    }

    /// <summary>Unloads a loaded scene by name: its objects are destroyed at the end of this frame.</summary>
    public SceneUnloadOperation? UnloadAsync(string name)
    {
        var scene = GetByName(name);
        if (scene is null)
        {
            engine.Log.Error($"Scene '{name}' couldn't be unloaded: it is not loaded");
            return null;
        }

        Unload(scene);
        var operation = new SceneUnloadOperation { RequestedFrame = engine.Time.FrameCount };
        pendingUnloads.Add(operation);
        return operation;
    }

    internal void StepLoads()
    {
        for (var i = pendingUnloads.Count - 1; i >= 0; i--)
        {
            if (pendingUnloads[i].RequestedFrame < engine.Time.FrameCount)
            {
                pendingUnloads[i].IsDone = true;
                pendingUnloads.RemoveAt(i);
            }
        }

        while (pendingLoads.Count > 0)
        {
            var operation = pendingLoads[0];
            var reading = operation.Reading!;
            if (!reading.IsCompleted)
            {
                return;
            }

            if (reading.IsFaulted)
            {
                var error = reading.Exception!.InnerException ?? reading.Exception;
                Fail(operation, error.Message);
                pendingLoads.RemoveAt(0);
                continue;
            }

            operation.Progress = 0.9f;
            if (!operation.AllowSceneActivation)
            {
                // A held load also holds the loads started after it.
                return;
            }

            pendingLoads.RemoveAt(0);
            using var document = reading.Result;
            try
            {
                operation.Scene = Place(operation.Source, document, operation.Mode);
                operation.Progress = 1f;
                operation.IsDone = true;
            }
            catch (SceneFormatException e)
            {
                Fail(operation, e.Message);
            }
        }
    }

    private void Fail(SceneLoadOperation operation, string error)
    {
        operation.Error = error;
        operation.IsDone = true;
        operation.Progress = 1f;
        engine.Log.Error($"Scene '{operation.Source.Name}' couldn't be loaded: {error}");
    }

    private Scene Place(SceneSourceEntry entry, System.Text.Json.JsonDocument document, SceneLoadMode mode)
    {
        var roots = SceneReader.Build(engine, document, entry.Path.Length > 0 ? entry.Path : entry.Name, entry.Assets, out var declaredName);
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                Unload(old);
            }
        }

        var scene = new Scene(engine, declaredName ?? entry.Name, entry.Path, entry.BuildIndex);
        loaded.Add(scene);
        if (mode == SceneLoadMode.Single || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        engine.PlaceRoots(roots, scene);

        return scene;
    }

    private void Unload(Scene scene)
    {
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.Count > 0 ? loaded[^1] : null;
        }

        foreach (var root in scene.roots.ToArray())
        {
            engine.Destroy(root);
        }
    }

    private void LogUnknown(string nameOrPath) =>
        engine.Log.Error($"Scene '{nameOrPath}' couldn't be loaded because it is neither a built-in scene nor in a loaded bundle");
}
