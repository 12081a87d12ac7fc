using ZelvoApp;

namespace Zelvo.Authoring;

/// <summary>
/// The file names the app builds from an entry name and the identifiers, reproduced here so that what is packed
/// is exactly what the app asks the servers for.
/// </summary>
public static class PackageNames
{
    private const string Unsafe = "/\\?#%:*\"<>|";

    /// <summary>The normalised form of an entry name (the app's folder, file, URL and picture name).</summary>
    public static string Normalise(string? name) => AppUtility.formatText(name);

    /// <summary>
    /// Null when <paramref name="name"/> is usable as one folder or file name on a server and in a URL path; else
    /// what is wrong. Names starting with a dot are refused too: servers keep such files hidden.
    /// </summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return "it is empty";
        }

        if (name is "." or "..")
        {
            return $"'{name}' names a folder of its own";
        }

        if (name.Length > 200)
        {
            return "it is longer than 200 characters";
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "it holds a control or white-space character";
            }

            if (c is '/' or '\\')
            {
                return "it holds a path separator";
            }

            if (Unsafe.Contains(c, StringComparison.Ordinal))
            {
                return $"it holds '{c}', which changes a URL or is not allowed in file names";
            }
        }

        if (name[0] == '.')
        {
            return "it starts with a dot (servers do not serve hidden files)";
        }

        if (name[^1] == '.')
        {
            return "it ends with a dot (some file systems drop it)";
        }

        return null;
    }

    /// <summary>The normalised text with <paramref name="identifier"/> between its name part and its extension.</summary>
    public static string WithIdentifier(string text, string identifier)
    {
        var normalised = Normalise(text);
        var extension = Path.GetExtension(normalised);
        return normalised[..^extension.Length] + identifier + extension;
    }

    /// <summary>The installed file of an experience (the name the app looks for in its folder).</summary>
    public static string InstalledFile(string normalisedName, CatalogueIdentifiers ids) => WithIdentifier(normalisedName, ids.Platform);

    /// <summary>The server file of an experience package: N, N_low, N.zip or N_low.zip with the default identifiers.</summary>
    public static string PackageFile(string normalisedName, bool zip, bool low, CatalogueIdentifiers ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var file = WithIdentifier(zip ? normalisedName + ".zip" : normalisedName, ids.Platform);
        return low ? WithIdentifier(file, ids.Low) : file;
    }

    /// <summary>The server file of a shared package: the name part of its platform text ("Images" gives "images").</summary>
    public static string SharedFile(string configuredName, CatalogueIdentifiers ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var text = WithIdentifier(configuredName, ids.Platform);
        return text[..^Path.GetExtension(text).Length];
    }
}
