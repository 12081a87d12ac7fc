namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Every file and folder under a root with its size and time, to prove a case wrote nothing it should not.</summary>
public static class FolderTree
{
    /// <summary>The entries under <paramref name="root"/>, leaving out <paramref name="except"/> and what is below it.</summary>
    public static SortedDictionary<string, string> Snapshot(string root, string except)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var skip = Path.TrimEndingDirectorySeparator(Path.GetFullPath(except));
        foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false }))
        {
            var full = entry.FullName;
            if (full == skip || full.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            result[full] = entry is FileInfo file ? $"{file.Length}:{file.LastWriteTimeUtc.Ticks}" : "dir";
        }

        return result;
    }

    /// <summary>What changed between two snapshots, or null.</summary>
    public static string? Difference(SortedDictionary<string, string> before, SortedDictionary<string, string> after)
    {
        foreach (var (path, state) in after)
        {
            if (!before.TryGetValue(path, out var old))
            {
                return $"created {path}";
            }

            if (old != state)
            {
                return $"changed {path}";
            }
        }

        foreach (var path in before.Keys)
        {
            if (!after.ContainsKey(path))
            {
                return $"deleted {path}";
            }
        }

        return null;
    }
}
