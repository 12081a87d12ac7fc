/*
 * Collects the tally of a campaign: FuzzRunner counts each finished case here and adds the details
 * of faults to the list.
 */
namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>What a campaign did per target: inputs tried, how they ended, and the faults.</summary>
public sealed class FuzzReport
{
    private readonly Dictionary<string, (int Cases, int Valid, int Errors)> counts = new(StringComparer.Ordinal);

    public List<FuzzFault> Faults { get; } = [];

    public int Cases => counts.Values.Sum(c => c.Cases);

    public IReadOnlyDictionary<string, (int Cases, int Valid, int Errors)> PerTarget => counts;

    public void Count(string target, bool valid)
    {
        var (cases, ok, errors) = counts.GetValueOrDefault(target);
        counts[target] = (cases + 1, ok + (valid ? 1 : 0), errors + (valid ? 0 : 1));
    }

    /// <summary>
    /// Raises only the case count, so a target's cases minus its valid and error counts gives its
    /// faults. The fault itself is added to Faults by the caller.
    /// </summary>
    public void CountFault(string target)
    {
        var (cases, ok, errors) = counts.GetValueOrDefault(target);
        counts[target] = (cases + 1, ok, errors);
    }
}
