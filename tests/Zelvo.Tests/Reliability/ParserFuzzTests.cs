using Zelvo.Tests.Reliability.Fuzzing;

namespace Zelvo.Tests.Reliability;

/// <summary>
/// Seeded, bounded fuzzing of every parser of outside input: each input ends in a valid result or a clear error, within
/// its time and memory bounds, writing nowhere but its work folder. `./zelvo bench fuzz` runs the same targets for longer.
/// </summary>
public sealed class ParserFuzzTests : IDisposable
{
    private const int Seed = 20240611;
    private readonly FuzzRunner runner = new();

    public static TheoryData<string, int> Targets => new()
    {
        { "catalogue", 150 },
        { "catalogue-store", 30 },
        { "package", 80 },
        { "bundle", 60 },
        { "scene", 40 },
        { "animator", 80 },
        { "settings-asset", 80 },
        { "stored-settings", 100 },
        { "picture", 60 },
        { "qr-text", 30 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Mutated_inputs_end_in_a_result_or_a_clear_error(string name, int cases)
    {
        var target = FuzzTargets.All().Single(t => t.Name == name);
        var report = runner.Run([target], Seed, cases);

        Assert.True(report.Faults.Count == 0, string.Join(Environment.NewLine, report.Faults));
        Assert.Equal(cases, report.Cases);
    }

    [Fact]
    public void Every_target_is_in_the_bounded_run() =>
        Assert.Equal(FuzzTargets.All().Select(t => t.Name).Order(), Targets.Select(row => (string)row[0]).Order());

    public void Dispose() => runner.Dispose();
}
