/*
 * Turns a well-formed zip into a damaged one, and builds small archives from scratch. Mutate finds
 * the end record, walks the central directory from there to collect record offsets, then patches a
 * field in a clone or hands over to Overlap or Rename. Field edits and Overlap work on raw bytes
 * at the fixed offsets of the zip format, while Rename, Build and Bomb go through ZipArchive. No
 * state is kept between calls. Choices come from the Random passed in, so adding, removing or
 * reordering a draw changes what a given seed produces.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>
/// Mutations at the level of the zip structure: headers that lie about sizes, checksums, methods and offsets,
/// central records that overlap (two names, one body), huge declared sizes, many entries, hostile entry names.
/// </summary>
public static class ZipMutator
{
    /// <summary>
    /// Both signatures are compared with little-endian reads, so 0x02014b50 stands in the file as
    /// the bytes 50 4B 01 02.
    /// </summary>
    private const uint CentralSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;

    /// <summary>A mutated copy of the zip file <paramref name="sample"/>; plain byte mutations when it has no readable structure.</summary>
    public static byte[] Mutate(Random random, byte[] sample, IReadOnlyList<byte[]> others)
    {
        var end = FindEnd(sample);
        // One readable sample in eight still gets plain byte mutations. The draw is skipped when
        // no end record was found.
        if (end < 0 || random.Next(8) == 0)
        {
            return ByteMutator.Mutate(random, sample, others);
        }

        // The cases below write in place, so they work on a clone and the caller's sample stays
        // reusable.
        var data = (byte[])sample.Clone();
        var count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(end + 10));
        // The end record holds the total entry count at offset 10 and the start of the central
        // directory at offset 16.
        var centralOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(end + 16));
        var records = CentralRecords(data, centralOffset, count);
        if (records.Count == 0)
        {
            return ByteMutator.Mutate(random, sample, others);
        }

        var record = records[random.Next(records.Count)];
        // Offset 42 of a central record points to the entry's local header, whose fixed part is 30
        // bytes. Without a local header, the size and method cases change the central record only.
        var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(record + 42));
        var hasLocal = local >= 0 && local + 30 <= data.Length;
        switch (random.Next(11))
        {
            case 0:
                // Uncompressed size: a lie, small or huge.
                WriteSize(random, data, record + 24, hasLocal ? local + 22 : -1);
                break;
            case 1:
                // Compressed size.
                WriteSize(random, data, record + 20, hasLocal ? local + 18 : -1);
                break;
            case 2:
                // Offset 16 is the CRC-32. The copy in the local header keeps its value, so the
                // two headers and the body can disagree.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(record + 16), (uint)random.Next());
                break;
            case 3:
                // Method: stored, deflate64, lzma, a number no reader knows.
                var method = new ushort[] { 0, 8, 9, 14, 99, 0xFFFF }[random.Next(6)];
                // The method goes into both headers, so they agree on it. The draw can match the
                // method already there, which leaves the bytes as they were.
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(record + 10), method);
                if (hasLocal)
                {
                    BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(local + 8), method);
                }

                break;
            case 4:
                // Local header offset pointing at another entry or anywhere.
                var target = random.Next(2) == 0 && records.Count > 1
                    ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(records[random.Next(records.Count)] + 42))
                    : (uint)random.Next(data.Length + 100);
                // The random offset can lie up to 99 bytes past the end of the file. The pick
                // among records can be the record itself, which changes nothing.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(record + 42), target);
                break;
            case 5:
                // End record: entry count or directory offset that disagree with the directory.
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(end + (random.Next(2) == 0 ? 8 : 10)), (ushort)random.Next(65536));
                break;
            case 6:
                // The directory offset can land anywhere in the file or up to 9 bytes past its
                // end.
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(end + 16), (uint)random.Next(data.Length + 10));
                break;
            case 7:
                // General-purpose flags: encryption, data descriptor, UTF-8.
                var flags = new ushort[] { 1, 8, 0x800, 0x41 }[random.Next(4)];
                // The whole flag word is replaced, so bits set before are lost. The local header
                // keeps its own flags.
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(record + 8), flags);
                break;
            case 8:
                return Overlap(random, data, end, centralOffset, records, 1 + random.Next(3));
            case 9:
                // Same edit as the case before, with 200 to 20,199 copies instead of 1 to 3.
                return Overlap(random, data, end, centralOffset, records, 200 + random.Next(20_000));
            default:
                return Rename(random, sample);
        }

        return data;
    }

    /// <summary>A zip with entries named <paramref name="names"/> (each holding its own name as text).</summary>
    public static byte[] Build(IEnumerable<(string Name, byte[] Content)> entries, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var output = new MemoryStream();
        // The archive must be disposed before ToArray, because ZipArchive writes the central
        // directory on disposal. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                // Names are passed on unchecked for duplicates, which Rename relies on to write
                // the same name twice. Each entry's stream closes at the end of its turn, as
                // create mode allows one open entry at a time.
                var entry = zip.CreateEntry(name, level);
                using var stream = entry.Open();
                stream.Write(content);
            }
        }

        return output.ToArray();
    }

    /// <summary>A small file that inflates to <paramref name="bytes"/> zero bytes.</summary>
    public static byte[] Bomb(string name, int bytes)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
            using var stream = entry.Open();
            var zeros = new byte[1 << 16];
            // Writes blocks of 65,536 zeros and a shorter last one: for 100,000 bytes, 65,536 and
            // then 34,464. Zero bytes gives an empty entry.
            for (var written = 0; written < bytes; written += zeros.Length)
            {
                stream.Write(zeros, 0, Math.Min(zeros.Length, bytes - written));
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// Both positions are byte offsets of the size field itself, and a negative local means there
    /// is no local header to write. Half the time the local header gets the same value, so the
    /// headers either share the lie or contradict each other.
    /// </summary>
    private static void WriteSize(Random random, byte[] data, int central, int local)
    {
        var size = new uint[] { 0, 1, 0x7FFFFFFF, 0xFFFFFFF0, 0xFFFFFFFF, (uint)random.Next(1 << 20) }[random.Next(6)];
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(central), size);
        if (local >= 0 && random.Next(2) == 0)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(local), size);
        }
    }

    /// <summary>Appends <paramref name="copies"/> copies of a central record under new names: entries sharing one body.</summary>
    private static byte[] Overlap(Random random, byte[] data, int end, int centralOffset, List<int> records, int copies)
    {
        var source = records[random.Next(records.Count)];
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(source + 28));
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(source + 30));
        var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(source + 32));
        // The 46 fixed bytes include the local header offset, which is never changed here, so each
        // copy points at the source's body.
        var header = data.AsSpan(source, 46).ToArray();
        using var output = new MemoryStream();
        // The old end record is left out and the copies take its place, continuing a directory
        // that ends right there.
        output.Write(data, 0, end);
        var added = 0;
        for (var i = 0; i < copies; i++)
        {
            // One copy in four keeps the source's name, giving true duplicates. The name is
            // decoded and encoded again, so the length comes from the new bytes, not from
            // nameLength.
            var name = Encoding.UTF8.GetBytes(random.Next(4) == 0 ? Encoding.UTF8.GetString(data, source + 46, nameLength) : $"copy{i}.bin");
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(28), (ushort)name.Length);
            // Only the name follows the header, so the extra and comment lengths must be zero or a
            // reader would skip into the next record.
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(30), 0);
            BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(32), 0);
            output.Write(header);
            output.Write(name);
            added += 46 + name.Length;
        }

        var total = records.Count + copies;
        var endRecord = data.AsSpan(end, 22).ToArray();
        // Both counts are 16-bit, so the total is capped at 65,535 instead of wrapping round.
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(8), (ushort)Math.Min(total, 0xFFFF));
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(10), (ushort)Math.Min(total, 0xFFFF));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(endRecord.AsSpan(12));
        // The directory grows by what was appended: one copy named copy0.bin adds 46 + 9 = 55
        // bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(endRecord.AsSpan(12), size + (uint)added);
        BinaryPrimitives.WriteUInt32LittleEndian(endRecord.AsSpan(16), (uint)centralOffset);
        // Only the 22 fixed bytes of the end record are written, so an archive comment is dropped
        // and its length cleared.
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord.AsSpan(20), 0);
        output.Write(endRecord);
        _ = extraLength + commentLength;
        return output.ToArray();
    }

    /// <summary>The sample's entries rebuilt with one of them under a hostile name.</summary>
    private static byte[] Rename(Random random, byte[] sample)
    {
        var entries = new List<(string Name, byte[] Content)>();
        try
        {
            using var archive = new ZipArchive(new MemoryStream(sample), ZipArchiveMode.Read);
            foreach (var entry in archive.Entries)
            {
                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                entries.Add((entry.FullName, copy.ToArray()));
            }
        }
        catch (InvalidDataException)
        {
            // A sample that ZipArchive rejects comes back as the same array, not a copy.
            return sample;
        }

        if (entries.Count == 0)
        {
            return sample;
        }

        var index = random.Next(entries.Count);
        // The zip writer refuses an empty name; "/" is the nearest it takes.
        var hostile = HostileTexts.All[random.Next(HostileTexts.All.Count)] is { Length: > 0 } text ? text : "/";
        // One time in three the hostile text becomes a folder in front of the old full name, so
        // "../x" and "a.txt" give "../x/a.txt". Otherwise it replaces the name.
        entries[index] = (random.Next(3) == 0 ? hostile + "/" + entries[index].Name : hostile, entries[index].Content);
        if (random.Next(3) == 0)
        {
            // The repeated entry can be the renamed one, so a hostile name may occur twice.
            entries.Add(entries[random.Next(entries.Count)]);
        }

        return Build(entries);
    }

    private static int FindEnd(byte[] data)
    {
        // Searches backwards, since a comment of up to 65,535 bytes may follow the 22-byte end
        // record. Data shorter than 22 bytes skips the loop and gives -1.
        for (var i = data.Length - 22; i >= Math.Max(0, data.Length - 22 - 0xFFFF); i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)) == EndSignature)
            {
                return i;
            }
        }

        return -1;
    }

    private static List<int> CentralRecords(byte[] data, int offset, int count)
    {
        var records = new List<int>();
        // Stops at the declared count, at the end of the data or at a wrong signature, and returns
        // the records found so far. A negative offset gives an empty list.
        for (var i = 0; i < count && offset >= 0 && offset + 46 <= data.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset)) != CentralSignature)
            {
                break;
            }

            records.Add(offset);
            // The next record follows the fixed part, name, extra field and comment: a 5-byte name
            // alone moves on by 51 bytes.
            offset += 46 + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 28))
                + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 30))
                + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + 32));
        }

        return records;
    }
}
