using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zelvo.Authoring;
using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace Zelvo.Cli.Run;

/// <summary>
/// The sample content packed into one stable server root, repacked only when its source (or the packer) changed.
/// Beside the root lie "NAME.hash" (the source hash and every packed file with its size, written last) and
/// "NAME.lock", held while a process checks or packs, so two runs starting at once pack once.
/// </summary>
public static class SampleRoot
{
    private const string SourceLine = "source ";

    private static readonly TimeSpan DefaultLockTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Makes <paramref name="root"/> a complete pack of <paramref name="source"/>. Returns true when it packed,
    /// false when the existing pack was current and complete.
    /// </summary>
    public static bool Ensure(string source, string root, Log log, TimeSpan? lockTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(log);
        root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(Path.GetDirectoryName(root)!);
        using var held = AcquireLock(root + ".lock", lockTimeout ?? DefaultLockTimeout, log);

        var hash = SourceHash(source);
        var stampPath = root + ".hash";
        if (IsCurrent(stampPath, root, hash, log))
        {
            return false;
        }

        // The stamp goes first and comes back last: a pack cut short anywhere is seen as incomplete next time.
        File.Delete(stampPath);
        var staging = root + ".packing";
        DeleteFolder(staging);
        Directory.CreateDirectory(staging);
        var packed = CataloguePacker.Pack(source, staging);
        foreach (var warning in packed.Warnings)
        {
            log.Warning($"pack: {warning}");
        }

        // A run still serving the old root keeps reading the files it has open; new requests see the new pack.
        var old = root + ".old";
        DeleteFolder(old);
        if (Directory.Exists(root))
        {
            Directory.Move(root, old);
        }

        Directory.Move(staging, root);
        TryDeleteFolder(old, log);
        AtomicFile.WriteAllText(stampPath, Stamp(hash, root));
        log.Info($"packed the sample content {source} into {root}");
        return true;
    }

    /// <summary>SHA-256 over every file of the tree (relative path, size, bytes, in ordinal path order) and the packer build.</summary>
    public static string SourceHash(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var full = Path.GetFullPath(source);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"the sample content folder {full} does not exist");
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(CataloguePacker).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(full, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        Span<byte> length = stackalloc byte[sizeof(long)];
        var buffer = new byte[81920];
        foreach (var (file, relative) in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(relative));
            hash.AppendData([0]);
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            BitConverter.TryWriteBytes(length, stream.Length);
            hash.AppendData(length);
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private static FileStream AcquireLock(string path, TimeSpan timeout, Log log)
    {
        var deadline = DateTime.UtcNow + timeout;
        var waiting = false;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (DateTime.UtcNow < deadline)
            {
                if (!waiting)
                {
                    log.Info($"waiting for another run packing the sample content ({path}: {e.Message})");
                    waiting = true;
                }

                Thread.Sleep(100);
            }
        }
    }

    private static bool IsCurrent(string stampPath, string root, string hash, Log log)
    {
        if (!File.Exists(stampPath) || !Directory.Exists(root))
        {
            return false;
        }

        var lines = File.ReadAllLines(stampPath);
        if (lines.Length == 0 || lines[0] != SourceLine + hash)
        {
            log.Info("the sample content changed since it was packed");
            return false;
        }

        foreach (var line in lines.Skip(1))
        {
            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab < 0 || !long.TryParse(line.AsSpan(0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                log.Warning($"the pack stamp {stampPath} has a bad line: {line}");
                return false;
            }

            var file = new FileInfo(Path.Combine(root, line[(tab + 1)..]));
            if (!file.Exists || file.Length != size)
            {
                log.Info($"the packed sample content is incomplete ({file.FullName})");
                return false;
            }
        }

        return true;
    }

    private static string Stamp(string hash, string root)
    {
        var text = new StringBuilder().Append(SourceLine).Append(hash).Append('\n');
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            text.Append(new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(Path.GetRelativePath(root, file)).Append('\n');
        }

        return text.ToString();
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void TryDeleteFolder(string folder, Log log)
    {
        try
        {
            DeleteFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the previous sample pack {folder} could not be removed: {e.Message}");
        }
    }
}
