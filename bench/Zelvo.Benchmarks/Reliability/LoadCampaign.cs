/*
 * Puts the content server under the same kind of load twice, once per database, and reports
 * throughput and latency. RunAsync gives each store half of the requested time and owns the
 * PostgreSQL cluster; RunOnceAsync starts a fresh server in its own temporary folder, drives it
 * and has the stored data verified. A problem in either run makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Zelvo.Server;
using Zelvo.Server.Tests.Load;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Benchmarks.Reliability;

/// <summary>
/// `bench load [seconds] [clients]`: concurrent clients posting reports, forms and bad requests to the content server,
/// first over SQLite, then over a throw-away PostgreSQL cluster; prints requests held, problems and latency percentiles.
/// </summary>
public static class LoadCampaign
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        var failed = false;
        // "|=" evaluates its right side whatever failed holds, so the PostgreSQL run takes place
        // even after problems with SQLite. The default of 60 seconds gives 30 to each.
        failed |= await RunOnceAsync("sqlite", null, seconds / 2, clients);
        var cluster = new PostgresCluster();
        await cluster.InitializeAsync();
        try
        {
            failed |= await RunOnceAsync("postgres", await cluster.CreateDatabaseAsync(), seconds / 2, clients);
        }
        finally
        {
            await cluster.DisposeAsync();
        }

        return failed ? 1 : 0;
    }

    /// <summary>
    /// Returns true when problems were found. A null connection string selects SQLite. Disposal
    /// runs in reverse order, so the server stops before its folder is removed.
    /// </summary>
    private static async Task<bool> RunOnceAsync(string store, string? connection, double seconds, int clients)
    {
        using var folder = new TempFolder("zelvo-bench-load");
        var options = new ContentServerOptions();
        options.Files.ContentRoot = folder.Combine("root");
        options.Storage.SqlitePath = folder.Combine("server.db");
        options.Storage.PostgresConnectionString = connection;
        Directory.CreateDirectory(options.Files.ContentRoot);
        await using var server = new ContentServer(options, _ => { });
        await server.StartAsync();
        var load = new IngestionLoad { Clients = clients, Duration = TimeSpan.FromSeconds(seconds), Seed = Environment.TickCount };
        var clock = Stopwatch.StartNew();
        await load.RunAsync(server.BaseUrl);
        // Taken before verification, so that checking the store does not lower the requests per
        // second.
        var elapsed = clock.Elapsed.TotalSeconds;
        await load.VerifyAsync(server.Store);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store}: {clients} clients, {load.Requests} requests in {elapsed:0.0} s ({load.Requests / elapsed:0} per s); reports stored {load.AcceptedReports}, forms stored {load.AcceptedForms}, bad requests refused {load.Rejected}; problems {load.Problems.Count}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{store}: latency p50 {load.Percentile(50):0.00} ms, p95 {load.Percentile(95):0.00} ms, p99 {load.Percentile(99):0.00} ms, max {load.Percentile(100):0.00} ms"));
        // Only the output is capped at 20; the result below uses the full count.
        foreach (var problem in load.Problems.Take(20))
        {
            Console.WriteLine($"PROBLEM {problem}");
        }

        return load.Problems.Count > 0;
    }
}
