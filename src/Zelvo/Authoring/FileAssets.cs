/*
 * Finds the file behind an asset path by climbing from the scene's folder, loads it according to
 * its kind and returns it as the type asked for. The first folder that has the file settles the
 * result, even if the file then can't be read or has the wrong type. Failures return null with a
 * text in error, while null arguments throw. Nothing is cached, so each call reads the file again.
 */
using Zelvo.Platform.Animation;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Scenes;

namespace Zelvo.Authoring;

/// <summary>
/// Resolves the asset paths of a scene file checked on its own: a bundle path is looked for below the scene's
/// folder and each of its parents (the bundle's root is one of them), up to a few levels.
/// </summary>
public sealed class FileAssets(string sceneFile) : IAssetResolver
{
    /// <summary>
    /// Counts the scene's own folder: for "/a/b/c/d/x.scene.json" the search covers d, c, b and a,
    /// but not the root.
    /// </summary>
    private const int Levels = 4;

    public Asset? Resolve(string path, Type expectedType, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(expectedType);
        if (BundlePaths.Problem(path) is { } problem)
        {
            error = $"'{path}' is not a bundle path: {problem}";
            return null;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(sceneFile));
        // GetDirectoryName gives null above the root, which ends the climb early for a scene in a
        // shallow folder.
        for (var level = 0; level < Levels && folder is not null; level++, folder = Path.GetDirectoryName(folder))
        {
            var candidate = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(candidate))
            {
                continue;
            }

            var kind = BundleWriter.KindOf(path);
            Asset asset;
            try
            {
                // Pictures are decoded and controllers parsed, so that faulty ones show up here;
                // other files are only held as bytes.
                asset = kind == BundleAssetKind.Sprite
                    ? Sprite.OfWholeTexture(ImageDecoder.DecodeFile(candidate), Path.GetFileNameWithoutExtension(path))
                    : path.EndsWith(".controller.json", StringComparison.OrdinalIgnoreCase)
                    ? AnimatorController.Parse(File.ReadAllText(candidate), candidate)
                    : new BinaryAsset(Path.GetFileNameWithoutExtension(path), BinaryAssetKind.Other, File.ReadAllBytes(candidate), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException or AnimationFormatException)
            {
                error = $"asset '{path}' ({candidate}) couldn't be read: {e.Message}";
                return null;
            }

            // A picture is loaded as a Sprite, so a request for exactly Texture is met with the
            // sprite's texture.
            var typed = expectedType.IsInstanceOfType(asset) ? asset : asset is Sprite sprite && expectedType == typeof(Texture) ? sprite.Texture : null;
            error = typed is null ? $"asset '{path}' is a {asset.GetType().Name}, not a {expectedType.Name}" : null;
            return typed;
        }

        error = $"no file '{path}' next to the scene or in the folders above it";
        return null;
    }
}
