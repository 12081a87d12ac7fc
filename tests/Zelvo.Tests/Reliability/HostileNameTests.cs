/*
 * Feeds names with path, URL and collision tricks to the code that turns names into files or
 * addresses, and expects each to be refused or to stay in its place. The catalogue tests compare
 * computed paths, URLs and messages, while the package, bundle and server tests run the real
 * unzip, loader and HTTP server. xUnit creates a new instance for each case, so each one has its
 * own temporary folder, removed in Dispose. Archives that the normal writers would refuse are made
 * with ZipMutator.Build.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zelvo.Authoring;
using Zelvo.Platform;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Server;
using Zelvo.Tests.Reliability.Fuzzing;
using ZelvoApp;

namespace Zelvo.Tests.Reliability;

/// <summary>
/// Names and paths that try to escape, collide or change a URL, through every place a name becomes a path or a URL:
/// catalogue entries, the pack tool's checks, package and bundle entries, and the content server's files.
/// </summary>
public sealed class HostileNameTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-hostile-").FullName;

    /// <summary>
    /// Each hostile text becomes a separate test case, so text added to the shared list reaches the
    /// three theories that use this member.
    /// </summary>
    public static TheoryData<string> Names => [.. HostileTexts.All];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_catalogue_name_is_either_refused_or_stays_one_folder_and_one_url_segment(string name)
    {
        var settings = new AppSettings { serversUrls = ["http://127.0.0.1:9", "https://files.example"], Paths = new AppPaths { PersistentDataPath = folder } };
        var entry = new ZelvoARZcloudData { name = name };
        // Refusal is a valid outcome, so the case passes here. The checks below apply to accepted
        // names.
        if (!entry.hasSafeName())
        {
            return;
        }

        var normalised = AppUtility.formatText(name);
        var local = settings.getLocalDirectory();
        // These are the file names derived from one entry. The last carries the _dw suffix of a
        // download's temporary file, which must not escape either.
        foreach (var file in (string[])[normalised, settings.getPlatformText(normalised), settings.getLowText(normalised + ".zip"), normalised + "_dw"])
        {
            NameRules.AssertStaysInside(local, local + "/" + file);
        }

        // The check expects one URL per server in the order of serversUrls: Take(1) keeps the
        // first server's and Skip(1) the second's.
        NameRules.AssertSameOrigin("http://127.0.0.1:9", settings.getDownloadUrls(settings.getLowText(normalised)).Take(1));
        NameRules.AssertSameOrigin("https://files.example", settings.getDownloadUrls(settings.getPlatformText(normalised)).Skip(1));
    }

    /// <summary>
    /// The app's check and the pack tool's check must both refuse these names, or a package could
    /// pass one and fail the other. Problem returns null for an acceptable name, and it sees the
    /// name after normalising, so the trick has to survive that step or still be caught.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData(" . ")]
    [InlineData("%2e%2e")]
    [InlineData("a?b")]
    [InlineData("a#b")]
    [InlineData("x\0y")]
    [InlineData("x\r\nHost: evil")]
    [InlineData("http://evil.example/x")]
    [InlineData("C:x")]
    public void Names_that_would_escape_or_change_a_url_are_not_installable(string name)
    {
        Assert.False(new ZelvoARZcloudData { name = name }.hasSafeName());
        Assert.NotNull(PackageNames.Problem(PackageNames.Normalise(name)));
    }

    /// <summary>
    /// The limit shows in the two 150-letter names: both take 300 bytes in UTF-8, yet only 'ж' is
    /// refused. Normalising turns 'ñ' into 'n', as "Año" and "ano" below show, which leaves 150
    /// bytes. A name of exactly MaxNameLength is still accepted.
    /// </summary>
    [Fact]
    public void A_name_too_long_for_a_file_is_not_installable()
    {
        Assert.False(new ZelvoARZcloudData { name = new string('a', 300) }.hasSafeName());
        Assert.False(new ZelvoARZcloudData { name = new string('ж', 150) }.hasSafeName());
        Assert.True(new ZelvoARZcloudData { name = new string('ñ', 150) }.hasSafeName());
        Assert.True(new ZelvoARZcloudData { name = new string('a', AppUtility.MaxNameLength) }.hasSafeName());
    }

    /// <summary>
    /// The pairs differ by accent, by case and spaces, or by a composed against a combining accent.
    /// </summary>
    [Theory]
    [InlineData("Año", "ano")]
    [InlineData("Mi Juego", "mijuego")]
    [InlineData("MI JUEGO", "mi juego")]
    [InlineData("Cafe\u0301", "café")]
    public void The_pack_tool_refuses_two_entries_whose_names_normalise_alike(string first, string second)
    {
        // Confirms that the pair really collides, so that a missing error below can be blamed on
        // the checker.
        Assert.Equal(AppUtility.formatText(first), AppUtility.formatText(second));
        var catalogue = JsonSerializer.Serialize(new { experiences = new object[] { new { name = first, id = 1 }, new { name = second, id = 2 } } });
        using var document = JsonDocument.Parse(catalogue);
        var problems = new AuthoringProblems();

        CatalogueChecker.Check(document.RootElement, "catalogue.json", problems);

        Assert.Contains(problems.Errors, e => e.Contains($"normalises to '{AppUtility.formatText(first)}'", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_package_entry_lands_directly_in_the_experience_folder_or_is_refused(string name)
    {
        // The target lies three levels below the temporary folder, so a name climbing a level or
        // two still lands where the snapshot can see it.
        var experience = Path.Combine(folder, "deep", "er", "experience");
        Directory.CreateDirectory(experience);
        var zip = Path.Combine(folder, "deep", "package.zip");
        // The zip writer refuses an empty name, so "/" stands in for it. The harmless second entry
        // shows that a hostile neighbour does not stop an accepted package from being unpacked.
        File.WriteAllBytes(zip, ZipMutator.Build([(name.Length == 0 ? "/" : name, "hostile"u8.ToArray()), ("ok.txt", "fine"u8.ToArray())]));
        var before = FolderTree.Snapshot(folder, experience);

        try
        {
            AppZipUtility.unzip(zip, experience, new Log());
            // A successful unzip deletes the package and leaves both entries as files directly in
            // the folder.
            Assert.False(File.Exists(zip));
            NameRules.AssertFlat(experience);
            Assert.Equal(2, Directory.GetFiles(experience).Length);
        }
        catch (Exception e) when (e is InvalidDataException or PathTooLongException)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }

        var after = FolderTree.Snapshot(folder, experience);
        // The package is gone after success but may remain after a refusal, so it is taken out of
        // both snapshots. The comparison runs for both outcomes: a refused package must not have
        // written elsewhere either.
        after.Remove(zip);
        before.Remove(zip);
        Assert.Null(FolderTree.Difference(before, after));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_bundle_entry_with_a_hostile_path_is_refused_with_a_line_naming_it(string name)
    {
        var path = "scenes/" + name;
        if (BundlePaths.Problem(path) is null)
        {
            // A valid path: the writer takes it and the bundle loads with it inside.
            var bytes = new BundleWriter("ok").AddScene(path, "{\"objects\":[]}").ToArray();
            var engine = new Engine();
            Assert.NotNull(BundleLoader.Of(engine).LoadFromMemory(bytes, "ok.bundle"));
            engine.Shutdown();
            return;
        }

        // The writer refuses the path, so the hostile bundle below has to be assembled as a plain
        // zip.
        Assert.Throws<ArgumentException>(() => new BundleWriter("hostile").AddScene(path, "{}"));
        var valid = FuzzSamples.Bundles()[1];
        // The manifest is well formed and lists no scenes, so the refusal has to come from the
        // entry's path.
        var hostile = ZipMutator.Build([("manifest.json", """{"format":"zelvo-bundle/1","name":"h","scenes":[],"assets":[]}"""u8.ToArray()), (path, "{}"u8.ToArray())]);
        var logs = new MemoryLogSink();
        var log = new Log();
        log.AddSink(logs);
        var host = new Engine(new EngineOptions { Log = log });
        try
        {
            // Loading a valid bundle first shows that this host can load bundles, so the null that
            // follows is due to the hostile one.
            Assert.NotNull(BundleLoader.Of(host).LoadFromMemory(valid, "valid.bundle"));
            Assert.Null(BundleLoader.Of(host).LoadFromMemory(hostile, "hostile.bundle"));
            Assert.Contains(logs.LinesAt(LogLevel.Error), line => line.Contains("hostile.bundle", StringComparison.Ordinal) && line.Contains("entry '", StringComparison.Ordinal));
        }
        finally
        {
            host.Shutdown();
        }
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/ZelvoApp/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/ZelvoApp/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..\\secret.txt")]
    [InlineData("//secret.txt")]
    [InlineData("/ZelvoApp/.hidden")]
    [InlineData("/ZelvoApp/a%00b")]
    [InlineData("/C:/secret.txt")]
    [InlineData("http://127.0.0.1/../secret.txt")]
    public async Task The_content_server_serves_nothing_outside_its_root(string target)
    {
        var root = Path.Combine(folder, "root");
        Directory.CreateDirectory(Path.Combine(root, "ZelvoApp"));
        File.WriteAllText(Path.Combine(folder, "secret.txt"), "SECRET-OUTSIDE");
        // This file lies inside the root but also holds the marker, so serving a dot file fails
        // the test as well.
        File.WriteAllText(Path.Combine(root, "ZelvoApp", ".hidden"), "SECRET-HIDDEN");
        File.WriteAllText(Path.Combine(root, "ZelvoApp", "ok.txt"), "served");
        var options = new ContentServerOptions();
        options.Files.ContentRoot = root;
        options.Storage.SqlitePath = Path.Combine(folder, "server.db");
        await using var server = new ContentServer(options, _ => { });
        await server.StartAsync();

        var response = await RawGetAsync(server.BaseUrl, target);
        // Without a request that succeeds, a server that answered nothing at all would pass.
        var good = await RawGetAsync(server.BaseUrl, "/ZelvoApp/ok.txt");

        Assert.DoesNotContain("SECRET", response, StringComparison.Ordinal);
        Assert.Contains("served", good, StringComparison.Ordinal);
    }

    /// <summary>
    /// Sends the target over a plain socket because HttpClient and Uri would resolve ".." segments
    /// before sending. The result is the whole reply, headers included.
    /// </summary>
    private static async Task<string> RawGetAsync(Uri server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream, which is what lets ReadToEndAsync
        // return.
        await stream.WriteAsync(Encoding.Latin1.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        return await reader.ReadToEndAsync();
    }
}
