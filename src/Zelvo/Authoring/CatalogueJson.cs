using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zelvo.Authoring;

/// <summary>Writes the catalogue file the app downloads: its fields in the app's order, indented.</summary>
public static class CatalogueJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,

        // The file is read by the app, never embedded in a page; names stay readable ("Año", not "A\u00F1o").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] ToUtf8(int imagesVersion, int msgVersion, bool msgVisible, IEnumerable<CatalogueEntry> experiences)
    {
        ArgumentNullException.ThrowIfNull(experiences);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("imagesVersion", imagesVersion);
            writer.WriteNumber("msgVersion", msgVersion);
            writer.WriteBoolean("msgVisible", msgVisible);
            writer.WriteStartArray("experiences");
            foreach (var entry in experiences)
            {
                writer.WriteStartObject();
                writer.WriteString("name", entry.Name);
                writer.WriteNumber("id", entry.Id);
                writer.WriteNumber("version", entry.Version);
                writer.WriteNumber("size", entry.Size);
                writer.WriteBoolean("lowQuality", entry.LowQuality);
                writer.WriteBoolean("visible", entry.Visible);
                writer.WriteBoolean("active", entry.Active);
                writer.WriteBoolean("zip", entry.Zip);
                writer.WriteString("orientation", entry.Orientation);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>A package size in whole megabytes, rounded up and at least 1 (the app's disk-space rule works on it).</summary>
    public static int Megabytes(long bytes) => (int)Math.Max(1, (bytes + (1 << 20) - 1) >> 20);
}
