namespace Zelvo.Platform.Bundles;

/// <summary>The rule for paths inside a bundle: relative, '/'-separated, no '.' or '..' part, nothing a file system could read as a root.</summary>
public static class BundlePaths
{
    /// <summary>Largest length of a path inside a bundle.</summary>
    public const int MaxLength = 512;

    /// <summary>Null when <paramref name="path"/> is a valid entry path, else what is wrong with it.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the path is empty";
        }

        if (path.Length > MaxLength)
        {
            return $"the path is longer than {MaxLength} characters";
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return "the path holds a control character";
            }

            switch (c)
            {
                case '\\':
                    return "the path holds a backslash";
                case ':':
                    return "the path holds a ':' (drive letters and streams are not allowed)";
            }
        }

        if (path[0] == '/')
        {
            return "the path is absolute";
        }

        foreach (var part in path.Split('/'))
        {
            switch (part)
            {
                case "":
                    return "the path has an empty part";
                case "." or "..":
                    return $"the path has a '{part}' part";
            }

            if (part.EndsWith('.') || part.EndsWith(' '))
            {
                // Some file systems drop a trailing dot or space, which would let two entries meet.
                return "a part of the path ends with a dot or a space";
            }
        }

        return null;
    }

    /// <summary>Throws <see cref="ArgumentException"/> for an invalid entry path.</summary>
    public static void Check(string path)
    {
        if (Problem(path) is { } problem)
        {
            throw new ArgumentException($"bundle path '{path}': {problem}", nameof(path));
        }
    }

    /// <summary>The name a scene of the bundle loads by: its file name without ".json" and ".scene" ("scenes/cuento.scene.json" → "cuento").</summary>
    public static string SceneName(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^5];
        }

        if (name.EndsWith(".scene", StringComparison.OrdinalIgnoreCase))
        {
            name = name[..^6];
        }

        return name;
    }
}
