using System.Globalization;
using System.Text;

namespace Zelvo.CrashSafety;

/// <summary>
/// Kills the real app (`zelvo run --headless`) with SIGKILL at points of its runs chosen by a seeded schedule, and
/// restarts it on the same data directory, checking the directory after every kill and after a closing run that
/// must reach the menu, open an installed experience and quit cleanly. Chains of runs, each with a data directory of
/// its own, run side by side. The embedded server trickles its files so that kills land inside transfers too.
/// </summary>
internal sealed class CrashCampaign(string cliPath, string workDirectory)
{
    /// <summary>
    /// The campaign's own cache: runs of other checkouts cannot repack the sample under it, and the server folders
    /// that killed runs leave go with the campaign.
    /// </summary>
    private string CacheHome => Path.Combine(workDirectory, "cache");

    private static readonly TimeSpan TriggerTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan CompletedRunTimeout = TimeSpan.FromSeconds(120);

    private static readonly string[] ServerFaults = ["--server-fault", "/ZelvoApp=trickle:3000", "--server-fault", "/ZelvoApp/images=trickle:40000"];

    private static readonly KillPoint[] StartKills =
    [
        new("catalogue download", "CurrentPlatform", 0, 900),
        new("state-copy sync", "ZelvoJson.download) -", 0, 60),
        new("shared packages", "[ZelvoARUpdater]-[Update Images", 0, 1200),
        new("menu start", KillPoint.MenuLine, 0, 300),
    ];

    /// <summary>Runs <paramref name="kills"/> kill points spread over <paramref name="chains"/> chains run side by side, each ended by a completed run.</summary>
    public CampaignResult Run(int kills, int seed, int chains)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(kills, 1);
        chains = Math.Clamp(chains, 1, kills);
        var result = new CampaignResult();
        var perChain = Enumerable.Range(0, chains).Select(c => (kills / chains) + (c < kills % chains ? 1 : 0)).ToArray();
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, c => RunChain(c, perChain[c], seed, result));
        return result;
    }

    private void RunChain(int chain, int kills, int seed, CampaignResult result)
    {
        var random = new Random(unchecked((seed * 7919) + chain));
        var folder = Path.Combine(workDirectory, $"chain-{chain}");
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        var unconfirmed = new List<string>();
        for (var k = 0; k < kills; k++)
        {
            var before = DataDirectoryCheck.Installed(data);
            var plan = Plan(random, before);
            var label = $"chain {chain} run {k + 1}: {plan.Point}{(plan.Entry is null ? string.Empty : " on " + plan.Entry.Name)}";
            File.WriteAllText(Path.Combine(folder, "script.txt"), plan.Script);
            using (var app = AppProcess.Start(cliPath, folder, CacheHome, ["run", "--headless", "--data-dir", "data", "--script", "script.txt", .. ServerFaults]))
            {
                if (!app.WaitForLine(plan.Point.Matches, TriggerTimeout))
                {
                    app.Kill();
                    result.AddProblem($"{label}: the trigger line never came (after {unconfirmed.Count} unconfirmed kills); output:\n{Tail(app.Output)}");
                    result.AddKills(unconfirmed, survived: false);
                    return;
                }

                Thread.Sleep(plan.DelayMilliseconds);
                if (app.HasLine(l => l.Contains(KillPoint.MenuLine, StringComparison.Ordinal)))
                {
                    // The restart after the earlier kills reached the menu.
                    result.AddKills(unconfirmed, survived: true);
                    unconfirmed.Clear();
                }

                app.Kill();
            }

            var problems = DataDirectoryCheck.Check(data, before, plan.Uninstalling ? plan.Entry!.Folder : null, completedRun: false);
            if (problems.Count > 0)
            {
                result.AddProblem($"{label} killed after {plan.DelayMilliseconds} ms: {string.Join("; ", problems)}");
                result.AddKills([.. unconfirmed, plan.Point.Phase], survived: false);
                return;
            }

            unconfirmed.Add(plan.Point.Phase);
        }

        var closing = CompletedRun(folder, data, chain, result);
        result.AddKills(unconfirmed, closing);
    }

    /// <summary>A run that must reach the menu, open an installed experience (when there is one) and quit by itself, leaving no temporary file.</summary>
    private bool CompletedRun(string folder, string data, int chain, CampaignResult result)
    {
        var before = DataDirectoryCheck.Installed(data);
        var open = SampleEntry.Installable.FirstOrDefault(e => before.Contains(e.Folder));
        var script = new StringBuilder(Start());
        if (open is not null)
        {
            script.AppendLine(CultureInfo.InvariantCulture, $"tap \"scene:/Canvas/List/Viewport/Content/Btn ({open.Name})\"");
            script.AppendLine(CultureInfo.InvariantCulture, $"wait-log \"[AppHTTP]-[Ejecución Registrada ({open.Name})]\" 30");
            script.AppendLine("wait 1");
        }

        script.AppendLine("quit");
        File.WriteAllText(Path.Combine(folder, "closing.txt"), script.ToString());
        using var app = AppProcess.Start(cliPath, folder, CacheHome, ["run", "--headless", "--data-dir", "data", "--script", "closing.txt", .. ServerFaults]);
        var exit = app.WaitForExit(CompletedRunTimeout);
        var problems = new List<string>();
        if (exit != 0)
        {
            problems.Add(exit is null ? "it did not end" : $"it ended with exit code {exit}");
        }

        if (!app.HasLine(l => l.Contains(KillPoint.MenuLine, StringComparison.Ordinal)))
        {
            problems.Add("it never reached the menu");
        }

        problems.AddRange(DataDirectoryCheck.Check(data, before, mayHaveGone: null, completedRun: true));
        if (problems.Count > 0)
        {
            result.AddProblem($"chain {chain} closing run{(open is null ? string.Empty : " opening " + open.Name)}: {string.Join("; ", problems)}; output:\n{Tail(app.Output)}");
            return false;
        }

        result.AddCompletedRun();
        return true;
    }

    private sealed record RunPlan(KillPoint Point, int DelayMilliseconds, string Script, SampleEntry? Entry, bool Uninstalling);

    private static RunPlan Plan(Random random, IReadOnlySet<string> installed)
    {
        var notInstalled = SampleEntry.Installable.Where(e => !installed.Contains(e.Folder)).ToArray();
        var installedEntries = SampleEntry.Installable.Where(e => installed.Contains(e.Folder)).ToArray();
        var roll = random.Next(100);
        KillPoint point;
        if (roll < 25 || (notInstalled.Length == 0 && installedEntries.Length == 0))
        {
            point = StartKills[random.Next(StartKills.Length)];
            return Delayed(random, point, Start() + "wait 120\n", null, false);
        }

        if (installedEntries.Length > 0 && (roll >= 70 || notInstalled.Length == 0))
        {
            var entry = installedEntries[random.Next(installedEntries.Length)];
            point = new KillPoint("uninstall", KillPoint.MenuLine, 500, 2000);
            var uninstall = Start() +
                $"tap \"scene:/Canvas/List/Viewport/Content/Btn ({entry.Name})/Uninstall\"\nwait 0.3\ntap \"scene:/Canvas/Message/Buttons/Btn2\"\nwait 120\n";
            return Delayed(random, point, uninstall, entry, true);
        }

        var target = notInstalled[random.Next(notInstalled.Length)];
        var low = target.LowQuality && random.Next(2) == 0;
        // The first line naming the package's folder is the end of its download ("Archivo Descargado (L/N/F) - (URL)").
        var packageFolder = $"/ZelvoApp/{target.Folder}/";
        point = random.Next(3) switch
        {
            0 => new KillPoint("package download", KillPoint.DiskSpaceLine, 0, 1800),
            1 => new KillPoint(target.Zip ? "extraction" : "package placement", packageFolder, 0, 60),
            _ => new KillPoint("version recording", packageFolder, 950, 1250),
        };

        var button = target.LowQuality && !low ? "Btn1" : "Btn2";
        var install = Start() +
            $"tap \"scene:/Canvas/List/Viewport/Content/Btn ({target.Name})\"\nwait 0.3\ntap \"scene:/Canvas/Message/Buttons/{button}\"\nwait 120\n";
        return Delayed(random, point, install, target, false);
    }

    private static RunPlan Delayed(Random random, KillPoint point, string script, SampleEntry? entry, bool uninstalling) =>
        new(point, random.Next(point.MinMilliseconds, point.MaxMilliseconds + 1), script, entry, uninstalling);

    /// <summary>Waits for the menu and closes the message panel the sample catalogue shows on every start.</summary>
    private static string Start() =>
        $"wait-log \"{KillPoint.MenuLine}\" 60\nwait 0.3\ntap \"scene:/Canvas/Card/Close\"\nwait 0.3\n";

    private static string Tail(string output)
    {
        var lines = output.Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 25)));
    }
}
