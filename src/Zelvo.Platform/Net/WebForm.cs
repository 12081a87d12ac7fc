using System.Text;

namespace Zelvo.Platform.Net;

/// <summary>
/// Text fields of a form post, kept in the order they were added (a name may repeat). Sent as an
/// HTML form: URL-encoded UTF-8, <c>application/x-www-form-urlencoded</c>.
/// </summary>
public sealed class WebForm
{
    /// <summary>The media type of the encoded body.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = [];

    /// <summary>The fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public int Count => fields.Count;

    /// <summary>Appends a field; a missing value is sent as the empty text.</summary>
    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>Appends a field holding the decimal text of <paramref name="value"/>.</summary>
    public void AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The first value of the named field, or null.</summary>
    public string? Find(string name)
    {
        foreach (var field in fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The body as sent: name=value pairs joined by '&amp;', spaces as '+', everything else percent-encoded from UTF-8.</summary>
    public string Encode()
    {
        var builder = new StringBuilder();
        foreach (var field in fields)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            builder.Append(EncodeComponent(field.Key)).Append('=').Append(EncodeComponent(field.Value));
        }

        return builder.ToString();
    }

    private static string EncodeComponent(string text) =>
        Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
