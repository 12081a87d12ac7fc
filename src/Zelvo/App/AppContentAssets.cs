/*
 * Turns a content path and a wanted type into an asset, reporting failures as null plus an error
 * text instead of throwing. Resolve fills a cache keyed by path, and PathOf searches that same
 * cache backwards, so it knows only assets already resolved here.
 */
using Zelvo.Platform.Animation;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Scenes;

namespace Zelvo.App;

/// <summary>
/// Resolves the asset paths of the app's built-in scenes against its content folder: pictures ("sprites/x.png") as
/// sprites, animator controllers ("animations/x.controller.json"). Each file is read once and shared.
/// </summary>
public sealed class AppContentAssets(string contentDirectory) : IAssetResolver
{
    /// <summary>
    /// Holds successful reads only, so a path that failed is tried again on the next request.
    /// </summary>
    private readonly Dictionary<string, Asset> made = new(StringComparer.Ordinal);

    public Asset? Resolve(string path, Type expectedType, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(expectedType);
        if (BundlePaths.Problem(path) is { } problem)
        {
            error = $"'{path}' is not a content path: {problem}";
            return null;
        }

        if (!made.TryGetValue(path, out var asset))
        {
            var file = Path.Combine(contentDirectory, path.Replace('/', Path.DirectorySeparatorChar));
            try
            {
                asset = path.EndsWith(".controller.json", StringComparison.OrdinalIgnoreCase)
                    ? AnimatorController.Parse(File.ReadAllText(file), file)
                    : Sprite.OfWholeTexture(ImageDecoder.DecodeFile(file), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException or AnimationFormatException)
            {
                error = $"content asset '{path}' ({file}) couldn't be read: {e.Message}";
                return null;
            }

            made[path] = asset;
        }

        // A picture is cached as a Sprite, so "sprites/x.png" wanted as exactly Texture yields
        // that sprite's texture. On a mismatch the asset stays cached for a later request with a
        // fitting type.
        var typed = expectedType.IsInstanceOfType(asset) ? asset : asset is Sprite sprite && expectedType == typeof(Texture) ? sprite.Texture : null;
        error = typed is null ? $"content asset '{path}' is a {asset.GetType().Name}, not a {expectedType.Name}" : null;
        return typed;
    }

    string? IAssetResolver.PathOf(Asset asset)
    {
        foreach (var (path, value) in made)
        {
            // Matches by identity, and also through the sprite's texture, because Resolve may have
            // handed out either one for the same path.
            if (ReferenceEquals(value, asset) || (value is Sprite sprite && ReferenceEquals(sprite.Texture, asset)))
            {
                return path;
            }
        }

        return null;
    }
}
