using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zelvo.Platform.IO;

namespace Zelvo.Platform.Bundles;

/// <summary>
/// Builds a bundle file: scenes and assets added from code or taken from a folder, written as one zip with its
/// manifest. Paths follow <see cref="BundlePaths"/>; an asset's name defaults to its file name without extension.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<string> scenes = [];
    private readonly List<BundleManifestAsset> assets = [];
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public BundleWriter(string name) => Name = name;

    public string Name { get; }

    /// <summary>Compression of the entries; pictures, sounds and videos are stored as they are whatever this says.</summary>
    public CompressionLevel Compression { get; set; } = CompressionLevel.Optimal;

    /// <summary>
    /// A bundle of every file under <paramref name="folder"/> (files whose name starts with '.' are skipped):
    /// "*.scene.json" files are scenes in the order of their paths, the rest assets of the kind
    /// <see cref="KindOf"/> gives, sprites with their pivot at the centre.
    /// </summary>
    public static BundleWriter FromFolder(string folder, string name)
    {
        var writer = new BundleWriter(name);
        var root = Path.GetFullPath(folder);
        var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => !p.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            writer.AddFile(path, File.ReadAllBytes(Path.Combine(root, path)));
        }

        return writer;
    }

    /// <summary>What a file becomes by its extension: pictures sprites; sounds, videos, models, fonts, animators ("*.animator.json") their kinds; the rest other.</summary>
    public static BundleAssetKind KindOf(string path)
    {
        var lower = path.ToLowerInvariant();
        if (lower.EndsWith(".animator.json", StringComparison.Ordinal))
        {
            return BundleAssetKind.Animator;
        }

        return Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => BundleAssetKind.Sprite,
            ".wav" or ".ogg" or ".mp3" or ".flac" => BundleAssetKind.Audio,
            ".mp4" or ".webm" or ".mov" or ".m4v" or ".ogv" => BundleAssetKind.Video,
            ".glb" or ".gltf" or ".obj" or ".fbx" => BundleAssetKind.Model,
            ".ttf" or ".otf" => BundleAssetKind.Font,
            _ => BundleAssetKind.Other,
        };
    }

    /// <summary>Adds a "*.scene.json" file as a scene, anything else as an asset of the kind of its extension.</summary>
    public BundleWriter AddFile(string path, byte[] bytes) =>
        path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? AddScene(path, bytes) : AddAsset(path, bytes, KindOf(path));

    public BundleWriter AddScene(string path, string text) => AddScene(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a scene after those already added.</summary>
    public BundleWriter AddScene(string path, byte[] bytes)
    {
        AddEntry(path, bytes);
        scenes.Add(path);
        return this;
    }

    /// <summary>Adds a PNG or JPEG picture loaded as a sprite with <paramref name="pivot"/> (default: the centre).</summary>
    public BundleWriter AddSprite(string path, byte[] bytes, string? name = null, Vector2? pivot = null) =>
        Add(path, bytes, BundleAssetKind.Sprite, name, pivot ?? new Vector2(0.5f, 0.5f));

    public BundleWriter AddAsset(string path, byte[] bytes, BundleAssetKind kind, string? name = null) =>
        Add(path, bytes, kind, name, new Vector2(0.5f, 0.5f));

    /// <summary>The manifest of what was added so far; throws <see cref="ArgumentException"/> when it breaks the rules.</summary>
    public BundleManifest BuildManifest() => new(Name, [.. scenes], [.. assets]);

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        var manifest = BuildManifest();
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleManifest.EntryName, manifest.ToUtf8(), Compression);
            foreach (var path in manifest.ScenePaths.Concat(manifest.Assets.Select(a => a.Path)))
            {
                var alreadyPacked = KindOf(path) is BundleAssetKind.Sprite or BundleAssetKind.Audio or BundleAssetKind.Video;
                Write(zip, path, files[path], alreadyPacked ? CompressionLevel.NoCompression : Compression);
            }
        }

        return output.ToArray();
    }

    /// <summary>Writes the bundle file atomically (a reader sees the old file or the new one).</summary>
    public void WriteTo(string path) => AtomicFile.WriteAllBytes(path, ToArray());

    private BundleWriter Add(string path, byte[] bytes, BundleAssetKind kind, string? name, Vector2 pivot)
    {
        var assetName = name ?? Path.GetFileNameWithoutExtension(path);
        if (assets.Any(a => a.Name == assetName))
        {
            throw new ArgumentException($"bundle '{Name}': the asset name '{assetName}' of '{path}' is already used", nameof(path));
        }

        AddEntry(path, bytes);
        assets.Add(new BundleManifestAsset(assetName, path, kind, pivot));
        return this;
    }

    private void AddEntry(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        BundlePaths.Check(path);
        if (path == BundleManifest.EntryName || !files.TryAdd(path, bytes))
        {
            throw new ArgumentException($"bundle '{Name}': the path '{path}' is already used", nameof(path));
        }
    }

    private static void Write(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
