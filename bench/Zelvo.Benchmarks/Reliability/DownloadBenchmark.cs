/*
 * Compares download speeds for one generated file, served by a content server that runs inside
 * this same process. Every round downloads it three times in sequence: through AppHTTP on a paced
 * engine, through the bare transfer, and through curl. Each helper returns its elapsed seconds and
 * throws on a failed download, so a broken run never yields a speed. The temporary folder holds
 * the served file, the server's database and the downloads, and is removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Zelvo.Platform;
using Zelvo.Platform.Logging;
using Zelvo.Server;
using ZelvoApp;

namespace Zelvo.Benchmarks.Reliability;

/// <summary>
/// `bench download [megabytes] [rounds]`: one file served by the content server on loopback, downloaded by the app's
/// AppHTTP.downloadFile on a headless engine stepped at 60 frames per second, and by `curl -o`, in turns. Prints the
/// speed of each, their ratio, and the memory the engine's process used while downloading.
/// </summary>
public static class DownloadBenchmark
{
    private const float Frame = 1f / 60f;

    public static async Task<int> RunAsync(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
        var folder = Directory.CreateTempSubdirectory("zelvo-bench-download-").FullName;
        try
        {
            var root = Path.Combine(folder, "root", "ZelvoApp");
            Directory.CreateDirectory(root);
            var served = Path.Combine(root, "big.bin");
            WriteFile(served, megabytes);
            var options = new ContentServerOptions();
            options.Files.ContentRoot = Path.Combine(folder, "root");
            options.Storage.SqlitePath = Path.Combine(folder, "server.db");
            await using var server = new ContentServer(options, _ => { });
            await server.StartAsync();
            // The path repeats the folder made under the content root, so the server finds the
            // file there.
            var url = new Uri(server.BaseUrl, "/ZelvoApp/big.bin").ToString();
            // Widening before the shift matters: 2048 MB is 2^31 bytes, one more than an int can
            // hold.
            var bytes = (long)megabytes << 20;

            // An untimed first download, so that the first measured round does not bear the
            // one-off costs of the server's first request.
            Curl(url, Path.Combine(folder, "warm.bin"));
            File.Delete(Path.Combine(folder, "warm.bin"));
            double bestEngine = 0, bestCurl = 0;
            for (var round = 1; round <= rounds; round++)
            {
                var engine = Engine(url, Path.Combine(folder, "engine.bin"), bytes);
                var transfer = Transfer(url, Path.Combine(folder, "transfer.bin"));
                var curl = Curl(url, Path.Combine(folder, "curl.bin"));
                File.Delete(Path.Combine(folder, "curl.bin"));
                var engineSpeed = bytes / engine.Seconds / (1 << 20);
                var curlSpeed = bytes / curl / (1 << 20);
                // The best of each side is kept on its own, so the final ratio may pair speeds
                // from different rounds.
                bestEngine = Math.Max(bestEngine, engineSpeed);
                bestCurl = Math.Max(bestCurl, curlSpeed);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: engine {engineSpeed:0} MB/s (transfer alone {bytes / transfer / (1 << 20):0} MB/s), curl {curlSpeed:0} MB/s, ratio {engineSpeed / curlSpeed:0.00}; working set {engine.WorkingSetBefore >> 20} MB before, {engine.PeakWorkingSet >> 20} MB peak; allocated {engine.Allocated / 1024.0:0} KB ({engine.Frames} frames)"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"download of {megabytes} MB: engine {bestEngine:0} MB/s, curl {bestCurl:0} MB/s, ratio {bestEngine / bestCurl:0.00} (goal 0.90)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Steps an engine until AppHTTP reports completion, sampling memory after each frame.
    /// Completion is noticed only between frames, so the time includes up to about a frame of
    /// waiting. The memory figures cover the whole process, and with it the server that sends the
    /// file.
    /// </summary>
    private static (double Seconds, long WorkingSetBefore, long PeakWorkingSet, long Allocated, int Frames) Engine(string url, string target, long bytes)
    {
        var log = new Log();
        var engine = new Engine(new EngineOptions { Log = log });
        try
        {
            var http = engine.CreateObject("Http").AddComponent<AppHTTP>();
            // One frame before the clock starts, so the new component's first step is not part of
            // the measurement.
            engine.Step(Frame);
            GC.Collect();
            using var process = Process.GetCurrentProcess();
            // Process caches its figures; without Refresh the working set would keep its earlier
            // value, here and in the loop.
            process.Refresh();
            var before = process.WorkingSet64;
            var peak = before;
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            var next = TimeSpan.Zero;
            var frames = 0;
            http.downloadFile([url], target, showProgress: true);
            while (!http.taskCompleted)
            {
                engine.Step(Frame);
                frames++;
                process.Refresh();
                peak = Math.Max(peak, process.WorkingSet64);
                // Deadlines advance by a fixed step from the start, so a late frame is caught up
                // and does not shift the later ones. If the first frame takes 20 ms, the wait is
                // 33.3 - 20 = 13.3 ms; when the deadline has already passed there is no sleep.
                next += TimeSpan.FromSeconds(Frame);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            var seconds = clock.Elapsed.TotalSeconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            // The length is checked along with the status, as a short file would make the computed
            // speed too high.
            if (http.status != DownloadStatus.DownloadSuccesful || new FileInfo(target).Length != bytes)
            {
                throw new InvalidOperationException($"the engine's download failed: {http.status} {http.logError}");
            }

            File.Delete(target);
            return (seconds, before, peak, allocated, frames);
        }
        finally
        {
            engine.Shutdown();
        }
    }

    /// <summary>The engine's transfer alone, polled in a tight loop: no frame pacing, no flush to disk, no rename.</summary>
    private static double Transfer(string url, string target)
    {
        using var requests = new Zelvo.Platform.Net.WebRequests(new Log());
        var clock = Stopwatch.StartNew();
        var request = requests.Get(url, target);
        while (!request.IsDone)
        {
            Thread.Sleep(1);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        // Deleting a file that does not exist is no error in .NET, so a failed transfer still
        // reaches the check below and reports its own cause.
        File.Delete(target);
        return request.Succeeded ? seconds : throw new InvalidOperationException($"the transfer failed: {request.Error}");
    }

    private static double Curl(string url, string target)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // "-f" turns HTTP error statuses into a failing exit code; without it an error page would
        // count as a download. "-s -S" hides the progress meter but keeps error messages.
        foreach (var argument in new[] { "-s", "-S", "-f", "-o", target, url })
        {
            start.ArgumentList.Add(argument);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started");
        // Reads the error stream to its end before waiting, since a full pipe would block curl and
        // the wait would not return.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed ({process.ExitCode}): {error}");
        }

        return clock.Elapsed.TotalSeconds;
    }

    private static void WriteFile(string path, int megabytes)
    {
        // One random block is reused for speed, with a single byte changed before each write: byte
        // 0 for the first megabyte, byte 1 for the second. No block therefore equals the one
        // before it. Buffer size 0 turns off FileStream's own buffering, which has no use for
        // writes this large.
        var block = new byte[1 << 20];
        new Random(6).NextBytes(block);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (var i = 0; i < megabytes; i++)
        {
            block[i % block.Length] ^= 0x5A;
            file.Write(block);
        }
    }
}
