/*
 * Models the manifest entry of a bundle and converts it between JSON bytes and a checked object.
 * Parse reads in two stages: Keys, Text and Array check the JSON's shape while ReadAsset builds
 * each asset, then the constructor runs Validate on names and paths. A manifest built from code
 * passes through the same constructor, so both routes keep the same name and path rules. Validate
 * reports ArgumentException, which Parse turns into BundleFormatException; callers of the
 * constructor get it as it is. ToUtf8 writes the form that Parse accepts.
 */
using System.Numerics;
using System.Text.Json;

namespace Zelvo.Platform.Bundles;

/// <summary>
/// The table of contents of a bundle, stored as the entry "manifest.json":
/// {"format": "zelvo-bundle/1", "name": text, "scenes": [entry path...], "assets": [{"name", "path", "kind", "pivot"?}...]}.
/// Kinds are written in lower case ("sprite", "audio"...); "pivot" is [x, y] in 0..1 and only allowed on sprites.
/// Reading is strict: an unknown or missing key, a wrong type, a bad path or a repeated name is an error.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";

    /// <summary>
    /// Parse compares this text exactly, so changing it makes bundles written with the earlier
    /// value unreadable.
    /// </summary>
    public const string FormatId = "zelvo-bundle/1";

    private const int MaxNameLength = 256;

    public BundleManifest(string name, IReadOnlyList<string> scenePaths, IReadOnlyList<BundleManifestAsset> assets)
    {
        Name = name;
        ScenePaths = scenePaths;
        Assets = assets;
        // Runs last because it reads the three properties. The lists are kept, not copied, so a
        // caller that changes them afterwards escapes these checks.
        Validate();
    }

    public string Name { get; }

    /// <summary>Entry paths of the scenes, in the bundle's order (the first is the one an experience opens).</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    public IReadOnlyList<BundleManifestAsset> Assets { get; }

    /// <summary>Reads a manifest; throws <see cref="BundleFormatException"/> saying what is wrong.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        JsonDocument document;
        try
        {
            // The document keeps using the memory it is given, so the span has to be copied to an
            // array first. A valid manifest nests only 4 deep (root, "assets", one asset,
            // "pivot"), well within the limit of 8.
            document = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new BundleFormatException($"{EntryName} is not valid JSON: {e.Message}", e);
        }

        // The elements read below belong to the document and die with it. Only strings, kinds and
        // vectors go into the result, so the manifest outlives the disposal.
        using (document)
        {
            var root = document.RootElement;
            var keys = Keys(root, "the manifest", "format", "name", "scenes", "assets");
            var format = Text(keys["format"], "format");
            if (format != FormatId)
            {
                throw Error($"\"format\" is '{format}', expected '{FormatId}'");
            }

            var name = Text(keys["name"], "name");
            var scenes = new List<string>();
            foreach (var (item, i) in Array(keys["scenes"], "scenes"))
            {
                scenes.Add(Text(item, $"scenes[{i}]"));
            }

            var assets = new List<BundleManifestAsset>();
            foreach (var (item, i) in Array(keys["assets"], "assets"))
            {
                assets.Add(ReadAsset(item, $"assets[{i}]"));
            }

            // Name and path rules live in Validate, which knows nothing of JSON; its exception is
            // translated here so that readers of a file deal with a single exception type.
            try
            {
                return new BundleManifest(name, scenes, assets);
            }
            catch (ArgumentException e)
            {
                throw new BundleFormatException($"{EntryName}: {e.Message}", e);
            }
        }
    }

    /// <summary>The manifest as indented UTF-8 JSON.</summary>
    public byte[] ToUtf8()
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read: disposal flushes the JSON it
        // still holds, and without it the array could be cut short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatId);
            writer.WriteString("name", Name);
            writer.WriteStartArray("scenes");
            foreach (var scene in ScenePaths)
            {
                writer.WriteStringValue(scene);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", asset.Name);
                writer.WriteString("path", asset.Path);
                writer.WriteString("kind", KindName(asset.Kind));
                // ReadAsset refuses a pivot on any other kind, so writing one there would make the
                // manifest unreadable. The pivot of such an asset is dropped and reads back as the
                // centre.
                if (asset.Kind == BundleAssetKind.Sprite)
                {
                    writer.WriteStartArray("pivot");
                    writer.WriteNumberValue(asset.Pivot.X);
                    writer.WriteNumberValue(asset.Pivot.Y);
                    writer.WriteEndArray();
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Serves both writing and reading, so the enum's member names are part of the file format:
    /// Sprite is stored as "sprite", and renaming the member would orphan existing manifests.
    /// </summary>
    public static string KindName(BundleAssetKind kind) => kind.ToString().ToLowerInvariant();

    private static BundleManifestAsset ReadAsset(JsonElement item, string where)
    {
        var keys = Keys(item, where, "name", "path", "kind", "?pivot");
        var kindText = Text(keys["kind"], $"{where}.kind");
        // The cast to a nullable kind makes "no match" null instead of the enum's default value,
        // which would pass as a real kind. The comparison is exact, so "Sprite" or "0" is refused.
        var kind = Enum.GetValues<BundleAssetKind>().Cast<BundleAssetKind?>().FirstOrDefault(k => KindName(k!.Value) == kindText)
            ?? throw Error($"{where}.kind: unknown kind '{kindText}' (expected one of {string.Join(", ", Enum.GetValues<BundleAssetKind>().Select(KindName))})");
        // Kept when "pivot" is absent, which is the case for each asset that is not a sprite.
        var pivot = new Vector2(0.5f, 0.5f);
        if (keys.TryGetValue("pivot", out var pivotValue))
        {
            if (kind != BundleAssetKind.Sprite)
            {
                throw Error($"{where}.pivot: only sprites have a pivot");
            }

            // Anything that is not a number becomes NaN, which fails the range test below. So
            // [0.5, "a"] turns into 0.5 and NaN and gets the same error as [0.5, 2].
            var values = Array(pivotValue, $"{where}.pivot").Select(p => p.Item.ValueKind == JsonValueKind.Number ? p.Item.GetSingle() : float.NaN).ToArray();
            if (values.Length != 2 || !values.All(v => v is >= 0f and <= 1f))
            {
                throw Error($"{where}.pivot: expected [x, y] with both numbers in 0..1");
            }

            pivot = new Vector2(values[0], values[1]);
        }

        // Only the type of name and path is checked here; their content and uniqueness wait for
        // Validate, which sees the whole list.
        return new BundleManifestAsset(Text(keys["name"], $"{where}.name"), Text(keys["path"], $"{where}.path"), kind, pivot);
    }

    private void Validate()
    {
        CheckName(Name, "the bundle name");
        // One set covers scenes and assets, so a path cannot be both. BundleReader relies on this
        // when it compares counts. Comparison is ordinal: "a.png" and "A.png" are two paths.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in ScenePaths)
        {
            BundlePaths.Check(scene);
            if (!paths.Add(scene))
            {
                throw new ArgumentException($"the path '{scene}' is listed twice");
            }
        }

        // Asset names have a set of their own: a name may equal some path, but not another asset's
        // name.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in Assets)
        {
            CheckName(asset.Name, "an asset name");
            BundlePaths.Check(asset.Path);
            if (!names.Add(asset.Name))
            {
                throw new ArgumentException($"the asset name '{asset.Name}' is used twice");
            }

            if (!paths.Add(asset.Path))
            {
                throw new ArgumentException($"the path '{asset.Path}' is listed twice");
            }

            // The manifest's own entry is never listed; BundleReader counts it apart from the
            // listed paths.
            if (asset.Path == EntryName)
            {
                throw new ArgumentException($"'{EntryName}' cannot be an asset");
            }
        }

        if (ScenePaths.Contains(EntryName))
        {
            throw new ArgumentException($"'{EntryName}' cannot be a scene");
        }
    }

    private static void CheckName(string name, string what)
    {
        // The length counts UTF-16 units: 256 pass, 257 do not. A name made only of white space is
        // refused too.
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength || name.Any(char.IsControl))
        {
            throw new ArgumentException($"{what} '{name}' must be 1 to {MaxNameLength} characters without control characters");
        }
    }

    /// <summary>
    /// Checks an object against its permitted keys and returns its values by key. A leading "?" in
    /// the list marks a key as optional: "?pivot" lets "pivot" appear but does not require it.
    /// </summary>
    private static Dictionary<string, JsonElement> Keys(JsonElement element, string where, params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error($"{where} must be a JSON object");
        }

        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!allowed.Contains(property.Name) && !allowed.Contains("?" + property.Name))
            {
                throw Error($"{where}: unknown key '{property.Name}'");
            }

            // JsonDocument lets repeated keys through, so they are caught here rather than having
            // one value silently win.
            if (!result.TryAdd(property.Name, property.Value))
            {
                throw Error($"{where}: the key '{property.Name}' appears twice");
            }
        }

        // Once this loop passes, callers may index required keys directly; optional ones still
        // need TryGetValue.
        foreach (var key in allowed.Where(k => k[0] != '?'))
        {
            if (!result.ContainsKey(key))
            {
                throw Error($"{where}: the key '{key}' is missing");
            }
        }

        return result;
    }

    /// <summary>
    /// A JSON null has a value kind of its own and is refused here, so the string returned is not
    /// null.
    /// </summary>
    private static string Text(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Error($"{where} must be a text");

    /// <summary>
    /// The index is paired with each item so that errors can name the place, as in "assets[2].kind
    /// must be a text".
    /// </summary>
    private static IEnumerable<(JsonElement Item, int Index)> Array(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().Select((item, i) => (item, i)).ToArray() : throw Error($"{where} must be an array");

    private static BundleFormatException Error(string problem) => new($"{EntryName}: {problem}");

    public override string ToString() => $"{Name}: {ScenePaths.Count} scenes, {Assets.Count} assets";
}
