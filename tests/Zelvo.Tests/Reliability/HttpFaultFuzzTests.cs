/*
 * Runs the app's HTTP component against a real local server that injects faults, and checks how
 * each transfer ends. InitializeAsync writes a catalogue and a package, then starts the server
 * before each test. A test sets a fault on a path, starts a request and steps the engine by hand
 * until an outcome appears or a wall-clock limit runs out. Download does this for one file and
 * returns a problem text, or null when the rules hold.
 */
using System.Diagnostics;
using System.Globalization;

using Zelvo.Platform;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Net;
using Zelvo.Server;
using Zelvo.Server.Faults;
using Zelvo.Tests.Reliability.Fuzzing;
using ZelvoApp;

namespace Zelvo.Tests.Reliability;

/// <summary>
/// Downloads and posts of the app against the real content server injecting its faults, chosen by a seed: every
/// transfer ends (in a bounded time) as a whole file or a failure with an error text, never a partial target and
/// never a leftover temporary file; a garbled catalogue is refused by the catalogue reader.
/// </summary>
public sealed class HttpFaultFuzzTests : IAsyncLifetime
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Combined with a label and the case index in CaseSeed, so a failing case can be repeated
    /// without running those before it.
    /// </summary>
    private const int Seed = 7321;
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-httpfuzz-").FullName;
    /// <summary>
    /// The served bytes are kept in package and catalogue so that downloads can be compared with
    /// them.
    /// </summary>
    private readonly byte[] package = FuzzSamples.Packages()[0];
    private byte[] catalogue = [];
    private ContentServer server = null!;

    /// <summary>
    /// The files are in place before the server starts. The content root is the parent of ZelvoApp,
    /// which is why the URLs below begin with /ZelvoApp/.
    /// </summary>
    public async Task InitializeAsync()
    {
        var root = Path.Combine(folder, "root", "ZelvoApp");
        Directory.CreateDirectory(root);
        catalogue = FuzzSamples.Catalogues()[1];
        File.WriteAllBytes(Path.Combine(root, "ZelvoJson"), catalogue);
        File.WriteAllBytes(Path.Combine(root, "bosquemagico.zip"), package);
        var options = new ContentServerOptions();
        options.Files.ContentRoot = Path.Combine(folder, "root");
        options.Storage.SqlitePath = Path.Combine(folder, "server.db");
        options.Faults.Enabled = true;
        server = new ContentServer(options, _ => { });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since it works with files and a database in the folder about to
        // be deleted.
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A fault mode chosen by <paramref name="random"/>, every kind and odd values included.</summary>
    public static FaultMode PickFault(Random random) => random.Next(9) switch
    {
        0 => new FaultMode(FaultKind.Status, new[] { 100, 101, 204, 206, 301, 304, 307, 400, 404, 416, 500, 503, 599, 999 }[random.Next(14)]),
        1 => new FaultMode(FaultKind.Status, 100 + random.Next(900)),
        2 => new FaultMode(FaultKind.Delay, random.Next(300)),
        3 => new FaultMode(FaultKind.Stall),
        4 => new FaultMode(FaultKind.Trickle, 20_000 + random.Next(200_000)),
        5 => new FaultMode(FaultKind.Truncate, random.Next(3) == 0 ? 0 : random.Next(4000)),
        6 => new FaultMode(FaultKind.Drop),
        7 => new FaultMode(FaultKind.Garbage),
        _ => new FaultMode(FaultKind.Delay, 0),
    };

    [Fact]
    public void Downloads_under_injected_faults_end_whole_or_failed()
    {
        // Problems are collected instead of asserted one at a time, so one run reports each
        // failing case with its index and fault.
        var problems = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // One Random per case feeds the fault, the file and then the earlier file in Download,
            // in that order. Changing the order changes what each index tests.
            var random = new Random(FuzzRunner.CaseSeed(Seed, "http", i));
            var fault = PickFault(random);
            var file = random.Next(2) == 0 ? "ZelvoJson" : "bosquemagico.zip";
            // Clears the fault of the previous case, which may have been set on the other file.
            server.Faults.Clear();
            server.Faults.Set("/ZelvoApp/" + file, fault);
            if (Download(file, fault, random) is { } problem)
            {
                problems.Add($"case {i} ({fault} on {file}): {problem}");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Posts_under_injected_faults_end_with_a_logged_outcome()
    {
        var logs = new MemoryLogSink();
        var log = new Log();
        log.AddSink(logs);
        var engine = new Engine(new EngineOptions { Log = log });
        try
        {
            var http = engine.CreateObject("Http").AddComponent<AppHTTP>();
            // The limit is well below the ten seconds the loop waits, so a stalled post has time
            // to end by itself.
            http.timeOut = 1f;
            engine.Step(Frame);
            const int Posts = 24;
            for (var i = 0; i < Posts; i++)
            {
                var random = new Random(FuzzRunner.CaseSeed(Seed, "post", i));
                var fault = PickFault(random);
                server.Faults.Set("/admin_db/", fault);
                var form = new WebForm();
                form.AddField("app", "app");
                form.AddField("id", i);
                // The index wraps round when there are fewer hostile texts than posts.
                form.AddField("name", HostileTexts.All[i % HostileTexts.All.Count]);
                form.AddField("action", "registerOpened");
                form.AddField("date", "07/03/2021");
                // A new log entry is the sign that the post has ended. Posts run one after another
                // on the same engine, so the entry belongs to the current one.
                var before = logs.Entries.Count;
                http.sendPost(new Uri(server.BaseUrl, "/admin_db/app/php/analyticsController.php").ToString(), form, "sent " + i.ToString(CultureInfo.InvariantCulture));
                var clock = Stopwatch.StartNew();
                // The request advances through the engine's steps, so the loop must keep stepping.
                // The clock turns a hang into a failed assertion.
                while (logs.Entries.Count == before && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    engine.Step(Frame);
                    Thread.Sleep(1);
                }

                Assert.True(logs.Entries.Count > before, $"post {i} under {fault} logged no outcome");
                var line = logs.Entries[^1];
                // The bare prefix has 12 characters, so the line needs at least 13, meaning some
                // text between the last brackets.
                Assert.True(line.Text.Length > "[AppHTTP]-[]".Length, $"post {i} under {fault}: empty outcome '{line.Text}'");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Two ways of getting no final answer: a stalled reply, and status 139, which lies in the 1xx
    /// range that HTTP treats as interim, so a client goes on waiting.
    /// </summary>
    [Theory]
    [InlineData("status:139")]
    [InlineData("stall")]
    public void A_post_the_server_never_answers_ends_at_the_time_limit(string mode)
    {
        server.Faults.Set("/forms", FaultMode.Parse(mode));
        var logs = new MemoryLogSink();
        var log = new Log();
        log.AddSink(logs);
        var engine = new Engine(new EngineOptions { Log = log });
        try
        {
            var http = engine.CreateObject("Http").AddComponent<AppHTTP>();
            http.timeOut = 0.5f;
            engine.Step(Frame);
            var url = new Uri(server.BaseUrl, "/forms").ToString();
            http.sendPost(url, new WebForm(), "sent");
            var clock = Stopwatch.StartNew();
            while (logs.Entries.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                engine.Step(Frame);
                Thread.Sleep(1);
            }

            // Exactly one error is allowed, and it must give the limit set above and the full URL.
            Assert.Equal($"[AppHTTP]-[Tiempo limite (0.5) excedido para ({url})]", Assert.Single(logs.LinesAt(LogLevel.Error)));
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Returns null when the transfer kept the rules, otherwise a text saying which one broke.
    /// </summary>
    private string? Download(string file, FaultMode fault, Random random)
    {
        var local = Path.Combine(folder, "local");
        Directory.CreateDirectory(local);
        var target = Path.Combine(local, file);
        // Half the cases start with an installed file, to show that a failed download leaves it
        // alone. The others start with none.
        var previous = random.Next(2) == 0 ? "installed before"u8.ToArray() : null;
        if (previous is null)
        {
            // The folder is shared by the cases of a run, so an earlier download may have left
            // this file. Deleting a missing file does nothing.
            File.Delete(target);
        }
        else
        {
            File.WriteAllBytes(target, previous);
        }

        var engine = new Engine(new EngineOptions { Log = new Log() });
        try
        {
            var http = engine.CreateObject("Http").AddComponent<AppHTTP>();
            http.timeOut = 0.5f;
            engine.Step(Frame);
            var url = new Uri(server.BaseUrl, "/ZelvoApp/" + file).ToString();
            http.downloadFile([url], target, showProgress: true);
            var clock = Stopwatch.StartNew();
            // Waits up to 15 seconds of real time against a limit of 0.5, so reaching the end
            // means the download hung.
            while (!http.taskCompleted && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                engine.Step(Frame);
                Thread.Sleep(1);
            }

            if (!http.taskCompleted)
            {
                return "the download did not end";
            }

            // Checked before the status, because neither success nor failure may leave the _dw
            // file behind.
            if (File.Exists(target + "_dw"))
            {
                return "the temporary file was left";
            }

            var served = file == "ZelvoJson" ? catalogue : package;
            var now = File.Exists(target) ? File.ReadAllBytes(target) : null;
            if (http.status != DownloadStatus.DownloadSuccesful)
            {
                // With no earlier file, both sides must be null: a failed download may not create
                // the target either.
                return SameBytes(now, previous) ? null : "a failed download changed the target";
            }

            if (now is null)
            {
                return "a successful download left no file";
            }

            // Garbage changes the content but keeps the length, so the bytes cannot be compared
            // with those served and only the length is checked.
            if (fault.Kind == FaultKind.Garbage)
            {
                if (now.Length != served.Length)
                {
                    return "the garbled file has another length";
                }

                if (file == "ZelvoJson")
                {
                    // The app's guard against a 200 answer that is not a catalogue.
                    try
                    {
                        // Reaching the next line means the reader accepted garbage. The expected
                        // path is the CatalogueFormatException, which returns null.
                        CatalogueJson.Parse(System.Text.Encoding.UTF8.GetString(now), target);
                        return "a garbled catalogue read as a catalogue";
                    }
                    catch (CatalogueFormatException)
                    {
                        return null;
                    }
                }

                // A garbled package passes on its length alone, as its content is not opened here.
                return null;
            }

            // For the other faults success means identical bytes, so a truncated body reported as
            // a success is a problem.
            return SameBytes(now, served) ? null : $"a successful download holds {now.Length} bytes, not the {served.Length} served";
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Null stands for a missing file and equals only null, so an empty file does not count as a
    /// missing one.
    /// </summary>
    private static bool SameBytes(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);
}
