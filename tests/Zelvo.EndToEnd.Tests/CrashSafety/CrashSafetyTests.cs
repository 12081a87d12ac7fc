/*
 * Runs a seeded crash campaign against the built command line in a temporary folder, and prints
 * its summary before asserting so that failures show it too.
 */
using Xunit.Abstractions;
using Zelvo.CrashSafety;

namespace Zelvo.EndToEnd.Tests.CrashSafety;

public sealed class CrashSafetyTests(ITestOutputHelper output) : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-crash-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void The_app_killed_at_seeded_points_of_its_runs_restarts_to_the_menu_with_nothing_lost()
    {
        var campaign = new CrashCampaign(Path.Combine(AppContext.BaseDirectory, "Zelvo.Cli.dll"), directory);

        // 32 kills over 8 chains give each chain 4.
        var result = campaign.Run(kills: 32, seed: 9, chains: 8);

        output.WriteLine(result.Summary());
        Assert.True(result.Problems.Count == 0, string.Join("\n\n", result.Problems));
        // Also catches kills that were never made, because a chain stops at its first problem.
        Assert.Equal(32, result.Survived);
    }
}
