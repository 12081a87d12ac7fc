/*
 * Turns a ZelvoARData catalogue into indented JSON text and back, holding no state between calls.
 * Write walks the record and its entries with a forward-only writer. ReadFile loads a file's text
 * and hands it to Parse, which fills a new record and leaves the experiences array to ReadEntries.
 * Int, Bool and Text check the kind of each known value, so a mismatch surfaces as a
 * CatalogueFormatException naming the source and the field. The field names are literals on both
 * sides and must stay equal, or a written value is skipped as unknown when read back.
 */
using System.Text;
using System.Text.Json;

namespace ZelvoApp;

/// <summary>
/// Reads and writes catalogue files. Writing: one indented object, fields in record order (head first), entries as an
/// array of objects. Reading: unknown fields are ignored and missing ones keep their defaults, but a value of the wrong
/// kind, or text that is not a JSON object, is refused: a captive portal page or a cut-off download is no catalogue.
/// </summary>
public static class CatalogueJson
{
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// A catalogue nests three levels: root object, experiences array, entry object. The limit of
    /// 16 leaves room for unknown nested fields; deeper text fails as a JsonException, which Parse
    /// converts.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 16 };

    /// <summary>The catalogue as the text of a catalogue file.</summary>
    public static string Write(ZelvoARData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var buffer = new MemoryStream();
        // The writer holds back output until it is flushed, so this inner block must end before
        // the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("imagesVersion", data.imagesVersion);
            writer.WriteNumber("msgVersion", data.msgVersion);
            writer.WriteBoolean("msgVisible", data.msgVisible);
            writer.WriteStartArray("experiences");
            // Entries are written in list order, whatever their visible and active flags say.
            foreach (var entry in data.experiences)
            {
                writer.WriteStartObject();
                WriteText(writer, "name", entry.name);
                writer.WriteNumber("id", entry.id);
                writer.WriteNumber("version", entry.version);
                writer.WriteNumber("size", entry.size);
                writer.WriteBoolean("lowQuality", entry.lowQuality);
                writer.WriteBoolean("visible", entry.visible);
                writer.WriteBoolean("active", entry.active);
                writer.WriteBoolean("zip", entry.zip);
                WriteText(writer, "orientation", entry.orientation);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // GetBuffer avoids a copy but returns the whole backing array, usually longer than the
        // content, so the count has to come from Length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Parses catalogue text; throws <see cref="CatalogueFormatException"/> naming <paramref name="source"/>.</summary>
    public static ZelvoARData Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, ReaderOptions);
        }
        catch (JsonException e)
        {
            throw new CatalogueFormatException($"{source}: not JSON ({e.Message})", e);
        }

        // Elements are only valid while the document is open. The record outlives it because it
        // receives plain numbers, flags and strings.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new CatalogueFormatException($"{source}: a catalogue is a JSON object, found {root.ValueKind}");
            }

            var data = new ZelvoARData();
            foreach (var property in root.EnumerateObject())
            {
                // Names match case-sensitively, and there is no default case, so other fields are
                // passed over. When a number or flag is repeated, the last one wins; a repeated
                // experiences array appends its entries to those already read.
                switch (property.Name)
                {
                    case "imagesVersion":
                        data.imagesVersion = Int(property.Value, source, property.Name);
                        break;
                    case "msgVersion":
                        data.msgVersion = Int(property.Value, source, property.Name);
                        break;
                    case "msgVisible":
                        data.msgVisible = Bool(property.Value, source, property.Name);
                        break;
                    case "experiences":
                        ReadEntries(property.Value, data.experiences, source);
                        break;
                }
            }

            return data;
        }
    }

    /// <summary>Reads and parses a catalogue file; throws <see cref="CatalogueFormatException"/> or an I/O error.</summary>
    public static ZelvoARData ReadFile(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    private static void ReadEntries(JsonElement value, List<ZelvoARZcloudData> entries, string source)
    {
        // A null array counts as no entries and adds nothing to the list.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new CatalogueFormatException($"{source}: experiences: expected an array, found {value.ValueKind}");
        }

        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Zero-based position used in error messages: a bad size in the second entry is
            // reported as "experiences[1].size".
            var where = $"experiences[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new CatalogueFormatException($"{source}: {where}: expected an object, found {item.ValueKind}");
            }

            var entry = new ZelvoARZcloudData();
            foreach (var property in item.EnumerateObject())
            {
                var field = $"{where}.{property.Name}";
                switch (property.Name)
                {
                    case "name":
                        entry.name = Text(property.Value, source, field);
                        break;
                    case "id":
                        entry.id = Int(property.Value, source, field);
                        break;
                    case "version":
                        entry.version = Int(property.Value, source, field);
                        break;
                    case "size":
                        entry.size = Int(property.Value, source, field);
                        break;
                    case "lowQuality":
                        entry.lowQuality = Bool(property.Value, source, field);
                        break;
                    case "visible":
                        entry.visible = Bool(property.Value, source, field);
                        break;
                    case "active":
                        entry.active = Bool(property.Value, source, field);
                        break;
                    case "zip":
                        entry.zip = Bool(property.Value, source, field);
                        break;
                    case "orientation":
                        entry.orientation = Text(property.Value, source, field);
                        break;
                }
            }

            // Added once its fields are read; one bad field throws and rejects the whole
            // catalogue, not just this entry.
            entries.Add(entry);
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2147483648 or 1.5, which are refused here too, as is null; negative values pass.
    /// </summary>
    private static int Int(JsonElement value, string source, string field) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new CatalogueFormatException($"{source}: {field}: expected a 32-bit integer, found {Shorten(value)}");

    /// <summary>
    /// Only the JSON literals count: 1, "true" and null are refused.
    /// </summary>
    private static bool Bool(JsonElement value, string source, string field) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new CatalogueFormatException($"{source}: {field}: expected true or false, found {Shorten(value)}"),
    };

    /// <summary>
    /// Null is accepted here, unlike in Int and Bool, because WriteText writes a missing text as
    /// null and it must read back the same.
    /// </summary>
    private static string? Text(JsonElement value, string source, string field) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new CatalogueFormatException($"{source}: {field}: expected a text, found {Shorten(value)}"),
    };

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }

    private static string Shorten(JsonElement value)
    {
        // The raw text keeps a string's quotes, so the message tells "5" from 5. Beyond 40
        // characters, 37 are kept plus three dots, which makes 40 again and keeps a long value
        // from flooding the message.
        var raw = value.GetRawText();
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}
