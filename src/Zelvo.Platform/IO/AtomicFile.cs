using System.Text;

namespace Zelvo.Platform.IO;

/// <summary>
/// Replaces files so that a crash at any moment leaves either the old or the new content, never a mix:
/// the new content goes to a temporary file in the target's folder, is flushed to disk, and is renamed over
/// the target (a rename within one folder is atomic on the file systems the app runs on).
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>; creates the folder when missing.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = CreateTempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> in UTF-8 (no byte order mark) as the new content of <paramref name="path"/>.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>
    /// A fresh temporary file name beside <paramref name="path"/> (same folder, hidden, ending in ".tmp").
    /// Creates the folder when missing. The file itself is not created.
    /// </summary>
    public static string CreateTempPath(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder", nameof(path));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>True for a file name that <see cref="CreateTempPath"/> makes (".NAME.32-hex-digits.tmp"): a write a crash cut short.</summary>
    public static bool IsTempName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        const int Suffix = 1 + 32 + 4; // ".{guid:N}.tmp"
        if (fileName.Length < 2 + Suffix || fileName[0] != '.' || !fileName.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }

        var guid = fileName.AsSpan(fileName.Length - Suffix, Suffix);
        return guid[0] == '.' && guid[1..33].ContainsAnyExcept("0123456789abcdef") is false;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> by the finished file <paramref name="tempPath"/>, which must lie in the same
    /// folder (a rename across folders may be a copy, which is not atomic). The temporary file is flushed to disk
    /// first and is gone afterwards.
    /// </summary>
    public static void Replace(string tempPath, string path)
    {
        var fullTemp = Path.GetFullPath(tempPath);
        var fullTarget = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(fullTemp), Path.GetDirectoryName(fullTarget), StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{tempPath}' is not in the folder of '{path}'", nameof(tempPath));
        }

        using (var stream = new FileStream(fullTemp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            stream.Flush(flushToDisk: true);
        }

        File.Move(fullTemp, fullTarget, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The original error is what the caller needs; a leftover hidden .tmp is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
