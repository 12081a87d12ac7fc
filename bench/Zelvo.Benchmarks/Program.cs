/*
 * Picks a benchmark suite by the first argument and hands it the remaining ones. The engine and
 * camera suites go through BenchmarkDotNet; the others run their own code and return a number that
 * becomes the process exit code.
 */
using BenchmarkDotNet.Running;

namespace Zelvo.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        var suite = args.Length > 0 ? args[0] : "engine";
        var rest = args.Skip(1).ToArray();
        switch (suite)
        {
            case "engine":
                // An empty argument list would make the switcher ask for a selection, so the
                // filter "*" runs everything in the assembly, camera benchmarks included.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest.Length > 0 ? rest : ["--filter", "*"]);
                break;
            case "render":
                Environment.ExitCode = Render.MeshSceneBenchmark.Run(rest);
                break;
            case "camera":
                // A filter given by the caller replaces the default one; other options are
                // appended to it, so "--job short" still runs just the camera benchmarks.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest.Contains("--filter") ? rest : ["--filter", "*CameraBenchmarks*", .. rest]);
                break;
            case "cards":
                Environment.ExitCode = Render.CardScreenBenchmark.Run(rest);
                break;
            case "menu":
                Environment.ExitCode = App.MenuBenchmark.Run(rest);
                break;
            case "unzip":
                Environment.ExitCode = App.UnzipBenchmark.Run(rest);
                break;
            case "server":
                Environment.ExitCode = Server.ServerBenchmark.Run(rest);
                break;
            case "load":
                // Main is synchronous, so it blocks here; GetResult rethrows the original
                // exception, not an AggregateException.
                Environment.ExitCode = Reliability.LoadCampaign.RunAsync(rest).GetAwaiter().GetResult();
                break;
            case "download":
                Environment.ExitCode = Reliability.DownloadBenchmark.RunAsync(rest).GetAwaiter().GetResult();
                break;
            case "fuzz":
                Environment.ExitCode = Reliability.FuzzCampaign.Run(rest);
                break;
            case "reliability":
                Environment.ExitCode = Reliability.CrashCampaignBenchmark.Run(rest);
                break;
            default:
                Console.Error.WriteLine($"unknown benchmark suite '{suite}' (known: engine, render, cards, menu, unzip, camera, server, fuzz, load, download, reliability)");
                // Differs from the 1 that suites such as fuzz and load return for a failed run.
                Environment.ExitCode = 2;
                break;
        }
    }
}
