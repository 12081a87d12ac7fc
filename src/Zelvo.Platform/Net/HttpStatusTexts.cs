/*
 * Supplies the text a WebRequest reports as its Error. The constants cover transfers that failed
 * without a usable answer or while its body was being read or stored, chosen from the exception
 * caught or the URL check. ForStatus covers answers of status 400 or more, joining a literal
 * "HTTP/1.1", the code and the phrase looked up by ReasonPhrase.
 */
using System.Globalization;

namespace Zelvo.Platform.Net;

/// <summary>The error texts of failed transfers. Callers match on some of them, so they never change.</summary>
public static class HttpStatusTexts
{
    public const string CannotResolveHost = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    /// <summary>
    /// Used for Abort and for engine shutdown; after Abort it also replaces network errors, but a
    /// file write failure keeps its own text.
    /// </summary>
    public const string Aborted = "Request aborted";
    public const string SecureConnectionFailed = "Unable to complete SSL connection";
    /// <summary>
    /// The answer ended early, or an I/O or socket error came without a more specific kind.
    /// </summary>
    public const string ReceiveFailed = "Failed to receive data";
    public const string InvalidResponse = "Received an invalid response from the server";
    /// <summary>
    /// The URL does not parse as absolute; checked before anything is sent.
    /// </summary>
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string WriteFailed = "Failed to write the downloaded data to disk";
    public const string UnknownError = "Unknown network error";

    /// <summary>
    /// Starts at 400 because lower codes count as success and get no error text. A code missing
    /// here, such as 599, gives "HTTP/1.1 599 Unknown Error".
    /// </summary>
    private static readonly Dictionary<int, string> ReasonPhrases = new()
    {
        [400] = "Bad Request",
        [401] = "Unauthorized",
        [402] = "Payment Required",
        [403] = "Forbidden",
        [404] = "Not Found",
        [405] = "Method Not Allowed",
        [406] = "Not Acceptable",
        [407] = "Proxy Authentication Required",
        [408] = "Request Timeout",
        [409] = "Conflict",
        [410] = "Gone",
        [411] = "Length Required",
        [412] = "Precondition Failed",
        [413] = "Request Entity Too Large",
        [414] = "Request-URI Too Long",
        [415] = "Unsupported Media Type",
        [416] = "Requested Range Not Satisfiable",
        [417] = "Expectation Failed",
        [418] = "I'm a teapot",
        [421] = "Misdirected Request",
        [422] = "Unprocessable Entity",
        [423] = "Locked",
        [424] = "Failed Dependency",
        [426] = "Upgrade Required",
        [428] = "Precondition Required",
        [429] = "Too Many Requests",
        [431] = "Request Header Fields Too Large",
        [451] = "Unavailable For Legal Reasons",
        [500] = "Internal Server Error",
        [501] = "Not Implemented",
        [502] = "Bad Gateway",
        [503] = "Service Unavailable",
        [504] = "Gateway Timeout",
        [505] = "HTTP Version Not Supported",
        [506] = "Variant Also Negotiates",
        [507] = "Insufficient Storage",
        [508] = "Loop Detected",
        [510] = "Not Extended",
        [511] = "Network Authentication Required",
    };

    /// <summary>The standard reason phrase of a status code; codes without one read "Unknown Error".</summary>
    public static string ReasonPhrase(int statusCode) =>
        ReasonPhrases.TryGetValue(statusCode, out var phrase) ? phrase : "Unknown Error";

    /// <summary>The error text of an answer with status 400 or more: "HTTP/1.1 404 Not Found".</summary>
    public static string ForStatus(int statusCode) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {statusCode} {ReasonPhrase(statusCode)}");
}
