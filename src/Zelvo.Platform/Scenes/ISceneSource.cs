namespace Zelvo.Platform.Scenes;

/// <summary>A scene that can be loaded by name or path: where its text comes from and how its assets resolve.</summary>
public sealed record SceneSourceEntry(string Name, string Path, Func<string> ReadText, IAssetResolver? Assets, int BuildIndex = -1);

/// <summary>A provider of loadable scenes besides the app's built-in list (a loaded bundle, say).</summary>
public interface ISceneSource
{
    bool TryFind(string nameOrPath, out SceneSourceEntry entry);
}

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; only surviving objects stay.</summary>
    Single = 0,

    /// <summary>Adds the scene beside those loaded.</summary>
    Additive = 1,
}
