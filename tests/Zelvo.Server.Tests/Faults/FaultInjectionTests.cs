/*
 * Sets faults on a running server and checks what an HTTP client then sees: error codes, dropped
 * or silent connections, slow, cut or altered bodies. InitializeAsync starts a server with faults
 * enabled and writes two files to serve, one of which often takes the fault while the other can
 * show that its neighbours are untouched. Most tests set a rule directly through Server.Faults
 * before the request; the last two cover the admin call and a server without the test mode.
 */
using System.Diagnostics;
using System.Net;
using Zelvo.Server.Faults;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Faults;

/// <summary>Each fault as the app's HTTP client will meet it.</summary>
public sealed class FaultInjectionTests : IAsyncLifetime
{
    /// <summary>
    /// Inside this class the name File means this path, not System.IO.File.
    /// </summary>
    private const string File = "/ZelvoApp/micuento/micuento.zip";
    /// <summary>
    /// The bytes count from 0 to 250 and start again, so missing or shifted content will not
    /// compare equal unless the shift is a multiple of 251.
    /// </summary>
    private static readonly byte[] Package = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 251)).ToArray();
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(options =>
        {
            // Needed for the rules to take effect; the last test shows that they are ignored
            // without it.
            options.Faults.Enabled = true;
            options.Dashboard.Token = "t";
        });
        _server.WriteFile("ZelvoApp/micuento/micuento.zip", Package);
        _server.WriteFile("ZelvoApp/ZelvoJson", [1, 2, 3]);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(503)]
    public async Task Status_answers_that_code_only_on_the_prefix(int status)
    {
        // The prefix covers the package but not /ZelvoApp/ZelvoJson, which must still answer 200.
        _server.Server.Faults.Set("/ZelvoApp/micuento", new FaultMode(FaultKind.Status, status));

        using var faulty = await _server.Client.GetAsync(File);
        using var other = await _server.Client.GetAsync("/ZelvoApp/ZelvoJson");

        Assert.Equal(status, (int)faulty.StatusCode);
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task Drop_closes_the_connection_without_an_answer()
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Drop));

        await Assert.ThrowsAsync<HttpRequestException>(() => _server.Client.GetAsync(File));
    }

    [Fact]
    public async Task Stall_accepts_and_never_answers()
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Stall));
        // HttpClient reports its own timeout as TaskCanceledException. The short limit keeps the
        // test from waiting for the much longer default.
        using var impatient = new HttpClient { BaseAddress = _server.BaseUrl, Timeout = TimeSpan.FromMilliseconds(500) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(File));
    }

    [Fact]
    public async Task Delay_holds_the_first_byte_then_answers_in_full()
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Delay, 300));
        var clock = Stopwatch.StartNew();

        // Returns as soon as the headers are in, so the clock measures the wait for the start of
        // the answer and not the download.
        using var response = await _server.Client.GetAsync(File, HttpCompletionOption.ResponseHeadersRead);

        // Allows 10 ms less than the 300 ms delay, as timers are not exact.
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(Package, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Trickle_delivers_the_whole_body_slowly()
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Trickle, 200_000));
        var clock = Stopwatch.StartNew();

        // Completes after the last byte, so the time measured covers the whole body.
        var body = await _server.Client.GetByteArrayAsync(File);

        Assert.Equal(Package, body);
        Assert.True(clock.ElapsedMilliseconds >= 200, $"took {clock.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// 0 cuts the body before its first byte, 1000 part of the way through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public async Task Truncate_announces_the_full_length_then_drops_mid_body(int bytes)
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Truncate, bytes));

        // Reading just the headers matters here: a buffered read would fail inside GetAsync,
        // before the announced length could be checked.
        using var response = await _server.Client.GetAsync(File, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(Package.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The exception is recorded, not thrown, so that the bytes that arrived before the break
        // can be compared too.
        var error = await Record.ExceptionAsync(() => body.CopyToAsync(received));

        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(Package[..bytes], received.ToArray());
    }

    [Fact]
    public async Task Garbage_keeps_status_and_length_but_not_the_bytes()
    {
        _server.Server.Faults.Set(File, new FaultMode(FaultKind.Garbage));

        using var response = await _server.Client.GetAsync(File);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(Package.Length, body.Length);
        // Some bytes may match by chance. Fewer than 50,000 / 50 = 1,000 may do so, while evenly
        // random bytes would give about 195, one in 256.
        Assert.True(body.Zip(Package).Count(pair => pair.First == pair.Second) < Package.Length / 50);
    }

    [Fact]
    public async Task Faults_also_hit_posts_to_the_analytics_endpoint()
    {
        _server.Server.Faults.Set("/admin_db", new FaultMode(FaultKind.Status, 500));

        using var response = await _server.PostFormAsync("/admin_db/app/php/analyticsController.php",
            ("app", "app"), ("id", "1"), ("name", "x"), ("action", "registerOpened"), ("date", "07/03/2021"));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The loop body runs just when something was stored, so an empty store passes.
        await foreach (var stored in _server.Store.ReadActivitiesAsync())
        {
            Assert.Fail($"stored {stored} although the fault answered first");
        }
    }

    [Fact]
    public async Task The_admin_call_sets_lists_and_clears_faults()
    {
        var admin = _server.AuthorizedClient("t");

        // The order of these calls is the test: a refused rule, a valid one, an unreadable one,
        // then the list, then a request before and one after clearing.
        using var anonymous = await _server.Client.PostAsync("/admin/faults", new FormUrlEncodedContent([KeyValuePair.Create("prefix", "/ZelvoApp"), KeyValuePair.Create("mode", "drop")]));
        using var set = await admin.PostAsync("/admin/faults", new FormUrlEncodedContent([KeyValuePair.Create("prefix", "/ZelvoApp"), KeyValuePair.Create("mode", "status:503")]));
        using var bad = await admin.PostAsync("/admin/faults", new FormUrlEncodedContent([KeyValuePair.Create("prefix", "/ZelvoApp"), KeyValuePair.Create("mode", "explode")]));
        var listed = await admin.GetStringAsync("/admin/faults");
        using var faulty = await _server.Client.GetAsync("/ZelvoApp/ZelvoJson");
        using var cleared = await admin.DeleteAsync("/admin/faults");
        using var healthy = await _server.Client.GetAsync("/ZelvoApp/ZelvoJson");

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // One line proves that neither the anonymous post nor the unknown mode changed the rule
        // set in between.
        Assert.Equal("/ZelvoApp=status:503\n", listed);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, faulty.StatusCode);
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
    }

    [Fact]
    public async Task Without_test_mode_rules_are_ignored_and_there_is_no_admin_call()
    {
        await using var normal = await RunningServer.StartAsync(options =>
        {
            options.Dashboard.Token = "t";
            // Would turn the request below into a 500 if it were applied.
            options.Faults.Rules.Add("/ZelvoApp=status:500");
        });
        normal.WriteFile("ZelvoApp/ZelvoJson", [1]);

        using var file = await normal.Client.GetAsync("/ZelvoApp/ZelvoJson");
        // Sent with the right token, so the 404 means that the call does not exist here and not
        // that access was denied.
        using var admin = await normal.AuthorizedClient("t").GetAsync("/admin/faults");

        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, admin.StatusCode);
    }
}
