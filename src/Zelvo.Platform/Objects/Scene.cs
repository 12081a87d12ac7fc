namespace Zelvo.Platform.Objects;

/// <summary>
/// A loaded scene: a named set of root objects. The engine keeps one extra scene for objects that
/// survive scene changes.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = [];

    internal Scene(Engine engine, string name, string path, int buildIndex)
    {
        Engine = engine;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Where the scene came from (file path, or path inside a bundle); empty for scenes made in code.</summary>
    public string Path { get; }

    /// <summary>Index in the app's built-in scene list, or -1.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the scene that holds objects which survive scene changes.</summary>
    public bool IsSurvivorScene { get; internal init; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => Name;
}
