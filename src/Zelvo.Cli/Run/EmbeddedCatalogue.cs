using Microsoft.Extensions.Logging;
using Zelvo.Platform.Logging;
using Zelvo.Server;

namespace Zelvo.Cli.Run;

/// <summary>
/// The sample catalogue served on a free loopback port: the content source packed (when it changed) into a
/// server root shared by every run, and the content server over it, with a database of this run's own.
/// `zelvo run` points the app at it.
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

    /// <summary>
    /// Packs <paramref name="source"/> into <paramref name="root"/> unless that pack is current, and starts a
    /// server over it that stores into a database in <paramref name="runFolder"/>, injecting <paramref name="faults"/>
    /// ("PREFIX=MODE") when any are given.
    /// </summary>
    public static EmbeddedCatalogue Start(string source, string root, string runFolder, Log log, IReadOnlyList<string>? faults = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!SampleRoot.Ensure(source, root, log))
        {
            log.Info($"the sample content in {root} is current");
        }

        Directory.CreateDirectory(runFolder);
        var options = new ContentServerOptions();
        options.Files.ContentRoot = root;
        options.Storage.SqlitePath = Path.Combine(runFolder, "server.db");
        if (faults is { Count: > 0 })
        {
            options.Faults.Enabled = true;
            options.Faults.Rules.AddRange(faults);
            log.Warning($"the embedded content server injects faults: {string.Join(", ", faults)}");
        }

        var server = new ContentServer(options, logging => logging.ClearProviders().SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        server.Start();
        log.Info($"embedded content server at {server.BaseUrl} serving {root}");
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
