/*
 * Turns the bytes of a zip into a manifest plus the unpacked bytes of each listed entry. Read
 * first checks the entry count and names, then unpacks and parses the manifest, then requires the
 * manifest and the zip to list the same files, and only then unpacks the rest. Unpack does the
 * work for each entry, taking its size from one budget that Read passes along by reference.
 */
using System.IO.Compression;

namespace Zelvo.Platform.Bundles;

/// <summary>
/// Unpacks and checks a bundle held in memory. Everything is untrusted: entry names, the manifest, and the sizes
/// in the zip headers (each entry is unpacked against what is left of the size budget, so a zip bomb stops at the limit).
/// </summary>
internal static class BundleReader
{
    /// <summary>Throws <see cref="BundleFormatException"/> for anything wrong. <paramref name="progress"/> gets 0..1.</summary>
    public static BundleContent Read(byte[] file, BundleLimits limits, Action<float>? progress = null)
    {
        // The guard spans the unpacking as well as the opening, since damaged compressed data only
        // comes to light while an entry is being read.
        try
        {
            using var stream = new MemoryStream(file, writable: false);
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
            var entries = zip.Entries;
            if (entries.Count > limits.MaxEntries)
            {
                throw new BundleFormatException($"the bundle has {entries.Count} entries, more than the limit of {limits.MaxEntries}");
            }

            // Files and folders are kept apart but checked against each other, so "a" and "a/" in
            // one zip count as a repeat.
            var files = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                var name = entry.FullName;
                // A name ending in '/' is a folder only when it is empty: "scenes/" becomes
                // "scenes". With data it keeps its slash and is refused below for having an empty
                // part.
                var isFolder = name.EndsWith('/') && entry.Length == 0;
                var path = isFolder ? name[..^1] : name;
                if (BundlePaths.Problem(path) is { } problem)
                {
                    throw new BundleFormatException($"entry '{Printable(name)}': {problem}");
                }

                if (files.ContainsKey(path) || folders.Contains(path) || !(isFolder ? folders.Add(path) : files.TryAdd(path, entry)))
                {
                    throw new BundleFormatException($"entry '{path}' appears twice");
                }
            }

            if (!files.TryGetValue(BundleManifest.EntryName, out var manifestEntry))
            {
                throw new BundleFormatException($"the bundle has no {BundleManifest.EntryName}");
            }

            // What may still be unpacked, over all entries together. The manifest draws on it too,
            // besides having its own, possibly tighter, limit.
            long budget = limits.MaxUnpackedBytes;
            var manifestBytes = Unpack(manifestEntry, Math.Min(budget, limits.MaxManifestBytes), ref budget, limits);
            var manifest = BundleManifest.Parse(manifestBytes);

            var listed = new List<string>(manifest.ScenePaths);
            listed.AddRange(manifest.Assets.Select(a => a.Path));
            // Done before the scenes and assets are unpacked, so a missing entry is reported
            // without that work; it also makes the lookups in the last loop certain to succeed.
            foreach (var path in listed)
            {
                if (!files.ContainsKey(path))
                {
                    throw new BundleFormatException($"{BundleManifest.EntryName} lists '{path}', which is not in the bundle");
                }
            }

            // The listed paths are distinct, present and never the manifest itself, so a
            // difference can only mean extra files: 3 listed paths need exactly 4 files. Folder
            // entries are not counted.
            if (files.Count != listed.Count + 1)
            {
                var stray = files.Keys.First(k => k != BundleManifest.EntryName && !listed.Contains(k));
                throw new BundleFormatException($"entry '{stray}' is not listed in {BundleManifest.EntryName}");
            }

            var unpacked = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            for (var i = 0; i < listed.Count; i++)
            {
                // The budget is passed twice: its present value as the ceiling for this entry, and
                // by reference so that it shrinks for the next.
                unpacked[listed[i]] = Unpack(files[listed[i]], budget, ref budget, limits);
                // Counts entries, not bytes: with 4 listed the calls give 0.25, 0.5, 0.75 and 1.
                // Nothing is reported when none are listed.
                progress?.Invoke((i + 1f) / listed.Count);
            }

            return new BundleContent(manifest, unpacked);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"not a readable zip file ({e.Message})", e);
        }
        catch (NotSupportedException e)
        {
            throw new BundleFormatException($"the zip uses a feature that is not supported ({e.Message})", e);
        }
    }

    /// <summary>Unpacks one entry, refusing it as soon as it passes <paramref name="max"/> bytes, whatever its header says.</summary>
    private static byte[] Unpack(ZipArchiveEntry entry, long max, ref long budget, BundleLimits limits)
    {
        using var input = entry.Open();
        // The header's size is only a hint, held between 256 bytes and 1 MiB and never above max.
        // A header claiming 4 GB therefore costs 1 MiB at first.
        var buffer = new byte[Math.Min(Math.Max(Math.Min(entry.Length, 1 << 20), 256), max)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                // A buffer full at max is not yet an error: an entry of exactly max bytes is
                // accepted if nothing follows it. With max 0, an empty entry still passes.
                if (length >= max)
                {
                    // One byte more than allowed is proof enough.
                    var probe = new byte[1];
                    if (input.Read(probe, 0, 1) == 0)
                    {
                        break;
                    }

                    throw TooLarge(entry, max, limits);
                }

                // Doubles up to max: with a max of 3 MiB, 1 MiB grows to 2, then 3. The product is
                // computed as long because it could overflow an int.
                Array.Resize(ref buffer, (int)Math.Min(Math.Min((long)buffer.Length * 2, max), Array.MaxLength));
            }

            // A read may return fewer bytes than asked for, so only 0 means the end. The step
            // above leaves room in the buffer, so 0 cannot come from a request for nothing.
            var read = input.Read(buffer, length, buffer.Length - length);
            if (read == 0)
            {
                break;
            }

            length += read;
        }

        if (length != entry.Length)
        {
            throw new BundleFormatException($"entry '{entry.FullName}' is damaged: it unpacks to {length} bytes, its header says {entry.Length}");
        }

        // The unpacker stops where the header says the entry ends, so a lying header only shows in the checksum.
        if (Crc32.Of(buffer.AsSpan(0, length)) != entry.Crc32)
        {
            throw new BundleFormatException($"entry '{entry.FullName}' is damaged: its checksum does not match");
        }

        // Charged with the bytes actually produced. Both callers pass a max no larger than the
        // budget, so it cannot go below zero.
        budget -= length;
        return length == buffer.Length ? buffer : buffer[..length];
    }

    /// <summary>
    /// Names the limit that was hit. If the manifest limit is 1000 but the whole budget only 500,
    /// max is 500 and the message speaks of the bundle.
    /// </summary>
    private static BundleFormatException TooLarge(ZipArchiveEntry entry, long max, BundleLimits limits) =>
        entry.FullName == BundleManifest.EntryName && max == limits.MaxManifestBytes
            ? new BundleFormatException($"{BundleManifest.EntryName} unpacks to more than {limits.MaxManifestBytes} bytes")
            : new BundleFormatException($"the bundle unpacks to more than {limits.MaxUnpackedBytes} bytes (at entry '{entry.FullName}')");

    /// <summary>
    /// Needed for names that failed the path check, which may hold control characters: a line break
    /// between "a" and "b" shows as "a?b".
    /// </summary>
    private static string Printable(string name) => new([.. name.Select(c => char.IsControl(c) ? '?' : c)]);
}
