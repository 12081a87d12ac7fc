/*
 * Starts a real content server for a test and bundles it with its clock, captured logs, files and
 * HTTP client. StartAsync is the only way to get an instance: it builds the object, fills in the
 * options, lets the test adjust options and files, then starts the server and creates the client.
 * Disposal goes the other way, from client to server to folder.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Tests.Support;

/// <summary>A content server on a free loopback port over a temporary content root, with a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly TempFolder _folder = new();

    private RunningServer(ContentServerOptions options, FixedClock clock)
    {
        Options = options;
        Clock = clock;
        // Logs is set by its initialiser, which runs before this body. The server gets the options
        // object while its paths are still unset; StartAsync fills in the same object before
        // starting the server.
        Server = new ContentServer(options, logging => logging.AddProvider(Logs).SetMinimumLevel(LogLevel.Debug), clock);
    }

    public static DateTimeOffset DefaultNow { get; } = new(2021, 3, 7, 12, 0, 0, TimeSpan.Zero);

    public ContentServerOptions Options { get; }

    public FixedClock Clock { get; }

    public ContentServer Server { get; }

    public ListLoggerProvider Logs { get; } = new();

    public IContentStore Store => Server.Store;

    /// <summary>
    /// Null until the server has started, hence the null check in DisposeAsync.
    /// </summary>
    public HttpClient Client { get; private set; } = null!;

    public string Root => Options.Files.ContentRoot;

    public Uri BaseUrl => Server.BaseUrl;

    /// <summary>Starts a server; <paramref name="configure"/> sees options whose root and SQLite file are already set.</summary>
    public static async Task<RunningServer> StartAsync(Action<ContentServerOptions>? configure = null, Action<TempFolder>? content = null)
    {
        var options = new ContentServerOptions();
        var running = new RunningServer(options, new FixedClock(DefaultNow));
        options.Files.ContentRoot = running._folder.Combine("root");
        options.Storage.SqlitePath = running._folder.Combine("data", "server.db");
        Directory.CreateDirectory(options.Files.ContentRoot);
        // Runs after the defaults are set, so a test can replace them, and before the start, so
        // the server sees the result.
        configure?.Invoke(options);
        // The callback gets the temporary folder, not the content root, so files to be served must
        // be written under "root/".
        content?.Invoke(running._folder);
        await running.Server.StartAsync();
        // The address is read after the start, when the server has its port.
        running.Client = new HttpClient { BaseAddress = running.Server.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        return running;
    }

    /// <summary>Writes a file below the content root.</summary>
    public string WriteFile(string relativePath, byte[] content) => _folder.Write("root/" + relativePath, content);

    /// <summary>
    /// The caller owns this client; DisposeAsync disposes only Client.
    /// </summary>
    public HttpClient AuthorizedClient(string token)
    {
        var client = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    /// <summary>
    /// Fields are sent in the given order, and a name may occur more than once.
    /// </summary>
    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields) =>
        Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        await Server.DisposeAsync();
        // The server goes first, so that its database file is closed before the folder is deleted.
        _folder.Dispose();
    }
}
