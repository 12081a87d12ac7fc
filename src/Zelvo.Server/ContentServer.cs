/*
 * Hosts the content server inside the calling process and owns its web application and store from
 * start to stop. StartAsync builds the application, creates and initialises the store, wires the
 * endpoints through Configure and publishes the addresses once listening. StopAsync takes down the
 * application first and the store second; Stop, RunAsync and DisposeAsync end in it. _app and
 * _store are set together after a successful start, and _app alone decides whether the server
 * counts as running. Calls to start and stop must follow one another, not overlap, as both change
 * these fields.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zelvo.Server.Analytics;
using Zelvo.Server.Dashboard;
using Zelvo.Server.Faults;
using Zelvo.Server.Files;
using Zelvo.Server.Forms;
using Zelvo.Server.Storage;

namespace Zelvo.Server;

/// <summary>
/// The content server: files, analytics, forms and dashboard, hosted in the calling process.
/// Start it, read <see cref="BaseUrl"/>, stop or dispose it when done.
/// </summary>
public sealed partial class ContentServer : IAsyncDisposable
{
    private readonly ContentServerOptions _options;
    private readonly Action<ILoggingBuilder>? _configureLogging;
    private readonly TimeProvider _clock;
    private WebApplication? _app;
    private IContentStore? _store;

    /// <param name="options">What to serve and where to store.</param>
    /// <param name="configureLogging">Replaces the default console logging.</param>
    /// <param name="clock">The clock reports are stamped with; the system clock when null.</param>
    public ContentServer(ContentServerOptions options, Action<ILoggingBuilder>? configureLogging = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _configureLogging = configureLogging;
        _clock = clock ?? TimeProvider.System;
        // The configured rules are added once, here; the same Faults object then serves each start
        // of this instance.
        foreach (var rule in options.Faults.Rules)
        {
            Faults.Add(rule);
        }
    }

    /// <summary>The faults in force; consulted only when the server was started with faults enabled.</summary>
    public FaultRules Faults { get; } = new();

    /// <summary>The first address the server listens on, such as http://127.0.0.1:41523/ (available once started).</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Every address the server listens on.</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>The store reports and submissions go to (available once started).</summary>
    public IContentStore Store => _store ?? throw new InvalidOperationException("the server is not started");

    public bool IsRunning => _app is not null;

    /// <summary>
    /// Blocks the calling thread until the start is done; GetResult rethrows the original
    /// exception, not an AggregateException.
    /// </summary>
    public void Start() => StartAsync().GetAwaiter().GetResult();

    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("the server is already running");
        }

        // A relative root is resolved against the current directory; CreateStore needs the full
        // path for its prefix test.
        var contentRoot = Path.GetFullPath(_options.Files.ContentRoot);
        if (!Directory.Exists(contentRoot))
        {
            throw new DirectoryNotFoundException($"content root not found: {contentRoot}");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = contentRoot,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseUrls([.. _options.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.AddServerHeader = false);
        // Requests still open when the server stops get at most five seconds to finish.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        // Clearing comes first, so that a given callback starts from no providers and really
        // replaces the console.
        builder.Logging.ClearProviders();
        if (_configureLogging is not null)
        {
            _configureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
        }

        // Per-request hosting lines would cost more than the requests they describe.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.Services.AddSingleton(Options.Create(_options));
        builder.Services.AddSingleton(_clock);
        builder.Services.AddSingleton(Faults);

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var logger = loggers.CreateLogger("Zelvo.Server");
        // The store is never registered with the container, so disposing the application does not
        // dispose it; the failure path below and StopAsync must.
        IContentStore store;
        // CreateStore can refuse the database path after the application is already built, so the
        // application has to be released here.
        try
        {
            store = CreateStore(contentRoot, loggers);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        // The store is initialised before the application listens, so no request meets a store
        // that is not ready. On failure both are disposed and the fields stay untouched, which
        // leaves the server stopped.
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
            Configure(app, contentRoot, store);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        _app = app;
        _store = store;
        // Read only after the start, when a requested port 0 has been replaced by the port really
        // bound. The closing slash makes relative addresses resolve below the base instead of
        // replacing its last segment. With no addresses reported, BaseUrl keeps its earlier value.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        Addresses = [.. addresses.Select(a => new Uri(a.EndsWith('/') ? a : a + "/"))];
        BaseUrl = Addresses.Count > 0 ? Addresses[0] : BaseUrl;
        LogStarted(logger, string.Join(", ", addresses), contentRoot, _options.Faults.Enabled);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        // Cleared before the first await, so a later call, such as DisposeAsync after Stop,
        // returns at once. IsRunning is therefore already false while requests drain.
        _app = null;
        try
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // Runs even when the stop throws or is cancelled. The application goes first because
            // its request handlers use the store.
            await app.DisposeAsync().ConfigureAwait(false);
            if (_store is not null)
            {
                await _store.DisposeAsync().ConfigureAwait(false);
                _store = null;
            }
        }
    }

    /// <summary>Runs until <paramref name="cancellationToken"/> is cancelled, then stops.</summary>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        // Outside the try, so a failed or cancelled start reaches the caller as an exception.
        await StartAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop: fall through to the orderly shutdown.
        }

        // The caller's token is already cancelled here; passing it on would cut the orderly
        // shutdown short.
        await StopAsync(CancellationToken.None).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private IContentStore CreateStore(string contentRoot, ILoggerFactory loggers)
    {
        var storage = _options.Storage;
        // A PostgreSQL connection string wins; SqlitePath is then not looked at.
        if (!string.IsNullOrWhiteSpace(storage.PostgresConnectionString))
        {
            return new PostgresContentStore(storage.PostgresConnectionString, loggers.CreateLogger<PostgresContentStore>());
        }

        var database = Path.GetFullPath(storage.SqlitePath);
        // The separator is trimmed and added back so that only whole folder names match: with root
        // /srv/www, /srv/www/a.db is refused but /srv/www-data/a.db is accepted.
        if (database.StartsWith(contentRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the database {database} must not lie inside the served content root {contentRoot}");
        }

        return new SqliteContentStore(database, loggers.CreateLogger<SqliteContentStore>());
    }

    private void Configure(WebApplication app, string contentRoot, IContentStore store)
    {
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        // Middleware runs in the order it is added, so faults act before the dashboard gate and
        // the gate before static content. Keep the gate ahead of whatever it has to cover.
        if (_options.Faults.Enabled)
        {
            app.UseMiddleware<FaultMiddleware>();
        }

        app.UseDashboardGate(_options.Dashboard);
        app.UseStaticContent(contentRoot);

        var analyticsLog = loggers.CreateLogger("Zelvo.Server.Analytics");
        var formsLog = loggers.CreateLogger("Zelvo.Server.Forms");
        // The cast matters: a bare lambda taking HttpContext could bind to the RequestDelegate
        // overload, which would drop the returned IResult without writing it.
        app.MapPost(_options.Analytics.Path, (Func<HttpContext, Task<IResult>>)(context => AnalyticsEndpoint.HandleAsync(context, store, _options, _clock, analyticsLog)));
        app.MapPost(_options.Forms.Path, (Func<HttpContext, Task<IResult>>)(context => FormEndpoint.HandleAsync(context, store, _options, _clock, formsLog)));
        app.MapDashboard(_options, store, Faults, _clock, loggers.CreateLogger("Zelvo.Server.Dashboard"));
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Content server listening on {Addresses}, serving {ContentRoot} (faults {FaultsEnabled})")]
    private static partial void LogStarted(ILogger logger, string addresses, string contentRoot, bool faultsEnabled);
}
