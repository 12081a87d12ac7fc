using System.Diagnostics;
using System.Globalization;
using Zelvo.CrashSafety;

namespace Zelvo.Benchmarks.Reliability;

/// <summary>
/// `./zelvo bench reliability [KILLS] [SEED] [CHAINS]`: the crash campaign of the end-to-end tests at length. Kills the
/// headless app KILLS times (default 200) at seeded points, restarting it each time, and prints the kill points survived.
/// Exit code 1 when any check failed; the data directories of failed chains are kept for inspection.
/// </summary>
public static class CrashCampaignBenchmark
{
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var chains = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var work = Directory.CreateTempSubdirectory("zelvo-reliability-").FullName;
        var cli = Path.Combine(AppContext.BaseDirectory, "Zelvo.Cli.dll");
        Console.WriteLine($"crash campaign: {kills} kills, seed {seed}, {chains} chains side by side, in {work}");
        var clock = Stopwatch.StartNew();
        var result = new CrashCampaign(cli, work).Run(kills, seed, chains);
        Console.WriteLine(result.Summary());
        Console.WriteLine($"took {clock.Elapsed.TotalSeconds:F0} s");
        foreach (var problem in result.Problems)
        {
            Console.WriteLine();
            Console.WriteLine(problem);
        }

        if (result.Problems.Count == 0)
        {
            Directory.Delete(work, recursive: true);
            return 0;
        }

        return 1;
    }
}
