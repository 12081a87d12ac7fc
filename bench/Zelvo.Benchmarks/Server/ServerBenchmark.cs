/*
 * Compares the content server with nginx under equal load and prints rates and ratios. Run checks
 * the arguments and owns the temp folder; Measure fills the served root, picks a load generator
 * and starts both servers; Compare does the timed runs one after another, so the servers are never
 * loaded at the same time. The order matters: files are written and made readable before nginx
 * starts, and both servers are stopped before the folder is deleted. Exit codes are 0 for success,
 * 1 for failed requests or missing reports, 2 for bad arguments or no nginx, and 130 when
 * interrupted.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Zelvo.Authoring;
using Zelvo.Server;

namespace Zelvo.Benchmarks.Server;

/// <summary>
/// Whole-program figures on loopback, each as a ratio to nginx measured in the same run with the same load:
/// GETs of a 1 MB and a 64 KB file from a packed sample root, and analytics POSTs stored in SQLite against
/// nginx answering a static 200 at the same path.
/// Usage: server [seconds per run, 1-60, default 5] [connections, 1-1024, default 64].
/// </summary>
public static class ServerBenchmark
{
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var connections = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 64;
        if (seconds is < 1 or > 60 || connections is < 1 or > 1024)
        {
            Console.Error.WriteLine("usage: server [seconds 1-60] [connections 1-1024]");
            return 2;
        }

        var nginx = NginxReference.Find();
        if (nginx is null)
        {
            Console.Error.WriteLine("server benchmark: nginx is not installed (apt-get install nginx)");
            return 2;
        }

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps Ctrl+C from ending the process outright, so the token can unwind the run and
            // the finally blocks stop the servers and remove the folder.
            e.Cancel = true;
            cancel.Cancel();
        };

        var folder = Directory.CreateTempSubdirectory("zelvo-bench-server-").FullName;
        try
        {
            return Measure(nginx, folder, TimeSpan.FromSeconds(seconds), connections, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("server benchmark: interrupted");
            // The shell convention for a program ended by Ctrl+C: 128 plus signal number 2.
            return 130;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Measure(string nginxExecutable, string folder, TimeSpan duration, int connections, CancellationToken cancellation)
    {
        var root = Path.Combine(folder, "root");
        var packed = CataloguePacker.Pack(Path.Combine(RepositoryRoot(), "content", "catalogue"), root);
        // Label, path below the root and size in bytes. The second entry also serves as nginx's
        // start-up probe.
        var files = new[] { ("1 MB", "ZelvoApp/bench/large.bin", 1_000_000), ("64 KB", "ZelvoApp/bench/small.bin", 64_000) };
        // Random bytes barely compress, and the fixed seed makes the files the same on each run.
        var random = new Random(5);
        foreach (var (_, path, size) in files)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        // Has to follow the writing of the files, since it changes only what exists at this
        // moment.
        OpenToNginxWorkers(folder);
        // wrk is preferred; the in-process client is used only where wrk is not found. wrk gets a
        // quarter of the cores, held between 1 and 8: 2 cores give 1 thread, 16 give 4 and 64 give
        // 8.
        var wrk = WrkLoad.Find();
        ILoadGenerator load = wrk is null
            ? new HttpClientLoad(connections)
            : new WrkLoad(wrk, folder, Math.Clamp(Environment.ProcessorCount / 4, 1, 8), connections);

        var options = new ContentServerOptions();
        options.Files.ContentRoot = root;
        options.Storage.SqlitePath = Path.Combine(folder, "server.db");
        var analyticsPath = options.Analytics.Path;
        // Read once, so the date in the posted report and the days counted in the store agree even
        // if midnight passes during the run.
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        // The body is already form-encoded. The invariant culture keeps the slashes in the date,
        // which other cultures may replace, and encoding turns them into %2F.
        var report = "app=ZelvoApp&id=1&name=Bosque%20M%C3%A1gico&action=registerOpened&date="
            + WebUtility.UrlEncode(today.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));

        Console.WriteLine($"server: loopback, {load.Description}, {duration.TotalSeconds:F0} s per run after {Warmup.TotalSeconds:F0} s warm-up, "
            + $"{Environment.ProcessorCount} cores; sample root of {packed.Files.Count} packed files plus the two test files");
        var server = new ContentServer(options, logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Warning));
        server.Start();
        try
        {
            // Probing with a real file shows that the workers can read the root, not just that the
            // port answers. nginx is disposed on leaving this block, before the content server.
            using var nginx = NginxReference.Start(nginxExecutable, Path.Combine(folder, "nginx"), root, analyticsPath, files[1].Item2);
            return Compare(server, nginx, load, files.Select(f => (f.Item1, f.Item2)).ToArray(), analyticsPath, report, today, duration, cancellation) ? 0 : 1;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Prints every figure and ratio; false when any request failed or a report went unstored.</summary>
    private static bool Compare(ContentServer server, NginxReference nginx, ILoadGenerator load, (string Label, string Path)[] files,
        string analyticsPath, string report, DateOnly today, TimeSpan duration, CancellationToken cancellation)
    {
        var failed = false;
        foreach (var (label, path) in files)
        {
            var ours = Timed(load, new LoadTarget(new Uri(server.BaseUrl, path)), duration, cancellation);
            var theirs = Timed(load, new LoadTarget(new Uri(nginx.BaseUrl, path)), duration, cancellation);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"files GET {label,-6}: zelvo {ours.RequestsPerSecond,9:F0} req/s {ours.MegabytesPerSecond,8:F1} MB/s | nginx {theirs.RequestsPerSecond,9:F0} req/s {theirs.MegabytesPerSecond,8:F1} MB/s | ratio {ours.RequestsPerSecond / theirs.RequestsPerSecond:F2}"));
            // The single | evaluates both sides, so a failure of one server does not hide the
            // message about the other.
            failed |= Failures("zelvo", path, ours) | Failures("nginx", path, theirs);
        }

        var ingestTarget = new LoadTarget(new Uri(server.BaseUrl, analyticsPath.TrimStart('/')), report);
        // Warm-up and measurement are separate calls here, unlike in Timed, because the stored
        // count has to be read between them. If the store holds 10,000 reports after the warm-up
        // and 60,050 at the end, 50,050 belong to the measured run; with 50,000 answered, that
        // passes.
        load.Run(ingestTarget, Warmup, cancellation);
        var storedBefore = StoredReports(server, today);
        var ingestion = load.Run(ingestTarget, duration, cancellation);
        var stored = StoredReports(server, today) - storedBefore;
        var reference = Timed(load, new LoadTarget(new Uri(nginx.BaseUrl, analyticsPath.TrimStart('/')), report), duration, cancellation);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"analytics POST  : zelvo {ingestion.RequestsPerSecond,9:F0} req/s (SQLite) | nginx return 200 {reference.RequestsPerSecond,9:F0} req/s | ratio {ingestion.RequestsPerSecond / reference.RequestsPerSecond:F2}"));

        // Requests cut off when the timer stops may be stored without being counted as answered, never the reverse.
        var answered = ingestion.Requests - ingestion.Failures;
        Console.WriteLine($"analytics stored: {stored} reports for {answered} answered 200 (warm-up excluded)");
        failed |= Failures("zelvo", analyticsPath, ingestion) | Failures("nginx", analyticsPath, reference) | stored < answered;
        return !failed;
    }

    /// <summary>A warm-up run, then the measured one.</summary>
    private static LoadResult Timed(ILoadGenerator load, LoadTarget target, TimeSpan duration, CancellationToken cancellation)
    {
        load.Run(target, Warmup, cancellation);
        return load.Run(target, duration, cancellation);
    }

    /// <summary>
    /// Returns true when the run is unusable and prints why. A run without a single answer counts
    /// as failed even with no recorded failure, since its rate would mean nothing.
    /// </summary>
    private static bool Failures(string who, string path, LoadResult result)
    {
        if (result.Failures == 0 && result.Requests > 0)
        {
            return false;
        }

        Console.Error.WriteLine($"server benchmark: {who} {path}: {result.Failures} failures in {result.Requests} requests");
        return true;
    }

    /// <summary>
    /// Adds up the counts of all activity entries around today. Asking from the day before to the
    /// day after keeps today inside the range whether or not the store includes the end dates.
    /// </summary>
    private static long StoredReports(ContentServer server, DateOnly today) =>
        server.Store.GetDailyActivityAsync(today.AddDays(-1), today.AddDays(1)).GetAwaiter().GetResult().Sum(c => c.Count);

    /// <summary>nginx workers run as nobody when started by root; they need to read the temp folder.</summary>
    private static void OpenToNginxWorkers(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Mode 755: the execute bits let other users pass through a folder to the files below it.
        // The files get 644, readable by everyone and writable only by the owner.
        const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // The enumeration below lists only what is inside the folder, so the folder itself is set
        // first. The local constant named File hides the class, hence the full System.IO.File.
        System.IO.File.SetUnixFileMode(folder, Folder);
        foreach (var directory in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
        {
            System.IO.File.SetUnixFileMode(directory, Folder);
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            System.IO.File.SetUnixFileMode(file, File);
        }
    }

    /// <summary>
    /// Climbs from the program's folder until the solution file appears. The base directory
    /// normally ends in a separator, so the first step may only strip that: "/r/bin/" becomes
    /// "/r/bin", then "/r". Above the file system root GetDirectoryName gives null, which ends the
    /// search with the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var at = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(at, "Zelvo.slnx")))
        {
            at = Path.GetDirectoryName(at) ?? throw new DirectoryNotFoundException("the repository root (Zelvo.slnx) was not found above the benchmark");
        }

        return at;
    }
}
