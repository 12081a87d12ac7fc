using System.Text.Json;
using System.Text.RegularExpressions;
using Zelvo.Platform;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Logging;
using ZelvoApp;

namespace Zelvo.CrashSafety;

/// <summary>
/// What must hold in the app's data directory whenever the app is not running, however its last run ended:
/// the catalogue and its state copy read as catalogues, every installed experience's bundle loads, the stored
/// settings read, and the state copy never records a version the installed files do not have. After a run that
/// ended normally, no temporary file of a download, an extraction or an atomic write is left either.
/// </summary>
internal static partial class DataDirectoryCheck
{
    public const string AppDirectory = "ZelvoApp";

    /// <summary>The experiences whose installed file L/N/N is there.</summary>
    public static SortedSet<string> Installed(string dataDirectory)
    {
        var local = Path.Combine(dataDirectory, AppDirectory);
        var installed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var entry in SampleEntry.Installable)
        {
            if (File.Exists(Path.Combine(local, entry.Folder, entry.Folder)))
            {
                installed.Add(entry.Folder);
            }
        }

        return installed;
    }

    /// <summary>The problems found; <paramref name="mayHaveGone"/> is the experience the run was uninstalling, if any.</summary>
    public static List<string> Check(string dataDirectory, IReadOnlySet<string> installedBefore, string? mayHaveGone, bool completedRun)
    {
        var problems = new List<string>();
        var local = Path.Combine(dataDirectory, AppDirectory);
        var catalogue = ReadCatalogue(Path.Combine(local, "ZelvoJson"), problems);
        var state = ReadCatalogue(Path.Combine(local, "ZelvoJson_BackUp.json"), problems);
        var installed = Installed(dataDirectory);

        foreach (var folder in installedBefore)
        {
            if (folder != mayHaveGone && !installed.Contains(folder))
            {
                problems.Add($"{folder} was installed before the run and is not any more");
            }
        }

        foreach (var folder in installed)
        {
            CheckBundle(Path.Combine(local, folder, folder), problems);
        }

        if (installed.Count > 0 && (catalogue is null || state is null))
        {
            problems.Add($"experiences are installed ({string.Join(", ", installed)}) but the catalogue or its state copy is missing");
        }

        if (catalogue is not null && state is not null)
        {
            foreach (var entry in SampleEntry.Installable.Where(e => installed.Contains(e.Folder)))
            {
                var served = catalogue.experiences.Find(e => e.id == entry.Id);
                var recorded = state.experiences.Find(e => e.id == entry.Id);
                if (served is not null && recorded is not null && recorded.version > served.version)
                {
                    problems.Add($"the state copy records version {recorded.version} of {entry.Folder}, ahead of the {served.version} that was installed");
                }
            }

            // A shared package version counts as installed only with its file there.
            if (state.msgVersion == catalogue.msgVersion && state.msgVersion != 0 && !File.Exists(Path.Combine(local, "msg")) && installed.Count > 0)
            {
                problems.Add($"the state copy records message package version {state.msgVersion} but {local}/msg is missing");
            }
        }

        CheckStoredSettings(Path.Combine(dataDirectory, "StoredSettings", "stored-settings.json"), problems);
        if (completedRun)
        {
            foreach (var leftover in Temporaries(dataDirectory))
            {
                problems.Add($"a temporary file survived a completed run: {leftover}");
            }
        }

        return problems;
    }

    /// <summary>Every temporary file or folder the app makes while it writes: "_dw" downloads, ".download" catalogues, ".install" staging, hidden ".tmp" atomic writes.</summary>
    public static IEnumerable<string> Temporaries(string dataDirectory)
    {
        if (!Directory.Exists(dataDirectory))
        {
            yield break;
        }

        foreach (var path in Directory.EnumerateFileSystemEntries(dataDirectory, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith("_dw", StringComparison.Ordinal) || name.EndsWith(".download", StringComparison.Ordinal) || name == ".install" || AtomicTemporary().IsMatch(name))
            {
                yield return path;
            }
        }
    }

    private static ZelvoARData? ReadCatalogue(string path, List<string> problems)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return CatalogueJson.ReadFile(path);
        }
        catch (Exception e) when (e is CatalogueFormatException or IOException)
        {
            problems.Add($"{path} does not read as a catalogue: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads the bundle as the app's open routine does, in an engine of its own.</summary>
    private static void CheckBundle(string path, List<string> problems)
    {
        var errors = new StringWriter();
        var log = new Log();
        log.AddSink(new TextWriterLogSink(errors));
        var engine = new Engine(new EngineOptions { Log = log });
        try
        {
            var bundle = ResourceBundle.LoadFromFile(engine, path);
            if (bundle is null)
            {
                problems.Add($"the installed bundle {path} does not load: {errors.ToString().Trim()}");
            }
            else if (bundle.ScenePaths.Count == 0)
            {
                problems.Add($"the installed bundle {path} has no scene to open");
            }
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static void CheckStoredSettings(string path, List<string> problems)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            problems.Add($"the stored settings {path} do not read: {e.Message}");
        }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{32}\.tmp$")]
    private static partial Regex AtomicTemporary();
}
