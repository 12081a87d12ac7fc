/*
 * Provides a small loopback HTTP server for tests, with routes that can answer normally, stall or
 * break off. The constructor starts listening and runs an accept loop; each connection is served
 * in its own task, which reads one request, records it, looks up its route and lets the handler
 * write the raw response. One cancellation source is shared by the loop, the reads and the
 * handlers, and Dispose uses it to end them. Map routes before the client sends its request, or
 * the path answers 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvo.Platform.Tests.Net;

/// <summary>A request as the test server received it.</summary>
public sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The URL-encoded form fields of the body, decoded, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> FormFields =>
        BodyText.Length == 0
            ? []
            : BodyText.Split('&').Select(pair =>
            {
                // Each pair must contain an equals sign. The first one splits it, so "a=b=c" gives
                // the key a and the value b=c.
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                return new KeyValuePair<string, string>(Decode(pair[..equals]), Decode(pair[(equals + 1)..]));
            }).ToArray();

    /// <summary>
    /// Plus signs become spaces before unescaping, so an escaped plus survives: "a+b%2Bc" gives "a
    /// b+c".
    /// </summary>
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}

/// <summary>Writes what a route answers, byte by byte as the test wants it (faults included).</summary>
public delegate Task RouteHandler(ReceivedRequest request, Stream connection, CancellationToken stopping);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection, with fault modes
/// a real server shows: never answering, stalling after the first bytes, dropping the connection mid-body.
/// Unmapped paths answer 404.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, RouteHandler> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> received = new();
    /// <summary>
    /// Keeps each accepted client so that Dispose can close those whose handlers are still waiting.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> connections = [];
    private readonly Task acceptLoop;

    public LoopbackHttpServer()
    {
        listener.Start();
        // The real port is known only once the listener has started.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<ReceivedRequest> Requests => received.ToArray();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Matches the request target exactly, query string and case included: a route for "/a" does
    /// not serve "/a?x=1". Mapping a path again replaces its handler, and returning the server
    /// allows chained calls.
    /// </summary>
    public LoopbackHttpServer Map(string path, RouteHandler handler)
    {
        routes[path] = handler;
        return this;
    }

    /// <summary>A port on which nothing listens: connections to it are refused.</summary>
    public static int FreePort()
    {
        // Binding to port 0 makes the system choose a number; stopping the probe then leaves that
        // port without a listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static RouteHandler Bytes(byte[] body, string contentType = "application/octet-stream") =>
        async (_, connection, token) =>
        {
            await WriteHeadAsync(connection, 200, "OK", body.Length, contentType, token);
            await connection.WriteAsync(body, token);
        };

    public static RouteHandler Text(string body, int status = 200, string reason = "OK") =>
        async (_, connection, token) =>
        {
            // Content-Length counts bytes, not characters, so the text is encoded first: "ñ" is
            // one character but two bytes.
            var bytes = Encoding.UTF8.GetBytes(body);
            await WriteHeadAsync(connection, status, reason, bytes.Length, "text/plain; charset=utf-8", token);
            await connection.WriteAsync(bytes, token);
        };

    public static RouteHandler Status(int status, string reason) => Text($"error {status}", status, reason);

    /// <summary>Accepts the request and says nothing until the server is disposed.</summary>
    public static RouteHandler NeverAnswer() =>
        async (_, _, token) => await Task.Delay(Timeout.Infinite, token);

    /// <summary>Sends the head and the first <paramref name="firstCount"/> bytes, then the rest once <paramref name="release"/> completes.</summary>
    public static RouteHandler Stalling(byte[] body, int firstCount, Task release) =>
        async (_, connection, token) =>
        {
            await WriteHeadAsync(connection, 200, "OK", body.Length, "application/octet-stream", token);
            await connection.WriteAsync(body.AsMemory(0, firstCount), token);
            // The first bytes are flushed before waiting, so the client can receive them while the
            // rest is held back.
            await connection.FlushAsync(token);
            // Waiting with the token lets Dispose end the handler even if the release task never
            // completes.
            await release.WaitAsync(token);
            await connection.WriteAsync(body.AsMemory(firstCount), token);
        };

    /// <summary>Announces the whole body, sends <paramref name="sentCount"/> bytes of it and closes the connection.</summary>
    public static RouteHandler DropMidBody(byte[] body, int sentCount) =>
        async (_, connection, token) =>
        {
            // The head promises the full length but fewer bytes follow. When the handler returns,
            // ServeAsync closes the connection and the client sees the body end early.
            await WriteHeadAsync(connection, 200, "OK", body.Length, "application/octet-stream", token);
            await connection.WriteAsync(body.AsMemory(0, sentCount), token);
        };

    /// <summary>
    /// Writes the status line and headers up to the blank line. The length is taken as given and
    /// not checked against what the handler sends, which DropMidBody relies on.
    /// </summary>
    public static async Task WriteHeadAsync(Stream connection, int status, string reason, long length, string contentType, CancellationToken token)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: {contentType}\r\nConnection: close\r\n\r\n";
        await connection.WriteAsync(Encoding.ASCII.GetBytes(head), token);
    }

    /// <summary>Waits (in real time, without stepping anything) until the condition holds.</summary>
    public static void WaitFor(Func<bool> condition, int timeoutMilliseconds = 10_000)
    {
        // TickCount64 counts milliseconds since system start, so clock changes do not move the
        // deadline. The condition is tested before the deadline, so one that already holds passes
        // even with a timeout of 0.
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException("The condition did not hold in time");
            }

            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Cancelling comes first so that the loop and handlers see the stop; closing the listener
        // and clients then breaks off pending network calls. The token source is disposed last,
        // after waiting up to five seconds for the accept loop that uses it.
        stopping.Cancel();
        listener.Stop();
        foreach (var connection in connections)
        {
            connection.Dispose();
        }

        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener being stopped.
        }

        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            connections.Add(client);
            // Not awaited, so a handler that stalls does not keep other connections from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, stopping.Token);
                // The client closed before sending a full head, so there is nothing to record or
                // answer.
                if (request is null)
                {
                    return;
                }

                // Recorded before the handler runs, so a test can see the request even while its
                // answer is stalled or never comes.
                received.Enqueue(request);
                var handler = routes.TryGetValue(request.Path, out var found) ? found : Status(404, "Not Found");
                await handler(request, stream, stopping.Token);
                await stream.FlushAsync(stopping.Token);
                // Closing only the sending side tells the client that the response is over, before
                // the using block closes the socket.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server is stopping; the test reads what reached the server.
            }
        }
    }

    /// <summary>
    /// Reads until the blank line that ends the head, then as many body bytes as Content-Length
    /// announces. Gives null if the connection ends within the head; if it ends within the body,
    /// the request carries the bytes that arrived.
    /// </summary>
    private static async Task<ReceivedRequest?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        // The head may arrive in pieces, even split inside the closing line breaks, so the whole
        // buffer is searched again after each read.
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var count = await stream.ReadAsync(chunk, token);
            if (count == 0)
            {
                return null;
            }

            buffer.AddRange(chunk.AsSpan(0, count));
        }

        var lines = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        // Header names ignore case, and a repeated header keeps its last value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        // Without a Content-Length the body is taken to be empty, and the loop below reads nothing
        // more.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // Reading the head may already have brought in part of the body; it starts 4 bytes on,
        // after the two line breaks.
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var count = await stream.ReadAsync(chunk, token);
            if (count == 0)
            {
                break;
            }

            body.AddRange(chunk.AsSpan(0, count));
        }

        return new ReceivedRequest(requestLine[0], requestLine[1], headers, [.. body]);
    }

    /// <summary>
    /// Returns the index of the first byte of the double line break, or -1 while it is incomplete.
    /// For "A\r\n\r\n" that is 1, so the head is the 1 byte before it.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }
}
