/*
 * Serves a scene's asset requests from the files of a BundleSource already in memory. The
 * constructor indexes the asset names; Resolve turns a path or name into an entry path, gets the
 * asset from Make and fits it to the expected type. Make builds each asset at most once and
 * remembers failures too, so later requests for an entry share one object or one error. Changes to
 * the source after the first request for an entry do not show in its cached result.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Scenes;

namespace Zelvo.Authoring;

/// <summary>
/// Resolves the asset paths of a scene against the files of its bundle source, as the built bundle would:
/// by entry path or by asset name, pictures decoded (so a damaged picture is found before packing).
/// </summary>
public sealed class SourceAssets : IAssetResolver
{
    private readonly BundleSource source;
    /// <summary>
    /// When two assets share a name, TryAdd keeps the path met first; the other stays reachable by
    /// its path.
    /// </summary>
    private readonly Dictionary<string, string> pathsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by entry path. A null value marks a picture that failed to decode, and decodeErrors
    /// then holds the reason under the same key.
    /// </summary>
    private readonly Dictionary<string, Asset?> made = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> decodeErrors = new(StringComparer.Ordinal);

    public SourceAssets(BundleSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        this.source = source;
        foreach (var (path, name) in source.AssetNames)
        {
            pathsByName.TryAdd(name, path);
        }
    }

    public Asset? Resolve(string path, Type expectedType, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(expectedType);
        // An entry path takes precedence over an asset name with the same text. The comparison is
        // case-sensitive.
        var entry = source.AssetNames.ContainsKey(path) ? path : pathsByName.GetValueOrDefault(path);
        if (entry is null)
        {
            error = $"bundle '{source.Name}' has no asset '{path}' (no such file in {source.Folder})";
            return null;
        }

        var asset = Make(entry);
        if (asset is null)
        {
            // The lookup relies on Make storing a message whenever it returns null.
            error = $"asset '{path}' of bundle '{source.Name}' couldn't be decoded: {decodeErrors[entry]}";
            return null;
        }

        // The direct match is tried first; only then does a request for exactly Texture receive
        // the texture inside a sprite.
        var typed = asset switch
        {
            _ when expectedType.IsInstanceOfType(asset) => asset,
            Sprite sprite when expectedType == typeof(Texture) => sprite.Texture,
            _ => null,
        };
        error = typed is null ? $"asset '{path}' of bundle '{source.Name}' is a {asset.GetType().Name}, not a {expectedType.Name}" : null;
        return typed;
    }

    private Asset? Make(string path)
    {
        // True for a stored null as well, so a damaged picture is not decoded again for every
        // scene that uses it.
        if (made.TryGetValue(path, out var existing))
        {
            return existing;
        }

        var bytes = source.Files[path];
        var name = source.AssetNames[path];
        Asset? asset;
        var kind = BundleWriter.KindOf(path);
        try
        {
            // Only pictures are decoded. Other files are wrapped as they are, with a kind derived
            // from the path.
            asset = kind == BundleAssetKind.Sprite
                ? Sprite.OfWholeTexture(ImageDecoder.Decode(bytes, name, source.DisplayPath(path)), name)
                : new BinaryAsset(name, BinaryKind(kind), bytes, path);
        }
        catch (ImageDecodeException e)
        {
            decodeErrors[path] = e.Message;
            asset = null;
        }

        made[path] = asset;
        return asset;
    }

    private static BinaryAssetKind BinaryKind(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Audio => BinaryAssetKind.Audio,
        BundleAssetKind.Video => BinaryAssetKind.Video,
        BundleAssetKind.Model => BinaryAssetKind.Model,
        BundleAssetKind.Font => BinaryAssetKind.Font,
        BundleAssetKind.Animator => BinaryAssetKind.Animator,
        _ => BinaryAssetKind.Other,
    };
}
