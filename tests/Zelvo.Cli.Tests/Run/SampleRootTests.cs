/*
 * Tests how the sample catalogue is packed into a cached root and when that pack is reused. The
 * constructor copies the sample into a temporary source folder, and both tests pack from that copy
 * into the same nested root path. One test calls SampleRoot.Ensure in sequence, where each step
 * relies on the state the previous one left. The other starts two embedded servers together and
 * checks that they share the pack but not their databases.
 */
using System.Net;
using Zelvo.Cli.Run;
using Zelvo.Platform.Logging;

namespace Zelvo.Cli.Tests.Run;

public sealed class SampleRootTests : IDisposable
{
    /// <summary>
    /// Start of the log line that marks a run as the one that packed; the concurrent test counts
    /// the runs that logged it.
    /// </summary>
    private const string Packed = "packed the sample content";

    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-cli-sample-root-").FullName;
    private readonly string source;
    private readonly string root;

    /// <summary>
    /// Works on a copy because a test rewrites catalogue.json, which must not change the
    /// repository's own sample.
    /// </summary>
    public SampleRootTests()
    {
        source = Path.Combine(folder, "source");
        root = Path.Combine(folder, "cache", "sample-root");
        CopyFolder(RepositoryFolders.SampleCatalogue, source);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Packs_once_reuses_a_current_pack_and_repacks_a_changed_source_or_an_incomplete_output()
    {
        var log = new Log();
        var catalogue = Path.Combine(root, "ZelvoApp", "ZelvoJson");

        Assert.True(SampleRoot.Ensure(source, root, log));
        var first = File.ReadAllText(catalogue);
        var written = File.GetLastWriteTimeUtc(catalogue);

        // Ensure answers true when it packed and false when it reused the pack; the unchanged
        // write time confirms that the catalogue was not written again.
        Assert.False(SampleRoot.Ensure(source, root, log));
        Assert.Equal(written, File.GetLastWriteTimeUtc(catalogue));

        // Same size, same folder, one digit different: only the contents tell.
        var description = Path.Combine(source, "catalogue.json");
        var size = new FileInfo(description).Length;
        var text = File.ReadAllText(description);
        File.WriteAllText(description, text.Replace("\"id\": 1, \"version\": 1", "\"id\": 1, \"version\": 2", StringComparison.Ordinal));
        // Guards the test itself: if the replacement changed the length, a size comparison alone
        // could notice the edit.
        Assert.Equal(size, new FileInfo(description).Length);
        Assert.True(SampleRoot.Ensure(source, root, log));
        Assert.NotEqual(first, File.ReadAllText(catalogue));
        Assert.False(SampleRoot.Ensure(source, root, log));

        // The source is unchanged here, so only the emptied output can cause the repack.
        File.WriteAllText(catalogue, "");
        Assert.True(SampleRoot.Ensure(source, root, log));
        Assert.NotEqual("", File.ReadAllText(catalogue));

        // The hash file lies beside the root, not in it. Without it even a complete pack is made
        // again, and no working folder may remain afterwards.
        File.Delete(root + ".hash");
        Assert.True(SampleRoot.Ensure(source, root, log));
        Assert.False(Directory.Exists(root + ".packing"));
        Assert.False(Directory.Exists(root + ".old"));
    }

    [Fact]
    public async Task Two_runs_starting_at_once_pack_once_and_keep_their_own_databases()
    {
        // Each run gets its own sink, so the packing line can be traced to a single run.
        var sinks = new[] { new MemoryLogSink(), new MemoryLogSink() };
        var starts = sinks.Select((sink, i) => Task.Run(() =>
        {
            var log = new Log();
            log.AddSink(sink);
            return EmbeddedCatalogue.Start(source, root, Path.Combine(folder, $"run-{i}"), log);
        })).ToArray();
        var runs = await Task.WhenAll(starts);
        try
        {
            Assert.Equal(1, sinks.Count(s => s.Lines.Any(l => l.StartsWith(Packed, StringComparison.Ordinal))));
            using var http = new HttpClient();
            var catalogues = new List<byte[]>();
            foreach (var run in runs)
            {
                catalogues.Add(await http.GetByteArrayAsync(new Uri(run.BaseUrl, "ZelvoApp/ZelvoJson")));
            }

            // Both servers must serve identical bytes, whichever run did the packing.
            Assert.Equal(catalogues[0], catalogues[1]);
            using var report = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["app"] = "ZelvoApp",
                ["id"] = "1",
                ["name"] = "Bosque Mágico",
                ["action"] = "registerOpened",
                ["date"] = "01/02/2025",
            });
            using var answer = await http.PostAsync(new Uri(runs[0].BaseUrl, "admin_db/app/php/analyticsController.php"), report);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);

            // The range reaches one day to either side of today in UTC, so a midnight passing
            // during the test does not lose the count.
            var today = DateOnly.FromDateTime(DateTime.UtcNow);
            var counts = await Task.WhenAll(runs.Select(r => r.Server.Store.GetDailyActivityAsync(today.AddDays(-1), today.AddDays(1))));
            // The report went to the first server only, so totals of 1 and 0 show that the
            // databases are separate.
            Assert.Equal([1L, 0L], counts.Select(c => c.Sum(d => d.Count)));
            Assert.All(new[] { 0, 1 }, i => Assert.True(File.Exists(Path.Combine(folder, $"run-{i}", "server.db"))));
        }
        finally
        {
            // The servers stop before Dispose deletes the folder that holds their databases.
            foreach (var run in runs)
            {
                await run.DisposeAsync();
            }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the file exists, so the target must start out
            // empty.
            File.Copy(file, target);
        }
    }
}
