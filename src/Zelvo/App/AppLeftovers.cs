using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace ZelvoApp;

/// <summary>
/// Removes what an interrupted run leaves behind: downloads that never completed ("_dw"), a catalogue that was
/// never checked (".download"), an unpacking that never finished (".install"), and atomic writes cut short. A
/// download only cleans its own temporary file when the same file is fetched again, so without this a killed
/// transfer of a package the user never retries would stay on the disk for good.
/// </summary>
public static class AppLeftovers
{
    public const string DownloadSuffix = "_dw";
    public const string CatalogueSuffix = ".download";
    public const string StagingFolder = ".install";

    private static readonly EnumerationOptions TwoLevels = new()
    {
        RecurseSubdirectories = true,
        MaxRecursionDepth = 2,
        AttributesToSkip = 0,
        IgnoreInaccessible = true,
    };

    /// <summary>Deletes the leftovers in the local directory (and its experience folders) and in <paramref name="extraFolders"/> (their top level only); returns how many went.</summary>
    public static int Delete(string localDirectory, Log log, params string[] extraFolders)
    {
        ArgumentNullException.ThrowIfNull(localDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(extraFolders);
        var removed = 0;
        if (Directory.Exists(localDirectory))
        {
            foreach (var path in Directory.GetFileSystemEntries(localDirectory, "*", TwoLevels))
            {
                var name = Path.GetFileName(path);
                var isFolder = Directory.Exists(path);
                if (isFolder ? name == StagingFolder : name.EndsWith(DownloadSuffix, StringComparison.Ordinal) || name.EndsWith(CatalogueSuffix, StringComparison.Ordinal) || AtomicFile.IsTempName(name))
                {
                    removed += TryDelete(path, isFolder, log) ? 1 : 0;
                }
            }
        }

        foreach (var folder in extraFolders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var path in Directory.GetFiles(folder, ".*.tmp"))
            {
                if (AtomicFile.IsTempName(Path.GetFileName(path)))
                {
                    removed += TryDelete(path, isFolder: false, log) ? 1 : 0;
                }
            }
        }

        return removed;
    }

    private static bool TryDelete(string path, bool isFolder, Log log)
    {
        try
        {
            if (isFolder)
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }

            log.Info($"[RunChecker]-[Archivo temporal eliminado ({path})]");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[RunChecker]-[No se pudo borrar el archivo temporal ({path}) error ({e.Message})]");
            return false;
        }
    }
}
