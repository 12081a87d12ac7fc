/*
 * Compares the app's zip extraction with the unzip command on one generated package. Build writes
 * the package once, then each round times both tools one after the other, each into an emptied
 * folder. The first round only warms up and is not counted. Medians of the remaining rounds give
 * the printed ratio, and the temporary folder is deleted even when a round throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Zelvo.Platform.Logging;
using ZelvoApp;

namespace Zelvo.Benchmarks.App;

/// <summary>
/// Extraction of one large experience package (200 MB unpacked by default: a bundle of mixed compressible and
/// random data, pictures, a video) with <see cref="AppZipUtility.unzip(string, string, Log)"/>, against Debian's
/// `unzip -o -j` on the same archive in the same run, alternating, median of several rounds.
/// </summary>
public static class UnzipBenchmark
{
    public static int Run(string[] args)
    {
        var megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var folder = Directory.CreateTempSubdirectory("zelvo-unzip-bench-").FullName;
        try
        {
            var package = Path.Combine(folder, "package.zip");
            var unpacked = Build(package, megabytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"unzip: package of {unpacked / (1024.0 * 1024.0):F0} MB unpacked, {new FileInfo(package).Length / (1024.0 * 1024.0):F0} MB packed"));
            var ours = new List<double>();
            var reference = new List<double>();
            var log = new Log();
            // Runs rounds + 1 passes, because round 0 is dropped below: 5 rounds mean 6
            // extractions per tool. At least one counted round is needed for a median.
            for (var round = 0; round <= rounds; round++)
            {
                // The archive is deleted by the extraction: each round works on a fresh copy, not timed.
                var copy = Path.Combine(folder, "copy.zip");
                File.Copy(package, copy, overwrite: true);
                // Emptying the target happens before the clock starts, here and for the other
                // tool, so neither pays for deleting earlier output.
                var target = Fresh(Path.Combine(folder, "ours"));
                var watch = Stopwatch.StartNew();
                AppZipUtility.unzip(copy, target + "/", log);
                var oursMs = watch.Elapsed.TotalMilliseconds;

                target = Fresh(Path.Combine(folder, "unzip"));
                watch.Restart();
                // Works on the package itself, since this tool leaves the archive in place. The
                // time includes starting the process.
                RunUnzip(package, target);
                var unzipMs = watch.Elapsed.TotalMilliseconds;
                if (round > 0)
                {
                    ours.Add(oursMs);
                    reference.Add(unzipMs);
                }
            }

            var oursMedian = Median(ours);
            var unzipMedian = Median(reference);
            // A ratio below 1 means the app's extraction was faster; 1.2 means it took 20 percent
            // longer.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"unzip: AppZipUtility.unzip {oursMedian:F0} ms, unzip {unzipMedian:F0} ms (medians of {rounds}); ratio {oursMedian / unzipMedian:F2} (goal at most 1.2)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static long Build(string package, int megabytes)
    {
        // The fixed seed gives the same contents for the same size, which keeps runs comparable.
        var random = new Random(11);
        long total = 0;
        using var archive = ZipFile.Open(package, ZipArchiveMode.Create);
        // Writes one entry and closes its stream before returning, as an archive in create mode
        // allows only one open entry at a time. The compressible flag shapes the data, while the
        // level decides how hard the archive tries to pack it.
        void Add(string name, long bytes, bool compressible, CompressionLevel level)
        {
            var entry = archive.CreateEntry(name, level);
            using var stream = entry.Open();
            var block = new byte[1 << 20];
            for (long done = 0; done < bytes; done += block.Length)
            {
                random.NextBytes(block);
                if (compressible)
                {
                    // Text-like: long runs from a small alphabet, as scene and mesh data compress.
                    for (var i = 0; i < block.Length; i++)
                    {
                        // Keeping the low three bits leaves eight letters, 'a' to 'h': byte 13
                        // becomes 5 and so 'f'.
                        block[i] = (byte)('a' + (block[i] & 0x07));
                    }
                }

                // The last block is cut to what remains, so an entry has exactly the requested
                // length even when that is no multiple of 1 MB.
                var count = (int)Math.Min(block.Length, bytes - done);
                stream.Write(block, 0, count);
            }

            total += bytes;
        }

        var mb = 1024L * 1024L;
        // At 200 MB the bundle takes 120, in two halves of 60, the pictures 20 of 1 MB each, and
        // the video the last 60.
        var bundle = megabytes * mb * 6 / 10;
        Add("experiencia/experiencia", bundle / 2, compressible: true, CompressionLevel.Optimal);
        Add("experiencia/experiencia.part", bundle - (bundle / 2), compressible: false, CompressionLevel.Optimal);
        for (var i = 0; i < 20; i++)
        {
            Add($"images/picture{i:D2}.png", megabytes * mb / 10 / 20, compressible: false, CompressionLevel.NoCompression);
        }

        // Taking the remainder, not a fixed share, absorbs what the integer divisions above lose,
        // so the total matches the requested size exactly.
        Add("video/intro.mp4", (megabytes * mb) - total, compressible: false, CompressionLevel.NoCompression);
        return total;
    }

    private static void RunUnzip(string package, string target)
    {
        var start = new ProcessStartInfo("unzip") { RedirectStandardOutput = true, RedirectStandardError = true };
        // "-o" overwrites without asking, "-q" drops the listing, and "-j" ignores the folders
        // stored in the archive. Passing arguments through the list avoids quoting paths.
        foreach (var argument in new[] { "-o", "-q", "-j", package, "-d", target })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("unzip did not start (is the unzip package installed?)");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"unzip failed ({process.ExitCode}): {process.StandardError.ReadToEnd()}");
        }
    }

    private static string Fresh(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        return folder;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and takes the middle element without averaging: index 2 of 5 values, and
        // also index 2 of 4, the upper of the middle two.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
