using System.Text.Json;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>State of one scene read: the file name for errors, the objects by id, the asset source.</summary>
internal sealed class SceneReadContext(string file, ComponentRegistry registry, IAssetResolver? assets)
{
    public string File { get; } = file;

    public ComponentRegistry Registry { get; } = registry;

    public IAssetResolver? Assets { get; } = assets;

    public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);

    /// <summary>Object path and component of the value being read, for error texts.</summary>
    public string Location { get; set; } = string.Empty;

    public SceneFormatException Error(string where, string problem) =>
        new($"{File}: {(Location.Length > 0 ? Location + ": " : string.Empty)}{where}: {problem}");

    public static string? IdText(JsonElement id) => id.ValueKind switch
    {
        JsonValueKind.Number => id.GetRawText(),
        JsonValueKind.String => id.GetString(),
        _ => null,
    };

    public SceneObject FindObject(JsonElement id, string where)
    {
        var key = IdText(id) ?? throw Error(where, $"an object id must be a number or a text, found {SceneValues.Describe(id)}");
        return Objects.TryGetValue(key, out var found) ? found : throw Error(where, $"no object with id {key} in this scene");
    }
}

/// <summary>State of one scene write: ids of the written objects and the asset paths.</summary>
internal sealed class SceneWriteContext(IReadOnlyDictionary<SceneObject, int> ids, IAssetResolver? assets)
{
    public int? IdOf(SceneObject sceneObject) => ids.TryGetValue(sceneObject, out var id) ? id : null;

    public string? PathOf(Assets.Asset asset) => assets?.PathOf(asset);
}
