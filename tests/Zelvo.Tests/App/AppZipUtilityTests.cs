/*
 * Checks that the extractor unpacks an archive flat into an existing folder, deletes the archive
 * after success, and on failure logs one error line and throws. Each test writes an archive into a
 * fresh temporary tree, sometimes patches its headers, runs the extractor and then looks at the
 * files left and the log lines. The folder sits one level below the root, so a file that escaped
 * from it would show up there. Several tests put an installed file in place first, to prove that a
 * refused entry does not touch it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zelvo.Platform.Logging;
using ZelvoApp;

namespace Zelvo.Tests.App;

public sealed class AppZipUtilityTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zelvo-zip-").FullName;
    private readonly string folder;
    private readonly string zipPath;
    private readonly MemoryLogSink logs = new();
    private readonly Log log = new();

    public AppZipUtilityTests()
    {
        log.AddSink(logs);
        folder = Path.Combine(root, "anotaciones");
        Directory.CreateDirectory(folder);
        // The archive lies in the very folder it is unpacked into, so it appears in the folder
        // listings until the extractor deletes it.
        zipPath = Path.Combine(folder, "anotaciones_linux.zip");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void WriteZip(params (string Name, byte[] Bytes)[] entries) => WriteZip(zipPath, entries);

    /// <summary>
    /// Entry names are stored as given, duplicates and odd names included, and entries keep the
    /// order of the arguments. The tests on duplicates and refused entries rely on that order.
    /// </summary>
    private static void WriteZip(string path, params (string Name, byte[] Bytes)[] entries)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
            using var stream = entry.Open();
            stream.Write(bytes);
        }
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Sorted by ordinal value because the order in which the file system lists files is not
    /// guaranteed.
    /// </summary>
    private string[] FolderFiles() => [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// The line quotes the folder exactly as it was passed, so this fits calls made with a trailing
    /// slash. The missing-folder test builds its own line.
    /// </summary>
    private string ErrorLine(string message) => $"[AppZipUtility]-[Error ({message}) al extraer ({folder + "/"})]";

    [Fact]
    public void Entries_land_flat_under_their_last_name_the_later_duplicate_wins_and_the_archive_is_deleted()
    {
        File.WriteAllText(Path.Combine(folder, "anotaciones"), "version anterior");
        // Random bytes barely compress, so a large entry really passes through the inflater. The
        // fixed seed keeps the run repeatable.
        var noise = new byte[100_003];
        new Random(7).NextBytes(noise);
        // Two entries share the last name anotaciones.png and the later one must win. Backslashes
        // count as separators too, so deep\\windows\\notes.bin lands as notes.bin.
        WriteZip(
            ("anotaciones", Bytes("bundle")),
            ("pictures/anotaciones.png", Bytes("png v1")),
            ("other/anotaciones.png", Bytes("png v2")),
            ("deep\\windows\\notes.bin", noise));

        AppZipUtility.unzip(zipPath, folder + "/", log);

        Assert.Equal(["anotaciones", "anotaciones.png", "notes.bin"], FolderFiles());
        Assert.Equal(noise, File.ReadAllBytes(Path.Combine(folder, "notes.bin")));
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(folder, "anotaciones")));
        Assert.Equal("png v2", File.ReadAllText(Path.Combine(folder, "anotaciones.png")));
        Assert.Empty(Directory.GetDirectories(folder));
        Assert.Equal([$"[AppZipUtility]-[Extracción Completa ({folder}/)]"], logs.Lines);
    }

    [Theory]
    [InlineData("../escaped.txt", "escaped.txt")]
    [InlineData("/etc/passwd", "passwd")]
    [InlineData("..\\..\\boot.ini", "boot.ini")]
    [InlineData("a/b/c/.hidden", ".hidden")]
    public void Names_with_parent_or_rooted_folders_are_flattened_into_the_folder(string entryName, string landsAs)
    {
        WriteZip((entryName, Bytes("x")));

        AppZipUtility.unzip(zipPath, folder, log);

        Assert.Equal([landsAs], FolderFiles());
        // The root must still hold nothing but the folder, which shows that ../escaped.txt did not
        // land one level up.
        Assert.Equal(["anotaciones"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Names are judged after flattening, entry by entry: a/.. is refused because its last part is
    /// "..". An entry named like the archive is refused as well, since writing it would overwrite
    /// the file being read.
    /// </summary>
    [Theory]
    [InlineData("textures/", "has no file name")]
    [InlineData("..", "is not allowed")]
    [InlineData("a/..", "is not allowed")]
    [InlineData("a/.", "is not allowed")]
    [InlineData("C:evil.bin", "is not allowed")]
    [InlineData("bad\u0001name", "is not allowed")]
    [InlineData("anotaciones_linux.zip", "would replace the archive")]
    public void A_refused_entry_stops_there_keeping_earlier_files_and_the_archive(string badName, string reason)
    {
        // The bad entry stands between two good ones. The first stays on disk and the third must
        // not appear, so extraction stops at the refusal without undoing earlier work.
        WriteZip(("anotaciones", Bytes("bundle")), (badName, Bytes("x")), ("anotaciones.png", Bytes("png")));

        var error = Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder + "/", log));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.Equal(["anotaciones", "anotaciones_linux.zip"], FolderFiles());
        Assert.Equal([ErrorLine(error.Message)], logs.LinesAt(LogLevel.Error));
        Assert.Empty(logs.LinesAt(LogLevel.Information));
    }

    [Fact]
    public void A_missing_folder_fails_without_creating_it()
    {
        var elsewhere = Path.Combine(root, "missing");
        // The archive lies outside the missing folder here, otherwise it could not be written at
        // all.
        var archive = Path.Combine(root, "package.zip");
        WriteZip(archive, ("anotaciones", Bytes("bundle")));

        var error = Assert.Throws<DirectoryNotFoundException>(() => AppZipUtility.unzip(archive, elsewhere, log));

        Assert.False(Directory.Exists(elsewhere));
        Assert.True(File.Exists(archive));
        Assert.Equal([$"[AppZipUtility]-[Error ({error.Message}) al extraer ({elsewhere})]"], logs.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_damaged_archive_fails_with_the_error_line_and_stays()
    {
        // A fixed pattern of 4096 bytes that is not a zip archive. The file must remain after the
        // failure.
        File.WriteAllBytes(zipPath, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);

        var error = Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder + "/", log));

        Assert.Equal([ErrorLine(error.Message)], logs.LinesAt(LogLevel.Error));
        Assert.Equal(["anotaciones_linux.zip"], FolderFiles());
    }

    [Fact]
    public void An_entry_declaring_more_than_allowed_is_refused_and_the_installed_file_is_untouched()
    {
        File.WriteAllText(Path.Combine(folder, "anotaciones"), "installed");
        WriteZip(("anotaciones", new byte[3 * 1024 * 1024]));
        // The entry honestly declares 3 MiB against a limit of 1 MiB, so the size in its header is
        // enough to refuse it.
        var limits = new AppZipLimits { MaxEntryBytes = 1024 * 1024 };

        Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder + "/", log, limits));

        Assert.Equal("installed", File.ReadAllText(Path.Combine(folder, "anotaciones")));
        Assert.Equal(["anotaciones", "anotaciones_linux.zip"], FolderFiles());
    }

    [Fact]
    public void An_entry_that_lies_about_its_size_is_stopped_while_inflating_and_leaves_no_partial_file()
    {
        File.WriteAllText(Path.Combine(folder, "anotaciones"), "installed");
        WriteZip(("anotaciones", new byte[8 * 1024 * 1024]));
        // After this the headers claim 10 bytes for 8 MiB of zeros. The claim passes the 1 MiB
        // limit, so the refusal has to come while the data is inflated.
        DeclareUncompressedSize(zipPath, 10);
        var limits = new AppZipLimits { MaxEntryBytes = 1024 * 1024, MaxTotalBytes = 1024 * 1024 };

        Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder + "/", log, limits));

        Assert.Equal("installed", File.ReadAllText(Path.Combine(folder, "anotaciones")));
        Assert.Equal(["anotaciones", "anotaciones_linux.zip"], FolderFiles());
        Assert.Single(logs.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void An_entry_whose_checksum_does_not_match_is_not_installed()
    {
        File.WriteAllText(Path.Combine(folder, "anotaciones"), "installed");
        WriteZip(("anotaciones", Bytes("new bundle")));
        // Offsets 14 and 16 are where the zip format keeps the CRC-32 in the local and the central
        // header. The data itself stays intact, so the mismatch is the sole reason for the
        // refusal.
        PatchHeaders(zipPath, localOffset: 14, centralOffset: 16, 0xDEADBEEF);

        var error = Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder + "/", log));

        Assert.Contains("damaged", error.Message, StringComparison.Ordinal);
        Assert.Equal("installed", File.ReadAllText(Path.Combine(folder, "anotaciones")));
        Assert.Equal(["anotaciones", "anotaciones_linux.zip"], FolderFiles());
    }

    /// <summary>
    /// Each row breaks one limit with three entries of 600 bytes. The first allows 1200 bytes in
    /// total, which a and b fill exactly, so c goes over. The second allows 2200 bytes, enough for
    /// all 1800, but just two entries.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    public void The_total_of_all_entries_and_their_count_are_bounded(int maxEntries, long extraBytes)
    {
        WriteZip(("a", new byte[600]), ("b", new byte[600]), ("c", new byte[600]));
        var limits = new AppZipLimits { MaxEntries = maxEntries, MaxTotalBytes = 1200 + (extraBytes * 1000) };

        Assert.Throws<InvalidDataException>(() => AppZipUtility.unzip(zipPath, folder, log, limits));

        Assert.True(File.Exists(zipPath));
        Assert.DoesNotContain("c", FolderFiles());
    }

    /// <summary>
    /// The bound is four times the catalogue size plus 64, in megabytes: 240 gives 1024, and 0
    /// still leaves 64. The last row would overflow if the multiplication were done in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(0, 64L)]
    [InlineData(240, (240L * 4) + 64)]
    [InlineData(int.MaxValue, (int.MaxValue * 4L) + 64)]
    public void Package_bounds_follow_the_catalogue_size_in_64_bits(int sizeMegabytes, long expectedMegabytes)
    {
        var limits = AppZipLimits.ForPackageSize(sizeMegabytes);

        Assert.Equal(expectedMegabytes * 1024 * 1024, limits.MaxTotalBytes);
        Assert.Equal(limits.MaxTotalBytes, limits.MaxEntryBytes);
    }

    /// <summary>Rewrites the uncompressed size in every local and central header, as a hostile archive would.</summary>
    private static void DeclareUncompressedSize(string path, uint size) => PatchHeaders(path, localOffset: 22, centralOffset: 24, size);

    /// <summary>
    /// Writes a value into the same field of the local and the central headers, so both copies
    /// agree. It looks for signatures at every byte and not by following the archive structure, so
    /// it suits test data whose packed bytes do not contain them.
    /// </summary>
    private static void PatchHeaders(string path, int localOffset, int centralOffset, uint value)
    {
        var bytes = File.ReadAllBytes(path);
        // A local header has 30 fixed bytes. Stopping there also keeps the writes inside the
        // array, as the furthest offset used, 24 plus 4 bytes, ends at 28.
        for (var i = 0; i + 30 <= bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x04034b50)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + localOffset), value);
            }
            else if (signature == 0x02014b50)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + centralOffset), value);
            }
        }

        File.WriteAllBytes(path, bytes);
    }
}
