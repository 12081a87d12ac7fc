namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Checks that a name turned into a path or URL stayed where it belongs.</summary>
public static class NameRules
{
    public static void AssertStaysInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            throw new InvalidOperationException($"'{path}' leaves '{folder}'");
        }

        if (Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != root)
        {
            throw new InvalidOperationException($"'{path}' is not directly inside '{folder}'");
        }
    }

    /// <summary>Every URL stays on the server and under its path, with nothing after the path.</summary>
    public static void AssertSameOrigin(string server, IEnumerable<string> urls)
    {
        var origin = new Uri(server);
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed) || parsed.Authority != origin.Authority || parsed.Scheme != origin.Scheme
                || parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || parsed.AbsolutePath != new Uri(url).AbsolutePath || url.Contains("..", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"'{url}' leaves {server}");
            }
        }
    }

    /// <summary>The folder holds only the named children.</summary>
    public static void AssertOnlyChildren(string folder, params string[] names)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (!names.Contains(Path.GetFileName(entry)))
            {
                throw new InvalidOperationException($"'{entry}' was written beside the experience's folder");
            }
        }
    }

    /// <summary>The folder holds files only, no sub-folder.</summary>
    public static void AssertFlat(string folder)
    {
        if (Directory.EnumerateDirectories(folder).FirstOrDefault() is { } sub)
        {
            throw new InvalidOperationException($"the folder '{sub}' was created inside '{folder}'");
        }
    }
}
