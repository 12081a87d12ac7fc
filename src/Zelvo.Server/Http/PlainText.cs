using Microsoft.AspNetCore.Http;

namespace Zelvo.Server.Http;

internal static class PlainText
{
    /// <summary>A text/plain answer, the form the app's components read.</summary>
    public static IResult Answer(int status, string text) =>
        Results.Text(text, "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);
}
