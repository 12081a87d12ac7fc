namespace Zelvo.Server.Files;

/// <summary>Decides whether a decoded request path may be looked up under the content root at all.</summary>
internal static class SafePath
{
    /// <summary>
    /// False for a path that could reach outside the root or name something other than a plain file below it:
    /// dot segments, backslashes, control characters (NUL included), drive letters and still-encoded separators.
    /// Empty segments are allowed: the first generation's empty server path gives "//".
    /// </summary>
    public static bool IsAllowed(string path)
    {
        if (path.Length == 0 || path[0] != '/')
        {
            return false;
        }

        foreach (var c in path)
        {
            if (c == '\\' || c == ':' || char.IsControl(c))
            {
                return false;
            }
        }

        if (path.Contains("%2f", StringComparison.OrdinalIgnoreCase) || path.Contains("%5c", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
