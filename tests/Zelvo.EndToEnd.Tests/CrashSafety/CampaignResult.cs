/*
 * Collects the outcome of crash chains that run in parallel. The Add methods and Summary take one
 * lock, which keeps the totals and the per-phase counts in step. The properties are read without
 * it, so read them directly only once the chains have ended.
 */
namespace Zelvo.CrashSafety;

/// <summary>What a crash campaign did: kill points survived per phase, and every problem found (none means it passed).</summary>
internal sealed class CampaignResult
{
    private readonly Lock gate = new();

    public int Kills { get; private set; }

    public int Survived { get; private set; }

    public int CompletedRuns { get; private set; }

    /// <summary>Phase → (kills, survived).</summary>
    public SortedDictionary<string, (int Kills, int Survived)> ByPhase { get; } = new(StringComparer.Ordinal);

    public List<string> Problems { get; } = [];

    /// <summary>
    /// One outcome covers the whole batch, and a phase listed twice counts as two kills.
    /// </summary>
    public void AddKills(IEnumerable<string> phases, bool survived)
    {
        lock (gate)
        {
            foreach (var phase in phases)
            {
                Kills++;
                Survived += survived ? 1 : 0;
                // An unseen phase yields (0, 0): a survived kill stores (1, 1), and a lost one
                // after it (2, 1).
                var (kills, ok) = ByPhase.GetValueOrDefault(phase);
                ByPhase[phase] = (kills + 1, ok + (survived ? 1 : 0));
            }
        }
    }

    public void AddCompletedRun()
    {
        lock (gate)
        {
            CompletedRuns++;
        }
    }

    public void AddProblem(string problem)
    {
        lock (gate)
        {
            Problems.Add(problem);
        }
    }

    public string Summary()
    {
        lock (gate)
        {
            // Each phase prints survived before kills, so (2, 1) appears as "1/2".
            var phases = string.Join(", ", ByPhase.Select(p => $"{p.Key} {p.Value.Survived}/{p.Value.Kills}"));
            return $"{Survived} of {Kills} kill points survived ({phases}); {CompletedRuns} completed runs; {Problems.Count} problems";
        }
    }
}
