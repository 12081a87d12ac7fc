/*
 * Writes a GET request straight to a TCP socket, so that the target reaches the server unchanged,
 * and returns the status code with the whole response text, headers included.
 */
using System.Net.Sockets;
using System.Text;

namespace Zelvo.Server.Tests.Support;

/// <summary>Sends a request line exactly as written, which HttpClient would normalise first.</summary>
public static class RawHttp
{
    public static async Task<(int Status, string Response)> GetAsync(Uri server, string rawTarget)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        await using var stream = tcp.GetStream();
        // ReadToEndAsync below returns only when the server ends the connection, which
        // "Connection: close" asks for.
        var request = Encoding.Latin1.GetBytes($"GET {rawTarget} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var response = await reader.ReadToEndAsync();
        // The second word of the status line: "HTTP/1.1 404 Not Found" gives 404.
        var status = int.Parse(response.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response);
    }
}
