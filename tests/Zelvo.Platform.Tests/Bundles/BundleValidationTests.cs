/*
 * Feeds BundleLoader broken or oversized zips and checks that each is refused with one logged
 * error that gives the reason. Most tests build the bytes with Zip and Manifest from BundleFixture
 * and pass them to AssertRefused, which gets the message from LoadError. A few expect null from
 * LoadError instead, to show that a valid bundle close to the rule still loads. The limits on size
 * and entry count are set low through BundleLimits, so small files are enough to reach them.
 */
using System.IO.Compression;
using Zelvo.Platform.Bundles;
using static Zelvo.Platform.Tests.Bundles.BundleFixture;

namespace Zelvo.Platform.Tests.Bundles;

/// <summary>Bundles are downloaded content: every way a hostile or broken file can be wrong is refused with a reason.</summary>
public sealed class BundleValidationTests
{
    /// <summary>
    /// Loads the bytes in a fresh engine and returns the logged error, or null if the bundle
    /// loaded. A refusal doesn't throw: the loader returns null and writes to the log.
    /// </summary>
    private static string? LoadError(byte[] bytes, BundleLimits? limits = null)
    {
        var (engine, log) = NewEngine();
        var loader = BundleLoader.Of(engine);
        loader.Limits = limits ?? BundleLimits.Default;
        var bundle = loader.LoadFromMemory(bytes, "test.bundle");
        // The two signs must agree: no bundle without an error, and no error beside a loaded
        // bundle.
        Assert.True(bundle is null == log.LinesAt(Logging.LogLevel.Error).Count > 0);
        // Single also demands that one fault is reported once and not as a chain of errors.
        return bundle is null ? Assert.Single(log.LinesAt(Logging.LogLevel.Error)) : null;
    }

    private static void AssertRefused(byte[] bytes, string reason, BundleLimits? limits = null)
    {
        var error = LoadError(bytes, limits);
        Assert.NotNull(error);
        // The name given to LoadFromMemory must be in the message, so that a reader of the log can
        // tell which bundle failed.
        Assert.StartsWith("Bundle 'test.bundle' couldn't be loaded: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers climbing out with '..', absolute paths, drive letters, backslashes and names that
    /// file systems may read differently, such as a dot at the end. The drive letter is tried with
    /// and without a slash after it.
    /// </summary>
    [Theory]
    [InlineData("../evil.png", "a '..' part")]
    [InlineData("images/../../evil.png", "a '..' part")]
    [InlineData("/etc/evil", "absolute")]
    [InlineData("images\\evil.png", "backslash")]
    [InlineData("C:/evil.png", "':'")]
    [InlineData("C:evil.png", "':'")]
    [InlineData("images/\u0001evil.png", "control character")]
    [InlineData("./evil.png", "a '.' part")]
    [InlineData("images//evil.png", "empty part")]
    [InlineData("images/evil.png.", "ends with a dot")]
    public void Entries_whose_path_could_escape_are_refused(string entry, string reason)
    {
        // The path must be escaped for JSON. A bare backslash or control character would break the
        // manifest, and the bundle would then be refused as bad JSON without the path rule being
        // tested.
        var manifest = Manifest(assets: $$"""[{"name": "e", "path": "{{entry.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\u0001", "\\u0001", StringComparison.Ordinal)}}", "kind": "other"}]""");

        AssertRefused(Zip(("manifest.json", Utf8(manifest)), (entry, [1])), reason);
        // The writer keeps to the same rule, so it can't make a bundle that the loader would
        // refuse for its paths.
        Assert.Throws<ArgumentException>(() => new BundleWriter("b").AddAsset(entry, [1], BundleAssetKind.Other));
    }

    [Fact]
    public void A_repeated_entry_is_refused()
    {
        var manifest = Manifest(assets: """[{"name": "a", "path": "a.bin", "kind": "other"}]""");

        // The zip format allows two entries with one name, so a reader could pick either; the
        // manifest here is fine and lists the path once.
        AssertRefused(Zip(("manifest.json", Utf8(manifest)), ("a.bin", [1]), ("a.bin", [2])), "entry 'a.bin' appears twice");
    }

    /// <summary>
    /// Each row spoils one thing in an otherwise complete manifest: an unknown, missing or repeated
    /// key, another format version, a wrong type or an empty name. The last two aren't an object or
    /// stop halfway through the text.
    /// </summary>
    [Theory]
    [InlineData("""{"format": "zelvo-bundle/1", "name": "b", "scenes": [], "assets": [], "extra": 1}""", "unknown key 'extra'")]
    [InlineData("""{"format": "zelvo-bundle/1", "name": "b", "scenes": []}""", "the key 'assets' is missing")]
    [InlineData("""{"format": "zelvo-bundle/2", "name": "b", "scenes": [], "assets": []}""", "expected 'zelvo-bundle/1'")]
    [InlineData("""{"format": "zelvo-bundle/1", "name": 5, "scenes": [], "assets": []}""", "name must be a text")]
    [InlineData("""{"format": "zelvo-bundle/1", "name": "", "scenes": [], "assets": []}""", "the bundle name")]
    [InlineData("""{"format": "zelvo-bundle/1", "name": "b", "name": "c", "scenes": [], "assets": []}""", "appears twice")]
    [InlineData("""{"format": "zelvo-bundle/1", "name": "b", "scenes": {}, "assets": []}""", "scenes must be an array")]
    [InlineData("""[1, 2]""", "must be a JSON object")]
    [InlineData("""{"format": """, "not valid JSON")]
    public void A_bad_manifest_is_refused(string manifest, string reason) =>
        AssertRefused(Zip(("manifest.json", Utf8(manifest))), reason);

    /// <summary>
    /// The zip holds both a.bin and b.bin in all rows, though most lists name just one. The
    /// expected reason still concerns the list itself, so its entries are checked before files that
    /// it leaves out.
    /// </summary>
    [Theory]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "sound"}]""", "unknown kind 'sound'")]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "audio", "pivot": [0.5, 0.5]}]""", "only sprites have a pivot")]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "sprite", "pivot": [0.5, 2]}]""", "both numbers in 0..1")]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "other", "size": 1}]""", "assets[0]: unknown key 'size'")]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "other"}, {"name": "a", "path": "b.bin", "kind": "other"}]""", "the asset name 'a' is used twice")]
    [InlineData("""[{"name": "a", "path": "a.bin", "kind": "other"}, {"name": "b", "path": "a.bin", "kind": "other"}]""", "the path 'a.bin' is listed twice")]
    [InlineData("""[{"name": "a", "path": "missing.bin", "kind": "other"}]""", "lists 'missing.bin', which is not in the bundle")]
    [InlineData("""[{"name": "a", "path": "../a.bin", "kind": "other"}]""", "a '..' part")]
    public void Bad_asset_lists_are_refused(string assets, string reason) =>
        AssertRefused(Zip(("manifest.json", Utf8(Manifest(assets: assets))), ("a.bin", [1]), ("b.bin", [2])), reason);

    [Fact]
    public void An_entry_the_manifest_does_not_list_and_a_missing_manifest_are_refused()
    {
        // The check works in both directions: a file that the manifest leaves out is refused just
        // like a listed file that isn't there.
        AssertRefused(Zip(("manifest.json", Utf8(Manifest())), ("stray.bin", [1])), "entry 'stray.bin' is not listed");
        AssertRefused(Zip(("scene.json", Utf8("{}"))), "the bundle has no manifest.json");
    }

    [Fact]
    public void Folder_entries_are_accepted()
    {
        var manifest = Manifest(assets: """[{"name": "a", "path": "data/a.bin", "kind": "other"}]""");

        // Zip tools write folders as empty entries ending in a slash. "data/" isn't in the
        // manifest and must not count as an unlisted file.
        Assert.Null(LoadError(Zip(("manifest.json", Utf8(manifest)), ("data/", []), ("data/a.bin", [1]))));
    }

    [Fact]
    public void A_zip_bomb_stops_at_the_unpacked_size_limit()
    {
        var manifest = Manifest(assets: """[{"name": "a", "path": "a.bin", "kind": "other"}, {"name": "b", "path": "b.bin", "kind": "other"}]""");
        // Each file is below the limit of 1,000,000, but together they make 1,200,000. The limit
        // therefore holds for the sum, and the error comes at the second file.
        var bytes = Zip(("manifest.json", Utf8(manifest)), ("a.bin", new byte[600_000]), ("b.bin", new byte[600_000]));
        // Zeros pack so well that the zip stays below 10,000 bytes; a check of the file size alone
        // would let it through.
        Assert.True(bytes.Length < 10_000);

        AssertRefused(bytes, "the bundle unpacks to more than 1000000 bytes (at entry 'b.bin')", new BundleLimits { MaxUnpackedBytes = 1_000_000 });
        // The same bytes load once the limit covers both files with 1,000 bytes to spare, so the
        // size was the sole reason for the refusal.
        Assert.Null(LoadError(bytes, new BundleLimits { MaxUnpackedBytes = 1_200_000 + 1_000 }));
    }

    [Fact]
    public void A_zip_whose_headers_understate_the_size_does_not_get_past_the_limit()
    {
        var manifest = Manifest(assets: """[{"name": "a", "path": "a.bin", "kind": "other"}]""");
        var bytes = Zip(("manifest.json", Utf8(manifest)), ("a.bin", new byte[5_000_000]));
        // The headers now claim 10 bytes for an entry that unpacks to 5,000,000, so a loader that
        // added up the stated sizes would see no problem.
        PatchUncompressedSize(bytes, "a.bin", 10);

        var error = LoadError(bytes, new BundleLimits { MaxUnpackedBytes = 1_000_000 });

        Assert.NotNull(error);
        // Two outcomes are right: the limit is reached while unpacking, or the data is found not
        // to match its header. Which one comes first is left open.
        Assert.True(error.Contains("unpacks to more than", StringComparison.Ordinal) || error.Contains("damaged", StringComparison.Ordinal), error);
    }

    [Fact]
    public void Too_many_entries_and_a_too_large_manifest_are_refused()
    {
        // Twelve files and the manifest make 13 entries. None of the twelve is listed either, but
        // the count is what must be reported.
        var entries = Enumerable.Range(0, 12).Select(i => ($"f{i}", new byte[] { 1 })).Prepend(("manifest.json", Utf8(Manifest()))).ToArray();
        AssertRefused(Zip(entries), "the bundle has 13 entries, more than the limit of 10", new BundleLimits { MaxEntries = 10 });

        // Spaces between keys are valid JSON, so the 5,000 added here make the manifest too large
        // without making it wrong in any other way.
        var padded = Manifest().Replace("\"scenes\"", new string(' ', 5000) + "\"scenes\"", StringComparison.Ordinal);
        AssertRefused(Zip(("manifest.json", Utf8(padded))), "manifest.json unpacks to more than 4096 bytes", new BundleLimits { MaxManifestBytes = 4096 });
    }

    [Fact]
    public void A_file_over_the_size_limit_is_not_read()
    {
        var (engine, log) = NewEngine();
        var loader = BundleLoader.Of(engine);
        loader.Limits = new BundleLimits { MaxFileBytes = 100 };
        var path = Path.GetTempFileName();
        try
        {
            // The bundle itself is valid, so the limit of 100 bytes is the one reason left for
            // refusing it.
            File.WriteAllBytes(path, Cuento().ToArray());
            Assert.Null(loader.LoadFromFile(path));
            Assert.Contains("more than the limit of 100", Assert.Single(log.LinesAt(Logging.LogLevel.Error)), StringComparison.Ordinal);
        }
        finally
        {
            // GetTempFileName creates a real file, which has to go even when an assertion fails.
            File.Delete(path);
        }
    }

    /// <summary>Rewrites the uncompressed size of an entry in its local header and in the central directory.</summary>
    private static void PatchUncompressedSize(byte[] zip, string name, int size)
    {
        var nameBytes = Utf8(name);
        // Looks for the two records that name the entry. A local header starts with PK 3 4, has
        // the name at offset 30 and the size at 22; a central directory record starts with PK 1 2,
        // has the name at 46 and the size at 24. Stopping 46 bytes before the end keeps all these
        // reads inside the array.
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var local = zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 3 && zip[i + 3] == 4 && zip.AsSpan(i + 30).StartsWith(nameBytes);
            var central = zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 1 && zip[i + 3] == 2 && zip.AsSpan(i + 46).StartsWith(nameBytes);
            if (local || central)
            {
                BitConverter.GetBytes(size).CopyTo(zip, i + (local ? 22 : 24));
            }
        }

        // Opens the changed zip again to prove that the patch took hold; if no record had matched,
        // the test would go on with honest headers and prove nothing.
        using var check = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        Assert.Equal(size, check.GetEntry(name)!.Length);
    }
}
