using System.Text;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Scenes;

namespace Zelvo.Platform.Bundles;

/// <summary>
/// A loaded bundle: its scenes load through the engine's scene manager by name ("scenes/cuento.scene.json" loads
/// as "cuento") or by path, and asset paths in those scenes resolve inside it. Assets are made on first load and
/// shared afterwards. Main thread only. <see cref="Unload"/> ends it.
/// </summary>
public sealed class ResourceBundle : ISceneSource, IAssetResolver
{
    private readonly Engine engine;
    private readonly BundleLoader loader;
    private readonly Dictionary<string, byte[]> entries;
    private readonly Dictionary<string, BundleManifestAsset> assetsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleManifestAsset> assetsByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> made = new(StringComparer.Ordinal);
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);

    internal ResourceBundle(Engine engine, BundleLoader loader, BundleContent content, string origin)
    {
        this.engine = engine;
        this.loader = loader;
        entries = content.Entries;
        Manifest = content.Manifest;
        Origin = origin;
        foreach (var asset in Manifest.Assets)
        {
            assetsByName[asset.Name] = asset;
            assetsByPath[asset.Path] = asset;
        }
    }

    /// <summary>The bundle's own name (from its manifest); only one bundle of a name is loaded at a time.</summary>
    public string Name => Manifest.Name;

    /// <summary>The file (or other source) the bundle was loaded from.</summary>
    public string Origin { get; }

    public BundleManifest Manifest { get; }

    /// <summary>Entry paths of the scenes in the bundle's order.</summary>
    public IReadOnlyList<string> ScenePaths => Manifest.ScenePaths;

    public IEnumerable<string> AssetNames => Manifest.Assets.Select(a => a.Name);

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>Starts loading the bundle file at <paramref name="path"/> in the background (see <see cref="BundleLoader.LoadFromFileAsync"/>).</summary>
    public static BundleLoadOperation LoadFromFileAsync(Engine engine, string path) => BundleLoader.Of(engine).LoadFromFileAsync(path);

    /// <summary>Loads the bundle file at <paramref name="path"/> at once; null with an error line on failure.</summary>
    public static ResourceBundle? LoadFromFile(Engine engine, string path) => BundleLoader.Of(engine).LoadFromFile(path);

    /// <summary>True when the bundle lists an asset of that name or entry path, or a scene of that path.</summary>
    public bool Contains(string name) => assetsByName.ContainsKey(name) || assetsByPath.ContainsKey(name) || Manifest.ScenePaths.Contains(name);

    /// <summary>
    /// The asset named <paramref name="name"/> as a <typeparamref name="T"/>, made on first load and the same object
    /// afterwards. Null when the bundle has no such asset or it is of another type (a sprite's texture is given for
    /// <see cref="Texture"/>); an asset that cannot be decoded is null with an error line.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary><see cref="LoadAsset{T}"/> with the type given at run time.</summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsLoaded)
        {
            engine.Log.Error($"Bundle '{Name}': asset '{name}' couldn't be loaded because the bundle was unloaded");
            return null;
        }

        return assetsByName.TryGetValue(name, out var asset) ? As(Make(asset), type) : null;
    }

    /// <summary>Every asset that loads as a <typeparamref name="T"/>, in the manifest's order.</summary>
    public T[] LoadAllAssets<T>() where T : Asset
    {
        if (!IsLoaded)
        {
            engine.Log.Error($"Bundle '{Name}': assets couldn't be loaded because the bundle was unloaded");
            return [];
        }

        var result = new List<T>();
        foreach (var asset in Manifest.Assets)
        {
            if (!CanBe(asset.Kind, typeof(T)))
            {
                continue;
            }

            if (As(Make(asset), typeof(T)) is T typed)
            {
                result.Add(typed);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Unloads the bundle: its scenes no longer load, its bytes are released and its name is free again. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is unloaded too (pixels and bytes freed),
    /// else those assets stay usable by whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        loader.Forget(this);
        entries.Clear();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in made.Values)
            {
                asset.Unload();
            }
        }

        made.Clear();
    }

    bool ISceneSource.TryFind(string nameOrPath, out SceneSourceEntry entry)
    {
        foreach (var path in Manifest.ScenePaths)
        {
            if (path == nameOrPath || BundlePaths.SceneName(path) == nameOrPath)
            {
                entry = new SceneSourceEntry(BundlePaths.SceneName(path), path, () => SceneText(path), this);
                return true;
            }
        }

        entry = null!;
        return false;
    }

    /// <summary>Resolves an asset path of one of the bundle's scenes: an entry path listed in the manifest, or an asset name.</summary>
    Asset? IAssetResolver.Resolve(string path, Type expectedType, out string? error)
    {
        if (!IsLoaded)
        {
            error = $"asset '{path}' cannot be loaded: bundle '{Name}' was unloaded";
            return null;
        }

        if (!assetsByPath.TryGetValue(path, out var asset) && !assetsByName.TryGetValue(path, out asset))
        {
            error = $"bundle '{Name}' has no asset '{path}'";
            return null;
        }

        var loaded = Make(asset);
        if (loaded is null)
        {
            error = $"asset '{path}' of bundle '{Name}' couldn't be decoded";
            return null;
        }

        var typed = As(loaded, expectedType);
        error = typed is null ? $"asset '{path}' of bundle '{Name}' is a {loaded.GetType().Name}, not a {expectedType.Name}" : null;
        return typed;
    }

    string? IAssetResolver.PathOf(Asset asset)
    {
        foreach (var (name, value) in made)
        {
            if (ReferenceEquals(value, asset) || (value is Sprite sprite && ReferenceEquals(sprite.Texture, asset)))
            {
                return assetsByName[name].Path;
            }
        }

        return null;
    }

    public override string ToString() => $"{Name} ({Origin})";

    private string SceneText(string path)
    {
        if (!IsLoaded || !entries.TryGetValue(path, out var bytes))
        {
            throw new IOException($"bundle '{Name}' was unloaded");
        }

        return Encoding.UTF8.GetString(bytes);
    }

    private Asset? Make(BundleManifestAsset asset)
    {
        if (made.TryGetValue(asset.Name, out var existing))
        {
            return existing;
        }

        if (failed.Contains(asset.Name))
        {
            return null;
        }

        var bytes = entries[asset.Path];
        Asset result;
        try
        {
            result = asset.Kind switch
            {
                BundleAssetKind.Sprite => MakeSprite(ImageDecoder.Decode(bytes, asset.Name, $"{Origin}:{asset.Path}"), asset),
                BundleAssetKind.Texture => ImageDecoder.Decode(bytes, asset.Name, $"{Origin}:{asset.Path}"),
                _ => new BinaryAsset(asset.Name, BinaryKind(asset.Kind), bytes, asset.Path),
            };
        }
        catch (ImageDecodeException e)
        {
            failed.Add(asset.Name);
            engine.Log.Error($"Bundle '{Name}': asset '{asset.Name}' couldn't be loaded: {e.Message}");
            return null;
        }

        if (asset.Kind is BundleAssetKind.Sprite or BundleAssetKind.Texture)
        {
            // The decoded pixels replace the file's bytes; they are not needed again.
            entries.Remove(asset.Path);
        }

        made[asset.Name] = result;
        return result;
    }

    private static Sprite MakeSprite(Texture texture, BundleManifestAsset asset) =>
        new(texture, new PixelRect(0, 0, texture.Width, texture.Height), asset.Pivot, asset.Name);

    private static Asset? As(Asset? asset, Type type) => asset switch
    {
        null => null,
        _ when type.IsInstanceOfType(asset) => asset,
        Sprite sprite when type == typeof(Texture) => sprite.Texture,
        _ => null,
    };

    private static bool CanBe(BundleAssetKind kind, Type type) => kind switch
    {
        BundleAssetKind.Sprite => type.IsAssignableFrom(typeof(Sprite)) || type == typeof(Texture),
        BundleAssetKind.Texture => type.IsAssignableFrom(typeof(Texture)),
        _ => type.IsAssignableFrom(typeof(BinaryAsset)),
    };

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
