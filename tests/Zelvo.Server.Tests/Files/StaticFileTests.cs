/*
 * Starts a server over a folder of sample files and requests them over HTTP, checking contents,
 * refusals, caching validators, ranges and HEAD. xUnit makes a new instance of the class for each
 * test case and awaits InitializeAsync before it, so a test may overwrite files without disturbing
 * the others. Most requests go through the server's HttpClient; the hostile paths go through
 * RawHttp, because Uri would tidy them before they were sent.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Files;

public sealed class StaticFileTests : IAsyncLifetime
{
    private static readonly byte[] Catalogue = Encoding.UTF8.GetBytes("{\"imagesVersion\":1,\"msgVersion\":1,\"msgVisible\":false,\"experiences\":[]}");
    /// <summary>
    /// The cast keeps the low eight bits, so byte 37 is 259 - 256 = 3. The pattern repeats every
    /// 256 bytes: byte 60,000 is 160 while byte 0 is 0, so a resumed download that started again
    /// from the beginning would not match.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    private RunningServer _server = null!;


    public async Task InitializeAsync()
    {

        _server = await RunningServer.StartAsync();
        _server.WriteFile("ZelvoApp/ZelvoJson", Catalogue);
        _server.WriteFile("ZelvoApp/msg", [1, 2, 3]);
        _server.WriteFile("ZelvoApp/images", [4, 5]);
        _server.WriteFile("ZelvoApp/micuento/micuento", Package);
        _server.WriteFile("ZelvoApp/micuento/micuento.zip", [0x50, 0x4B, 3, 4]);
        _server.WriteFile("ZelvoApp/micuento/micuento_low", [9]);
        _server.WriteFile("ZelvoApp/micuento/micuento_low.zip", [0x50, 0x4B, 5, 6]);
        _server.WriteFile("Experiences/Data.json", Encoding.UTF8.GetBytes("{\"elements\":[]}"));
        _server.WriteFile("legacy/path/Experiences/Data.json", Encoding.UTF8.GetBytes("{}"));
        _server.WriteFile("ZelvoApp/.hidden", [1]);
        // Lies beside the root folder, one ".." away, as the prize for the traversal paths. Its
        // text is what Hostile_paths_never_leave_the_root searches the responses for, so change
        // both together.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_server.Root)!, "secret.txt"), "outside the root");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();

    }

    [Theory]
    [InlineData("/ZelvoApp/ZelvoJson")]
    [InlineData("/ZelvoApp/msg")]
    [InlineData("/ZelvoApp/images")]
    [InlineData("/ZelvoApp/micuento/micuento")]
    [InlineData("/ZelvoApp/micuento/micuento.zip")]
    [InlineData("/ZelvoApp/micuento/micuento_low")]
    [InlineData("/ZelvoApp/micuento/micuento_low.zip")]
    [InlineData("//Experiences/Data.json")]
    [InlineData("/legacy/path/Experiences/Data.json")]
    public async Task Every_server_file_comes_whole_with_its_length(string path)
    {
        // Empty segments are dropped, so "//Experiences/Data.json" is compared with
        // Experiences/Data.json under the root: a doubled slash must find the same file.
        var expected = File.ReadAllBytes(Path.Combine([_server.Root, .. path.Split('/', StringSplitOptions.RemoveEmptyEntries)]));

        // The address is joined as text because "//Experiences/Data.json", given as a relative
        // address, would be read as a host named Experiences.
        using var response = await _server.Client.GetAsync(new Uri(_server.BaseUrl.GetLeftPart(UriPartial.Authority) + path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/ZelvoApp/missing")]
    [InlineData("/ZelvoApp/micuento/")]
    [InlineData("/ZelvoApp")]
    [InlineData("/")]
    [InlineData("/ZelvoApp/.hidden")]
    public async Task Missing_files_folders_and_hidden_files_are_404_without_a_listing(string path)
    {
        using var response = await _server.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A listing of /ZelvoApp would show the micuento folder and one of /ZelvoApp/micuento/ its
        // packages, so this word in the body would give a listing away.
        Assert.DoesNotContain("micuento", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/ZelvoApp/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/ZelvoApp/..%2f..%2fsecret.txt")]
    [InlineData("/..%5c..%5csecret.txt")]
    [InlineData("/ZelvoApp\\..\\..\\secret.txt")]
    [InlineData("/ZelvoApp/ZelvoJson%00.txt")]
    [InlineData("//tmp/secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("http://localhost/../secret.txt")]
    public async Task Hostile_paths_never_leave_the_root(string target)
    {
        // HttpClient would turn "/../secret.txt" into "/secret.txt" on the client side, and the
        // server's own handling would go untested.
        var (status, response) = await RawHttp.GetAsync(_server.BaseUrl, target);

        // The exact refusal is left open, since a malformed target and a missing file may be
        // answered with different codes.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("outside the root", response, StringComparison.Ordinal);
        // The password file of a Unix system normally has an entry starting with "root:", which
        // covers the /etc/passwd case.
        Assert.DoesNotContain("root:", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Conditional_requests_answer_304_with_either_validator()
    {
        using var first = await _server.Client.GetAsync("/ZelvoApp/ZelvoJson");
        var etag = first.Headers.ETag;
        var modified = first.Content.Headers.LastModified;
        // Without both validators the requests below would have nothing to send back, and a 200
        // would say nothing about the comparison.
        Assert.NotNull(etag);
        Assert.NotNull(modified);

        using var byTag = new HttpRequestMessage(HttpMethod.Get, "/ZelvoApp/ZelvoJson");
        byTag.Headers.IfNoneMatch.Add(etag);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, "/ZelvoApp/ZelvoJson");
        byDate.Headers.IfModifiedSince = modified;
        using var stale = new HttpRequestMessage(HttpMethod.Get, "/ZelvoApp/ZelvoJson");
        // A tag that does not match must bring the whole file, which shows that the 304 comes from
        // comparing tags and not from the mere presence of the header.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));

        Assert.Equal(HttpStatusCode.NotModified, (await _server.Client.SendAsync(byTag)).StatusCode);
        // HTTP dates carry whole seconds while file times are finer, so the server has to compare
        // without the fraction to answer 304 here.
        Assert.Equal(HttpStatusCode.NotModified, (await _server.Client.SendAsync(byDate)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Client.SendAsync(stale)).StatusCode);
    }

    [Fact]
    public async Task A_changed_file_gets_a_new_validator()
    {
        using var first = await _server.Client.GetAsync("/ZelvoApp/msg");
        _server.WriteFile("ZelvoApp/msg", [7, 7, 7, 7]);
        // The rewrite can fall in the same second as the first write; moving the time a minute
        // ahead makes sure that the modification time differs as well as the length.
        File.SetLastWriteTimeUtc(Path.Combine(_server.Root, "ZelvoApp", "msg"), DateTime.UtcNow.AddMinutes(1));

        using var request = new HttpRequestMessage(HttpMethod.Get, "/ZelvoApp/msg");
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await _server.Client.SendAsync(request);

        // Had the validator stayed the same, the old tag would match and the answer would be 304
        // without the new bytes.
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal([7, 7, 7, 7], await second.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ranges_resume_a_package_download()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/ZelvoApp/micuento/micuento");
        // With no end given, the range runs to the last byte: 60,000 to 99,999, which is 40,000
        // bytes.
        request.Headers.Range = new RangeHeaderValue(60_000, null);

        using var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(60_000, response.Content.Headers.ContentRange!.From);
        // This length is that of the whole file, 100,000, and not of the part sent; a client needs
        // it to know when its download is complete.
        Assert.Equal(Package.Length, response.Content.Headers.ContentRange.Length);
        Assert.Equal(Package[60_000..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var response = await _server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/ZelvoApp/micuento/micuento"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // HEAD must announce the size that a GET would deliver.
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
    }
}
