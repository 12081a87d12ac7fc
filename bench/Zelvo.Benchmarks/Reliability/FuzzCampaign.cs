/*
 * Runs the fuzz targets for a set time through a FuzzRunner, printing each fault as it is reported
 * and a table per target at the end. The exit code is 1 as soon as one fault was found.
 */
using System.Diagnostics;
using System.Globalization;
using Zelvo.Tests.Reliability.Fuzzing;

namespace Zelvo.Benchmarks.Reliability;

/// <summary>`bench fuzz [seconds] [seed]`: every parser target in turn for the given time; prints inputs tried and faults.</summary>
public static class FuzzCampaign
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        // Without an argument the seed changes from run to run; it is printed below so that a run
        // can be started again with the same one.
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.TickCount;
        // Relative to the working directory, not the program's folder, so the place depends on
        // where the command is started.
        var faults = Path.Combine(Environment.CurrentDirectory, ".artifacts", "fuzz-faults");
        Console.WriteLine($"fuzz: {seconds:0} s, seed {seed}; inputs of faults go to {faults}");
        using var runner = new FuzzRunner(faults) { OnFault = fault => Console.WriteLine($"FAULT {fault}") };
        var clock = Stopwatch.StartNew();
        var report = runner.RunFor(FuzzTargets.All(), seed, TimeSpan.FromSeconds(seconds));
        Console.WriteLine($"{"target",-18} {"inputs",8} {"valid",8} {"errors",8} {"faults",8}");
        foreach (var (target, (cases, valid, errors)) in report.PerTarget)
        {
            Console.WriteLine($"{target,-18} {cases,8} {valid,8} {errors,8} {report.Faults.Count(f => f.Target == target),8}");
        }

        Console.WriteLine($"inputs tried: {report.Cases} in {clock.Elapsed.TotalSeconds:0.0} s; faults: {report.Faults.Count}");
        return report.Faults.Count == 0 ? 0 : 1;
    }
}
