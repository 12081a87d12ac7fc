using Microsoft.Extensions.Logging;
using Zelvo.Authoring;
using Zelvo.Platform.Logging;
using Zelvo.Server;

namespace Zelvo.Cli.Run;

/// <summary>
/// The sample catalogue served on a free loopback port: the content source packed into a server root in the
/// cache folder, and the content server over it. `zelvo run` points the app at it.
/// </summary>
public sealed class EmbeddedCatalogue : IAsyncDisposable
{
    private readonly Log log;

    private EmbeddedCatalogue(ContentServer server, string root, Log log)
    {
        Server = server;
        Root = root;
        this.log = log;
    }

    public ContentServer Server { get; }

    /// <summary>The packed server root.</summary>
    public string Root { get; }

    public Uri BaseUrl => Server.BaseUrl;

    /// <summary>Packs <paramref name="source"/> into <paramref name="cacheFolder"/> and starts a server over it.</summary>
    public static EmbeddedCatalogue Start(string source, string cacheFolder, Log log)
    {
        var root = Path.Combine(cacheFolder, "server-root");
        Directory.CreateDirectory(root);
        var packed = CataloguePacker.Pack(source, root);
        foreach (var warning in packed.Warnings)
        {
            log.Warning($"pack: {warning}");
        }

        var options = new ContentServerOptions();
        options.Files.ContentRoot = root;
        options.Storage.SqlitePath = Path.Combine(cacheFolder, "server.db");
        var server = new ContentServer(options, logging => logging.ClearProviders().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        server.Start();
        log.Info($"embedded content server at {server.BaseUrl} serving {packed.Catalogue.Count} experiences");
        return new EmbeddedCatalogue(server, root, log);
    }

    /// <summary>Stops the server, first logging what it recorded during the run ("registerOpened 1, registerDownload 1").</summary>
    public async ValueTask DisposeAsync()
    {
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var counts = await Server.Store.GetDailyActivityAsync(today.AddDays(-1), today.AddDays(1)).ConfigureAwait(false);
        var byAction = counts.GroupBy(c => c.Action, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Sum(c => c.Count)}");
        log.Info($"embedded content server recorded: {string.Join(", ", byAction.DefaultIfEmpty("no reports"))}");
        await Server.DisposeAsync().ConfigureAwait(false);
    }
}
