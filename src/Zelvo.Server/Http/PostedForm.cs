/*
 * Reads a URL-encoded request body into a list of name and value pairs, bounded in bytes, field
 * count and field length. ReadAsync checks the headers and rents a buffer, and ReadBodyAsync fills
 * it, decodes it as UTF-8 and splits it with FormReader. Expected failures come back as a null
 * form with an HTTP status and a reason, which the caller can answer directly, while an aborted
 * request surfaces as an exception.
 */
using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Http;

/// <summary>The fields of a URL-encoded form POST in posted order, read within limits.</summary>
internal sealed class PostedForm
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, so a badly
    /// encoded body is refused rather than stored altered.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private PostedForm(List<FormField> fields) => Fields = fields;

    public List<FormField> Fields { get; }

    /// <summary>The value of the only field named <paramref name="name"/>; null when absent.</summary>
    public string? Single(string name, out bool repeated)
    {
        string? found = null;
        repeated = false;
        foreach (var field in Fields)
        {
            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                // The first value is kept and repeated turns true from the second match on. The
                // caller has to look at repeated, because the returned value alone does not show
                // it.
                repeated = found is not null;
                found ??= field.Value;
            }
        }

        return found;
    }

    /// <summary>Reads the form, or answers why it cannot be read (status code and reason).</summary>
    public static async Task<(PostedForm? Form, int Status, string Reason)> ReadAsync(
        HttpRequest request, int maxBodyBytes, int maxFields, int maxNameLength, int maxValueLength)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, StatusCodes.Status415UnsupportedMediaType, "expected a URL-encoded form");
        }

        // A declared length over the limit is refused before any read. ContentLength is null for a
        // chunked body, the comparison is then false, and the read loop enforces the limit
        // instead.
        if (request.ContentLength > maxBodyBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBodyBytes} bytes");
        }

        var sizeLimit = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        // The feature becomes read-only once reading of the body has begun, and setting the limit
        // then would throw.
        if (sizeLimit is { IsReadOnly: false })
        {
            sizeLimit.MaxRequestBodySize = maxBodyBytes;
        }

        // The one extra byte tells a body of exactly the limit from a longer one: with a limit of
        // 65536, reaching 65537 bytes proves it too large. Rent may hand out a larger array, so
        // the array's length is no measure of the limit.
        var body = ArrayPool<byte>.Shared.Rent(maxBodyBytes + 1);
        try
        {
            return await ReadBodyAsync(request, body, maxBodyBytes, maxFields, maxNameLength, maxValueLength).ConfigureAwait(false);
        }
        finally
        {
            // ReadBodyAsync has been awaited and its fields are strings of their own, so nothing
            // refers to the buffer once it goes back to the pool.
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static async Task<(PostedForm? Form, int Status, string Reason)> ReadBodyAsync(
        HttpRequest request, byte[] body, int maxBodyBytes, int maxFields, int maxNameLength, int maxValueLength)
    {
        var length = 0;
        try
        {
            int read;
            // One read may return only part of the body, so reading goes on until 0 marks the end.
            // While length is within the limit at least one byte of the buffer is free, so a 0
            // cannot come from a full buffer.
            while (length <= maxBodyBytes
                   && (read = await request.Body.ReadAsync(body.AsMemory(length), request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own limit, set in ReadAsync, can trip first; it gets the same answer as
            // the count below.
            return (null, StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBodyBytes} bytes");
        }

        if (length > maxBodyBytes)
        {
            return (null, StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBodyBytes} bytes");
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(body, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return (null, StatusCodes.Status400BadRequest, "body is not UTF-8");
        }

        var fields = new List<FormField>();
        using var reader = new FormReader(text)
        {
            ValueCountLimit = maxFields,
            KeyLengthLimit = maxNameLength,
            ValueLengthLimit = maxValueLength,
        };
        try
        {
            while (reader.ReadNextPair() is { } pair)
            {
                // Tested before adding, so exactly maxFields fields pass and the next one is
                // refused.
                if (fields.Count == maxFields)
                {
                    return (null, StatusCodes.Status400BadRequest, $"more than {maxFields} fields");
                }

                if (pair.Key.Length > maxNameLength || pair.Value.Length > maxValueLength)
                {
                    return (null, StatusCodes.Status400BadRequest, $"field {Shorten(pair.Key)} is longer than allowed");
                }

                // This runs on decoded text, so it also catches a NUL sent as %00. PostgreSQL text
                // and jsonb columns cannot hold that character.
                if (pair.Key.Contains('\0', StringComparison.Ordinal) || pair.Value.Contains('\0', StringComparison.Ordinal))
                {
                    return (null, StatusCodes.Status400BadRequest, "a field contains a NUL character");
                }

                fields.Add(new FormField(pair.Key, pair.Value));
            }
        }
        catch (InvalidDataException error)
        {
            // FormReader reports a name or value over its own limits with this exception.
            return (null, StatusCodes.Status400BadRequest, error.Message);
        }

        return (new PostedForm(fields), StatusCodes.Status200OK, "");
    }

    /// <summary>
    /// Keeps an overlong posted name from filling the answer and the log: at most 40 characters and
    /// three dots remain.
    /// </summary>
    private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "...";
}
