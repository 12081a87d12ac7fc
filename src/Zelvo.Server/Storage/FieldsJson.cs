/*
 * Converts form fields to JSON text and back for the stores' fields column. Two fields named a
 * become [["a","1"],["a","2"]]; an object keyed by name could not hold both reliably.
 */
using System.Buffers;
using System.Text.Json;

namespace Zelvo.Server.Storage;

/// <summary>Form fields as a JSON array of [name, value] pairs, which keeps order and repeated names.</summary>
internal static class FieldsJson
{
    public static string Write(IReadOnlyList<FormField> fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds back output until it is flushed, so it must be disposed before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var field in fields)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(field.Name);
                writer.WriteStringValue(field.Value);
                writer.WriteEndArray();
            }

            writer.WriteEndArray();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static IReadOnlyList<FormField> Read(string json)
    {
        using var document = JsonDocument.Parse(json);
        var fields = new List<FormField>(document.RootElement.GetArrayLength());
        foreach (var pair in document.RootElement.EnumerateArray())
        {
            // Expects each element to be an array with the name first and the value second; a JSON
            // null becomes empty text.
            fields.Add(new FormField(pair[0].GetString() ?? "", pair[1].GetString() ?? ""));
        }

        return fields;
    }
}
