using Zelvo.Platform.Bundles;

namespace Zelvo.Authoring;

/// <summary>
/// The files of one bundle read from a source folder: "*.scene.json" files are scenes (in path order, after any
/// listed first), every other file an asset of the kind its extension gives. Files and folders whose name starts
/// with '.' are skipped.
/// </summary>
public sealed class BundleSource
{
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> fromOverlay = new(StringComparer.Ordinal);
    private string? overlayFolder;

    private BundleSource(string name, string folder)
    {
        Name = name;
        Folder = folder;
    }

    /// <summary>The bundle's name (its manifest name).</summary>
    public string Name { get; }

    /// <summary>The folder the files were read from, for messages.</summary>
    public string Folder { get; }

    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>Scene paths in the bundle's order: those of <see cref="SceneOrder"/> first, then the others by path.</summary>
    public IReadOnlyList<string> ScenePaths { get; private set; } = [];

    /// <summary>The name each asset loads by (its file name without extension, or its path when that name is taken).</summary>
    public IReadOnlyDictionary<string, string> AssetNames { get; private set; } = new Dictionary<string, string>();

    /// <summary>Scene paths asked to come first.</summary>
    public IReadOnlyList<string> SceneOrder { get; private set; } = [];

    /// <summary>
    /// Reads <paramref name="folder"/>, leaving out the subfolder <paramref name="skip"/> at its top. Problems go to
    /// <paramref name="problems"/>.
    /// </summary>
    public static BundleSource Read(string folder, string name, AuthoringProblems problems, string? skip = null, IReadOnlyList<string>? sceneOrder = null)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var source = new BundleSource(name, folder);
        if (!Directory.Exists(folder))
        {
            problems.Error(folder, "the folder does not exist");
            return source;
        }

        source.AddFolder(folder, skip, problems);

        source.Order(sceneOrder ?? [], problems);
        return source;
    }

    /// <summary>
    /// A copy of this source whose files are replaced or joined by those of <paramref name="overlay"/> (the reduced
    /// variant of an experience holds only what differs).
    /// </summary>
    public BundleSource WithOverlay(string overlay, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var copy = new BundleSource(Name, Folder);
        foreach (var (path, bytes) in files)
        {
            copy.files[path] = bytes;
        }

        copy.overlayFolder = overlay;
        copy.AddFolder(overlay, null, problems);
        copy.Order(SceneOrder, problems);
        return copy;
    }

    /// <summary>A bundle writer holding every file, scenes in the bundle's order.</summary>
    public BundleWriter ToWriter()
    {
        var writer = new BundleWriter(Name);
        foreach (var scene in ScenePaths)
        {
            writer.AddScene(scene, files[scene]);
        }

        foreach (var (path, bytes) in files)
        {
            if (!IsScene(path))
            {
                writer.AddAsset(path, bytes, BundleWriter.KindOf(path), AssetNames[path]);
            }
        }

        return writer;
    }

    public static bool IsScene(string path) => path.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file on disk a bundle path came from, for messages.</summary>
    public string DisplayPath(string path) =>
        Path.Combine(overlayFolder is not null && fromOverlay.Contains(path) ? overlayFolder : Folder, path.Replace('/', Path.DirectorySeparatorChar));

    private void AddFolder(string folder, string? skip, AuthoringProblems problems)
    {
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            var parts = path.Split('/');
            if (parts.Any(part => part.StartsWith('.')) || (skip is not null && parts.Length > 1 && parts[0] == skip))
            {
                continue;
            }

            if (BundlePaths.Problem(path) is { } problem)
            {
                problems.Error(Path.Combine(folder, path), $"cannot be a bundle path: {problem}");
                continue;
            }

            try
            {
                files[path] = File.ReadAllBytes(file);
                if (overlayFolder is not null)
                {
                    fromOverlay.Add(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Error(Path.Combine(folder, path), $"couldn't be read: {e.Message}");
            }
        }
    }

    private void Order(IReadOnlyList<string> first, AuthoringProblems problems)
    {
        var order = new List<string>();
        foreach (var path in first)
        {
            if (!IsScene(path) || !files.ContainsKey(path))
            {
                problems.Error(Folder, $"the scene '{path}' listed first is not a *.scene.json file of the folder");
            }
            else if (!order.Contains(path))
            {
                order.Add(path);
            }
        }

        SceneOrder = [.. order];
        order.AddRange(files.Keys.Where(p => IsScene(p) && !order.Contains(p)));
        ScenePaths = order;

        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in ScenePaths)
        {
            // Scenes load by name, so two with the same file name would hide one another.
            var sceneName = BundlePaths.SceneName(path);
            if (!names.TryAdd(sceneName, path))
            {
                problems.Error(DisplayPath(path), $"the scene name '{sceneName}' is also that of '{names[sceneName]}'");
            }
        }

        var assetNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in files.Keys.Where(p => !IsScene(p)))
        {
            var assetName = Path.GetFileNameWithoutExtension(path);
            if (!taken.TryAdd(assetName, path))
            {
                problems.Warning(DisplayPath(path), $"the asset name '{assetName}' is also that of '{taken[assetName]}'; this one loads by its path only");
                assetName = path;
                taken.TryAdd(assetName, path);
            }

            assetNames[path] = assetName;
        }

        AssetNames = assetNames;
    }
}
