/*
 * Runs mutated samples against fuzz targets and reports the cases that break a rule. Run and
 * RunFor derive a seed per case, RunCase turns the seed into an input, and RunInput executes it
 * and judges the outcome. The instance owns a temporary sandbox with one work folder inside it,
 * emptied before each case, so cases must not run in parallel on one runner. Inputs of faults are
 * saved outside the sandbox and so outlive Dispose.
 */
using System.Diagnostics;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>
/// Runs fuzz cases one at a time, each on its own thread under a time limit, an allocation bound and a check of the
/// folder tree around its work folder. A case is decided by its seed alone, so a fault's seed replays it.
/// </summary>
public sealed class FuzzRunner : IDisposable
{
    /// <summary>
    /// Absolute paths outside the sandbox, where the tree check cannot see. One counts as an escape
    /// only if it appeared during the case.
    /// </summary>
    private static readonly string[] EscapeProbes = ["/tmp/zelvo-escape", "/tmp/x", "/etc/zelvo-escape"];

    private readonly string sandbox = Directory.CreateTempSubdirectory("zelvo-fuzz-").FullName;
    private readonly string work;
    private readonly string faultFolder;

    /// <param name="faultFolder">Where inputs of faults are saved; a folder beside the sandbox when null.</param>
    public FuzzRunner(string? faultFolder = null)
    {
        // Deep enough that "../" climbs stay inside the sandbox, where the tree check sees them.
        work = Path.Combine(sandbox, "a", "b", "c", "work");
        Directory.CreateDirectory(work);
        // The guard files give a climbing write something to overwrite, which then shows up as a
        // changed size or time.
        File.WriteAllText(Path.Combine(sandbox, "guard.txt"), "must not change");
        File.WriteAllText(Path.Combine(sandbox, "a", "b", "guard.txt"), "must not change");
        this.faultFolder = faultFolder ?? Path.Combine(Path.GetTempPath(), "zelvo-fuzz-faults");
    }

    /// <summary>Called with each fault as it is found.</summary>
    public Action<FuzzFault>? OnFault { get; set; }

    /// <summary>The seed of case <paramref name="index"/> of <paramref name="target"/> in a campaign of <paramref name="seed"/>.</summary>
    public static int CaseSeed(int seed, string target, int index)
    {
        // The name is hashed by hand because string.GetHashCode differs between processes in .NET,
        // and a seed must replay later. The arithmetic relies on wrapping at 32 bits. As 40503 is
        // odd, two indexes of one target and campaign never give the same seed.
        var hash = 2166136261u;
        foreach (var c in target)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)((hash ^ (uint)seed) * 2654435761u) ^ (index * 40503);
    }

    /// <summary><paramref name="cases"/> cases of every target.</summary>
    public FuzzReport Run(IReadOnlyList<FuzzTarget> targets, int seed, int cases)
    {
        var report = new FuzzReport();
        foreach (var target in targets)
        {
            for (var i = 0; i < cases; i++)
            {
                RunCase(target, CaseSeed(seed, target.Name, i), report);
            }
        }

        return report;
    }

    /// <summary>Cases of the targets in turn until <paramref name="duration"/> has passed.</summary>
    public FuzzReport RunFor(IReadOnlyList<FuzzTarget> targets, int seed, TimeSpan duration)
    {
        var report = new FuzzReport();
        var clock = Stopwatch.StartNew();
        // The clock is read only between rounds, so a round that has begun is finished for all
        // targets and the run can last longer than the duration. Case i has the same seed here as
        // in Run.
        for (var i = 0; clock.Elapsed < duration; i++)
        {
            foreach (var target in targets)
            {
                RunCase(target, CaseSeed(seed, target.Name, i), report);
            }
        }

        return report;
    }

    /// <summary>Builds the input of one case from its seed and runs it.</summary>
    public void RunCase(FuzzTarget target, int caseSeed, FuzzReport report)
    {
        // The order of draws is part of what a seed means: first the sample, then whether to
        // mutate, then the mutation. Changing the order, or the target's list of samples, makes
        // old seeds build other inputs.
        var random = new Random(caseSeed);
        var sample = target.Samples[random.Next(target.Samples.Count)];
        // About one case in 16 runs the sample unchanged, which keeps the undamaged path covered.
        var input = random.Next(16) == 0 ? sample : target.Mutate(random, sample, target.Samples);
        RunInput(target, input, caseSeed, report);
    }

    /// <summary>Runs one given input (a saved reproducer, or a hand-made case).</summary>
    public void RunInput(FuzzTarget target, byte[] bytes, int caseSeed, FuzzReport report)
    {
        ResetWork();
        // The work folder is left out of both snapshots, so whatever a case writes there is
        // allowed and any other difference below the sandbox is a fault.
        var before = FolderTree.Snapshot(sandbox, work);
        var probes = EscapeProbes.Where(File.Exists).ToArray();
        var outcome = Execute(target, new FuzzInput(bytes, work, caseSeed));
        var after = FolderTree.Snapshot(sandbox, work);

        string? kind = null;
        string? detail = null;
        // The first rule that matches names the fault, so a case yields at most one. A hang comes
        // first because its error and allocation figures carry no information. An exception of an
        // expected type, or one derived from it, is no crash but must still have a message. The
        // memory bound grows by 64 bytes per input byte: a 1,000-byte input adds 64,000 bytes to
        // the target's limit.
        if (outcome.Hung)
        {
            (kind, detail) = ("hang", $"no end within {target.TimeLimit.TotalSeconds:0.#} s");
        }
        else if (outcome.Error is { } error && !target.Expected.Any(t => t.IsInstanceOfType(error)))
        {
            (kind, detail) = ("crash", $"{error.GetType().Name}: {error.Message} at {FirstFrame(error)}");
        }
        else if (outcome.Error is { } clear && string.IsNullOrWhiteSpace(clear.Message))
        {
            (kind, detail) = ("unclear error", $"{clear.GetType().Name} without a message");
        }
        else if (FolderTree.Difference(before, after) is { } escaped)
        {
            (kind, detail) = ("write outside the work folder", escaped);
        }
        else if (EscapeProbes.Where(File.Exists).Except(probes).FirstOrDefault() is { } probe)
        {
            (kind, detail) = ("write outside the work folder", $"created {probe}");
        }
        else if (outcome.Allocated > target.AllocationLimit + (bytes.LongLength * 64))
        {
            (kind, detail) = ("memory", $"{outcome.Allocated / (1 << 20)} MB allocated for a {bytes.Length}-byte input");
        }

        // An expected exception with a message is a normal end and is counted as an error, not as
        // a fault.
        if (kind is null)
        {
            report.Count(target.Name, outcome.Error is null);
            return;
        }

        // Saved before the callback runs, so OnFault already gets the path, or null if saving
        // failed. Each branch above sets kind and detail together, so detail is not null here.
        var fault = new FuzzFault(target.Name, caseSeed, kind, detail!, Save(target, caseSeed, bytes));
        report.CountFault(target.Name);
        report.Faults.Add(fault);
        OnFault?.Invoke(fault);
    }

    /// <summary>
    /// A sandbox that cannot be deleted is reported on the error stream and not thrown, so clean-up
    /// does not hide the result of a run.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(sandbox, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"could not delete the fuzz sandbox {sandbox}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"could not delete the fuzz sandbox {sandbox}: {e.Message}");
        }
    }

    /// <summary>
    /// The case gets its own thread so that it can be given up after the time limit and its
    /// allocations measured apart from the runner's. Only memory allocated on that thread is
    /// counted.
    /// </summary>
    private static (bool Hung, Exception? Error, long Allocated) Execute(FuzzTarget target, FuzzInput input)
    {
        Exception? error = null;
        long allocated = 0;
        var thread = new Thread(() =>
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                // Everything is caught because an unhandled exception on a thread would end the
                // whole process. RunInput decides later whether the type was expected.
                error = e;
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        })
        {
            // As a background thread, a case that never ends does not keep the process alive.
            IsBackground = true,
            Name = $"fuzz {target.Name}",
        };
        thread.Start();
        // After a successful Join the thread has ended and its results can be read. After a
        // timeout it may still be writing them, so fixed values are returned in their place.
        return thread.Join(target.TimeLimit) ? (false, error, allocated) : (true, null, 0);
    }

    private void ResetWork()
    {
        try
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not empty the fuzz work folder {work}: {e.Message}");
        }

        Directory.CreateDirectory(work);
    }

    /// <summary>
    /// The name is built from target and seed, so replaying a fault overwrites its file and does
    /// not add another. A failure to save returns null, and the fault is still reported.
    /// </summary>
    private string? Save(FuzzTarget target, int seed, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(faultFolder);
            var path = Path.Combine(faultFolder, $"{target.Name}-{seed}.bin");
            File.WriteAllBytes(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not save the input of a fault of {target.Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Frames run from the innermost outwards, so this names the Zelvo method nearest to the throw.
    /// An exception raised inside the .NET library is thus put down to the Zelvo code that called
    /// it. Without such a frame the innermost one is used, and "?" stands for no known method.
    /// </summary>
    private static string FirstFrame(Exception error)
    {
        var trace = new StackTrace(error, fNeedFileInfo: true);
        var frame = trace.GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Zelvo", StringComparison.Ordinal) == true)
            ?? trace.GetFrame(0);
        var method = frame?.GetMethod();
        return method is null ? "?" : $"{method.DeclaringType?.Name}.{method.Name}:{frame!.GetFileLineNumber()}";
    }
}
