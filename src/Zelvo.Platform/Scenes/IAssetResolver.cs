using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Scenes;

/// <summary>Turns an asset path written in a scene into a loaded asset (from a bundle or the app's content).</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> of the expected type, or null with an error text.</summary>
    Asset? Resolve(string path, Type expectedType, out string? error);

    /// <summary>The path under which a loaded asset is written back into a scene, or null when it has none.</summary>
    string? PathOf(Asset asset) => null;
}
