using System.Text.Json;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Settings;

/// <summary>
/// Settings assets: JSON files "NAME.json" in the app's settings folder (content/settings), each read into a class by
/// public field name (see <see cref="Load{T}"/>) with the development overrides applied. Each asset is read once and
/// the same instance is handed to every caller: settings are read-only at run time and callers must not change them.
/// </summary>
public sealed class SettingsAssets
{
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Log log;

    public SettingsAssets(string folder, Log log, SettingsOverrides? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = folder;
        this.log = log;
        Overrides = overrides ?? SettingsOverrides.None;
    }

    /// <summary>The folder the assets are read from.</summary>
    public string Folder { get; }

    public SettingsOverrides Overrides { get; }

    /// <summary>Creates the engine's settings assets service.</summary>
    public static SettingsAssets Register(Engine engine, string folder, SettingsOverrides? overrides = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var assets = new SettingsAssets(folder, engine.Log, overrides);
        engine.Services.Set(assets);
        return assets;
    }

    /// <summary>
    /// The settings asset <paramref name="name"/> as a <typeparamref name="T"/>: a new instance (its field initialisers
    /// are the defaults) filled from "NAME.json", then from the override file, then from the field overrides. Cached: the
    /// same instance every time. An asset class derived from <see cref="Asset"/> gets <paramref name="name"/> as its name.
    /// Throws <see cref="SettingsAssetException"/> naming the file and field when the file is missing (and no override
    /// file is given), is not JSON, or does not fit the class; the error is logged too.
    /// </summary>
    public T Load<T>(string name) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (cache.TryGetValue(name, out var cached))
            {
                return cached as T ?? throw Fail(new SettingsAssetException($"settings asset '{name}' is already loaded as a {cached.GetType().Name}, not a {typeof(T).Name}"));
            }

            try
            {
                var result = Read<T>(name);
                cache[name] = result;
                return result;
            }
            catch (SettingsAssetException e)
            {
                throw Fail(e);
            }
        }
    }

    private T Read<T>(string name) where T : class, new()
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            throw new SettingsAssetException($"'{name}' is not a settings asset name");
        }

        var result = new T();
        if (result is Asset asset)
        {
            asset.Name = name;
        }

        var path = Path.Combine(Folder, name + ".json");
        var overrideFiles = Overrides.Files.Where(f => f.Asset == name).Select(f => f.File).ToArray();
        if (File.Exists(path))
        {
            FillFromFile(result, path);
        }
        else if (overrideFiles.Length == 0)
        {
            throw new SettingsAssetException($"{path}: settings asset '{name}' not found");
        }

        foreach (var file in overrideFiles)
        {
            if (!File.Exists(file))
            {
                throw new SettingsAssetException($"{file}: override file of settings asset '{name}' not found");
            }

            FillFromFile(result, file);
            log.Info($"Settings asset '{name}' overridden from '{file}'");
        }

        foreach (var (_, field, value) in Overrides.Fields.Where(f => f.Asset == name))
        {
            var source = $"override {name}.{field}";
            var info = SettingsJson.FindField(typeof(T), field) ?? throw SettingsJson.Error(source, field, $"{typeof(T).Name} has no field '{field}'");
            using var document = ParseValue(value);
            SettingsJson.SetField(result, info, document.RootElement, source, field);
            log.Info($"Settings asset '{name}': field '{field}' overridden");
        }

        return result;
    }

    private static void FillFromFile(object target, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new SettingsAssetException($"{path}: not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsAssetException($"{path}: cannot be read: {e.Message}", e);
        }

        using (document)
        {
            SettingsJson.Fill(target, document.RootElement, path, string.Empty);
        }
    }

    // A value that is not JSON is a text, so "--setting AppSettings.jsonName=Other" needs no quotes.
    private static JsonDocument ParseValue(string value)
    {
        try
        {
            return JsonDocument.Parse(value);
        }
        catch (JsonException)
        {
            return JsonDocument.Parse(JsonSerializer.Serialize(value));
        }
    }

    private SettingsAssetException Fail(SettingsAssetException e)
    {
        log.Error($"Settings asset couldn't be loaded: {e.Message}");
        return e;
    }
}
