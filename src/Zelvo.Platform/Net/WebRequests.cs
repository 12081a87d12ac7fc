using System.Net;
using System.Text;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Net;

/// <summary>
/// The engine's HTTP client (<c>engine.Services.Get&lt;WebRequests&gt;()</c>): starts transfers that run in
/// the background on one shared connection pool and are polled from the main thread. Transfers outlive
/// the routines and components that started them; disposing the service aborts those still running.
/// </summary>
public sealed class WebRequests : IDisposable
{
    private readonly Log log;
    private readonly Lock gate = new();
    private readonly CancellationTokenSource shutdown = new();
    private HttpClient? client;
    private int running;
    private bool disposed;

    public WebRequests(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>Transfers started and not yet ended.</summary>
    public int RunningCount => Volatile.Read(ref running);

    /// <summary>
    /// Sends a GET and streams a successful answer's body into <paramref name="filePath"/> (created or
    /// truncated, its folder created when missing). The file is left where it is in every case: moving it
    /// into place, or deleting it after a failure, is the caller's decision. An answer with a status of
    /// 400 or more writes nothing.
    /// </summary>
    public WebRequest Get(string url, string filePath, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return Start(new WebRequest(HttpMethod.Get, url, filePath, null, headers, log));
    }

    /// <summary>Sends a GET and keeps the answer body as text.</summary>
    public WebRequest GetText(string url, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Start(new WebRequest(HttpMethod.Get, url, null, null, headers, log));
    }

    /// <summary>Posts the form's fields, in order, URL-encoded UTF-8; the answer body is kept as text.</summary>
    public WebRequest PostForm(string url, WebForm form, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(form.Encode()));
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(WebForm.ContentType);
        return Start(new WebRequest(HttpMethod.Post, url, null, body, headers, log));
    }

    private WebRequest Start(WebRequest request)
    {
        HttpClient http;
        CancellationToken stopping;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            http = client ??= CreateClient();
            stopping = shutdown.Token;
            running++;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                await request.RunAsync(http, stopping).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref running);
            }
        });
        return request;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };

        // Callers decide how long they wait (a transfer may legitimately take many minutes).
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        // The token source stays undisposed: transfers still unwinding keep reading its token.
        shutdown.Cancel();
        client?.Dispose();
    }
}
