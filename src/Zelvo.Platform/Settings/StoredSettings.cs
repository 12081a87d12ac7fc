/*
 * Keeps typed values in memory and mirrors them to one JSON file. The constructor loads the file
 * through Read; after that the getters answer from the dictionary by way of TryGet, while setters
 * and deletes change it and raise two flags through MarkChanged. In a store made by Register,
 * Process runs at the end of the frame and calls Save if something changed; Save then writes the
 * whole dictionary again. One lock guards the dictionary and is held during the file write. A
 * store made with the constructor alone has no per-frame flush and relies on Save or Dispose.
 */
using System.Globalization;
using System.Text.Json;
using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Settings;

/// <summary>
/// The app's persistent key-value store: text, int and float entries in one JSON file, replaced atomically.
/// Changes are written at the end of every frame in which something changed, on <see cref="Save"/> and on dispose.
/// A missing entry reads as "", 0 or 0; an entry of another type reads as the default too (an int entry has no
/// float value). Keys are compared ordinally. Thread-safe, though the system uses it from the main thread.
/// </summary>
/// <remarks>File: {"key": {"text": "…"} | {"int": 1} | {"float": 1.5}, …}; non-finite floats are written as the texts "NaN", "Infinity", "-Infinity".</remarks>
public sealed class StoredSettings : IFrameProcessor, IDisposable
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly Log log;
    private Engine? engine;
    /// <summary>
    /// Tells Process to attempt a write. Save lowers it before writing, so a failed write isn't
    /// attempted again in every following frame.
    /// </summary>
    private bool changedSinceWrite;
    /// <summary>
    /// Tells Save that memory is ahead of the file. It is lowered after a successful write, so a
    /// failure leaves it raised and the next Save tries again.
    /// </summary>
    private bool unsaved;

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public StoredSettings(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = path;
        this.log = log;
        // Read needs FilePath and the log, so it comes last. It takes no lock because no other
        // code can hold this instance yet.
        Read();
    }

    public string FilePath { get; }

    /// <summary>Opens the store at <paramref name="path"/>, registers it in the engine's services and flushes it at the end of every frame.</summary>
    public static StoredSettings Register(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The file is already loaded when the engine field is set. That field is what lets Dispose
        // take the processor out again.
        var settings = new StoredSettings(path, engine.Log) { engine = engine };
        engine.Services.Set(settings);
        engine.AddProcessor(FramePhase.EndOfFrame, settings);
        return settings;
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public string GetString(string key) => GetString(key, string.Empty);

    /// <summary>
    /// A Text entry can't hold null, since SetString and ReadEntry both refuse it; that is what the
    /// "!" relies on.
    /// </summary>
    public string GetString(string key, string defaultValue) => TryGet(key, EntryType.Text, out var e) ? e.Text! : defaultValue;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => TryGet(key, EntryType.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) => TryGet(key, EntryType.Float, out var e) ? e.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryType.Text, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(EntryType.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryType.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            // Removing an absent key changes nothing, so it causes no write.
            if (entries.Remove(key))
            {
                MarkChanged();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count > 0)
            {
                entries.Clear();
                MarkChanged();
            }
        }
    }

    /// <summary>Writes the entries now when anything is unsaved. A failure is logged and retried on the next change or save.</summary>
    public void Save()
    {
        lock (gate)
        {
            changedSinceWrite = false;
            if (!unsaved)
            {
                return;
            }

            try
            {
                // Serialise runs inside the lock, so the entries can't change while they are
                // enumerated. If the write throws, the next line is skipped and the data still
                // counts as unsaved.
                AtomicFile.WriteAllBytes(FilePath, Serialise());
                unsaved = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Stored settings couldn't be written to '{FilePath}': {e.Message}");
            }
        }
    }

    void IFrameProcessor.Process(Engine frameEngine)
    {
        // Read without the lock: a stale false only delays the write by one frame.
        if (changedSinceWrite)
        {
            Save();
        }
    }

    /// <summary>Writes what is unsaved and stops the per-frame flush.</summary>
    public void Dispose()
    {
        // Unregistering comes before the last save, so no later frame flushes a disposed store.
        // The engine is null for a store that wasn't made by Register, and on a second call.
        engine?.RemoveProcessor(FramePhase.EndOfFrame, this);
        engine = null;
        Save();
    }

    /// <summary>
    /// Succeeds when the key exists with exactly this type: after SetInt("a", 1), GetFloat("a", 2f)
    /// returns 2. On a type mismatch the out value is still the stored entry, so callers may use it
    /// only when the result is true.
    /// </summary>
    private bool TryGet(string key, EntryType type, out Entry entry)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out entry) && entry.Type == type;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Compares type and value, so storing the same value again causes no write. Record
            // equality uses float.Equals, under which NaN equals NaN, so setting NaN every frame
            // doesn't rewrite the file either.
            if (entries.TryGetValue(key, out var old) && old == entry)
            {
                return;
            }

            entries[key] = entry;
            MarkChanged();
        }
    }

    /// <summary>
    /// Call with the lock held, after the dictionary was changed.
    /// </summary>
    private void MarkChanged()
    {
        unsaved = true;
        changedSinceWrite = true;
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its last bytes into the buffer;
        // ToArray must stay after it or the JSON would be cut short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            // Sorting makes the output independent of dictionary order: equal entries give equal
            // bytes.
            foreach (var (key, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Type)
                {
                    case EntryType.Text:
                        writer.WriteString("text", entry.Text);
                        break;
                    case EntryType.Int:
                        writer.WriteNumber("int", entry.Int);
                        break;
                    default:
                        // JSON has no number for NaN or the infinities, and WriteNumber throws on
                        // them, so they go out as invariant-culture text that ReadEntry parses
                        // back.
                        if (float.IsFinite(entry.Float))
                        {
                            writer.WriteNumber("float", entry.Float);
                        }
                        else
                        {
                            writer.WriteString("float", entry.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Fills the dictionary without raising the change flags, so merely opening a store writes
    /// nothing.
    /// </summary>
    private void Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"it cannot be read ({e.Message})");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file must hold one JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The indexer lets a repeated key through; the last one in the file wins.
                entries[property.Name] = ReadEntry(property);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Loading is all or nothing: if the third entry is bad, the two already read are
            // dropped as well.
            entries.Clear();
            SetAside($"it is damaged ({e.Message})");
        }
    }

    private static Entry ReadEntry(JsonProperty property)
    {
        var value = property.Value;
        // With exactly one property guaranteed, First below can't fail.
        if (value.ValueKind != JsonValueKind.Object || value.GetPropertyCount() != 1)
        {
            throw new FormatException($"entry '{property.Name}' must be an object with one of \"text\", \"int\", \"float\"");
        }

        var typed = value.EnumerateObject().First();
        // The type names are case-sensitive. GetInt32 throws FormatException for 1.5 or an
        // out-of-range number and InvalidOperationException for a string, and Read catches both.
        // The guarded "float" arm must precede the plain one, because GetSingle throws on a
        // string.
        return typed.Name switch
        {
            "text" => new Entry(EntryType.Text, typed.Value.GetString() ?? throw new FormatException($"entry '{property.Name}' has a null text"), 0, 0f),
            "int" => new Entry(EntryType.Int, null, typed.Value.GetInt32(), 0f),
            "float" when typed.Value.ValueKind == JsonValueKind.String => new Entry(EntryType.Float, null, 0, float.Parse(typed.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
            "float" => new Entry(EntryType.Float, null, 0, typed.Value.GetSingle()),
            _ => throw new FormatException($"entry '{property.Name}' has the unknown type '{typed.Name}'"),
        };
    }

    private void SetAside(string problem)
    {
        var aside = FilePath + ".corrupt";
        try
        {
            // Overwriting keeps a single set-aside copy, the latest. Moving the file away also
            // keeps the next save from replacing the unreadable data.
            File.Move(FilePath, aside, overwrite: true);
            log.Error($"Stored settings file '{FilePath}' couldn't be read because {problem}; it was moved to '{aside}' and the settings start empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Stored settings file '{FilePath}' couldn't be read because {problem}, nor moved to '{aside}' ({e.Message}); the settings start empty");
        }
    }

    private enum EntryType
    {
        Text,
        Int,
        Float,
    }

    /// <summary>
    /// Type says which of the three values counts. The other two must stay null or 0, as the
    /// setters and ReadEntry leave them, or equal entries would compare as different in Set.
    /// </summary>
    private readonly record struct Entry(EntryType Type, string? Text, int Int, float Float);
}
