using System.Buffers;
using System.IO.Compression;
using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace ZelvoApp;

/// <summary>
/// Unpacks a flat package archive into an experience's folder. Every entry lands in that folder under the last
/// component of its name; each file is written beside its target and renamed over it, so a crash leaves either
/// the old file or the complete new one.
/// </summary>
public static class AppZipUtility
{
    private const int BufferSize = 1 << 20;

    /// <summary>Extracts <paramref name="zipPath"/> into the existing folder <paramref name="extractPath"/> with the default bounds, then deletes the archive.</summary>
    public static void unzip(string zipPath, string extractPath, Log log) => unzip(zipPath, extractPath, log, AppZipLimits.Default);

    /// <summary>
    /// Extracts <paramref name="zipPath"/> into the existing folder <paramref name="extractPath"/>, in the order of the
    /// central directory, then deletes the archive. On any failure the extraction stops at that entry (files written
    /// before it stay, the archive stays), the error is logged and rethrown to the caller.
    /// </summary>
    public static void unzip(string zipPath, string extractPath, Log log, AppZipLimits limits)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        ArgumentNullException.ThrowIfNull(extractPath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(limits);
        try
        {
            Extract(zipPath, extractPath, limits);
            log.Info($"[AppZipUtility]-[Extracción Completa ({extractPath})]");
            File.Delete(zipPath);
        }
        catch (Exception e)
        {
            log.Error($"[AppZipUtility]-[Error ({e.Message}) al extraer ({extractPath})]");
            throw;
        }
    }

    private static void Extract(string zipPath, string extractPath, AppZipLimits limits)
    {
        var folder = Path.GetFullPath(extractPath);
        var archivePath = Path.GetFullPath(zipPath);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"the folder '{extractPath}' does not exist");
        }

        using var archive = ZipFile.OpenRead(zipPath);
        if (archive.Entries.Count > limits.MaxEntries)
        {
            throw new InvalidDataException($"'{zipPath}' holds {archive.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
        }

        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                var target = TargetPath(entry.FullName, folder);
                if (string.Equals(target, archivePath, StringComparison.Ordinal))
                {
                    throw new InvalidDataException($"the entry '{entry.FullName}' would replace the archive being read");
                }

                if (entry.Length > limits.MaxEntryBytes || entry.Length > limits.MaxTotalBytes - total)
                {
                    throw new InvalidDataException($"the entry '{entry.FullName}' declares {entry.Length} bytes, more than the package may hold");
                }

                total += WriteEntry(entry, target, buffer, limits, total);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The last component of the entry's name inside <paramref name="folder"/>; names that could land elsewhere are refused.</summary>
    private static string TargetPath(string entryName, string folder)
    {
        var cut = entryName.AsSpan().LastIndexOfAny('/', '\\');
        var name = cut >= 0 ? entryName[(cut + 1)..] : entryName;
        if (name.Length == 0)
        {
            throw new InvalidDataException($"the entry '{entryName}' has no file name (a folder entry)");
        }

        if (name is "." or ".." || name.Contains(':', StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            throw new InvalidDataException($"the entry '{entryName}' has a file name that is not allowed");
        }

        var target = Path.GetFullPath(Path.Combine(folder, name));
        if (!string.Equals(Path.GetDirectoryName(target), Path.TrimEndingDirectorySeparator(folder), StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the entry '{entryName}' would land outside '{folder}'");
        }

        return target;
    }

    /// <summary>Inflates one entry into a temporary file beside <paramref name="target"/> and renames it over the target; returns the bytes written.</summary>
    private static long WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer, AppZipLimits limits, long totalBefore)
    {
        var allowed = Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - totalBefore);
        var temp = AtomicFile.CreateTempPath(target);
        try
        {
            long written = 0;
            var crc = ZipChecksum.Initial;
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            using (var input = entry.Open())
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > allowed)
                    {
                        throw new InvalidDataException($"the entry '{entry.FullName}' inflates past the {allowed} bytes the package may hold");
                    }

                    crc = ZipChecksum.Append(crc, buffer.AsSpan(0, read));
                    output.Write(buffer, 0, read);
                }
            }

            // The reader trusts the archive's checksums and sizes; a damaged or truncated entry must not install.
            if (ZipChecksum.Finish(crc) != entry.Crc32 || written != entry.Length)
            {
                throw new InvalidDataException($"the entry '{entry.FullName}' is damaged (its checksum or size does not match)");
            }

            AtomicFile.Replace(temp, target);
            return written;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The entry's own error is the one the caller gets; a hidden leftover .tmp is harmless.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}
