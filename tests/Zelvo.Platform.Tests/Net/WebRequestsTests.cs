/*
 * Runs WebRequests against an HTTP server on the loopback address and checks what each WebRequest
 * reports about its transfer. A test maps a path to a scripted handler, starts a request, polls
 * until IsDone, then compares error text, status, byte counts and the downloaded file or answer
 * text. xUnit builds a new instance of the class per test, so server, client and temporary folder
 * are not shared between tests. The last test takes the client from an Engine's services instead
 * and lets a routine wait on the request.
 */
using System.Collections;
using System.Text;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Net;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Tests.Net;

public sealed class WebRequestsTests : IDisposable
{
    private readonly LoopbackHttpServer server = new();
    private readonly WebRequests requests = new(new Log());
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-net-").FullName;

    /// <summary>
    /// The folder goes last, after the client that writes into it, because on some platforms a file
    /// that is still open blocks the recursive delete.
    /// </summary>
    public void Dispose()
    {
        requests.Dispose();
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Byte i is i * 31 modulo 256, so the body starts 0, 31, 62 and byte 9 is 279 - 256 = 23. The
    /// pattern repeats after 256 bytes, which makes most lost or shifted chunks show up when the
    /// file is compared.
    /// </summary>
    private static byte[] Payload(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31))];

    /// <summary>
    /// Get and PostForm return before the transfer has finished, so results are read after this
    /// poll.
    /// </summary>
    private static void WaitDone(WebRequest request) => LoopbackHttpServer.WaitFor(() => request.IsDone);

    [Fact]
    public void Get_streams_the_body_into_the_file_and_creates_its_folder()
    {
        var body = Payload(3_000_000);
        server.Map("/pack.bin", LoopbackHttpServer.Bytes(body));
        // The test does not create "sub" itself; the request has to, or opening the file would
        // fail.
        var path = Path.Combine(folder, "sub", "pack.bin_dw");

        var request = requests.Get(server.Url("/pack.bin"), path);
        WaitDone(request);

        Assert.True(request.Succeeded);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    [Fact]
    public void Progress_is_exactly_zero_until_the_first_bytes_then_follows_content_length()
    {
        var body = Payload(1000);
        var release = new TaskCompletionSource();
        // The handler sends 250 of the 1000 bytes and holds the rest until release completes,
        // which gives the test a steady point to read progress at.
        server.Map("/slow", LoopbackHttpServer.Stalling(body, 250, release.Task));
        var headOnly = new TaskCompletionSource();
        // This handler announces ten bytes, flushes the head and then sends no body. It separates
        // "status known" from "bytes received": ResponseCode becomes 200 while the progress has to
        // stay at 0.
        server.Map("/head-only", async (_, connection, token) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(connection, 200, "OK", 10, "application/octet-stream", token);
            await connection.FlushAsync(token);
            await headOnly.Task.WaitAsync(token);
        });

        var waiting = requests.Get(server.Url("/head-only"), Path.Combine(folder, "a"));
        Assert.Equal(0f, waiting.DownloadProgress);
        LoopbackHttpServer.WaitFor(() => waiting.ResponseCode == 200);
        Assert.Equal(0f, waiting.DownloadProgress);
        Assert.False(waiting.IsDone);

        var request = requests.Get(server.Url("/slow"), Path.Combine(folder, "b"));
        LoopbackHttpServer.WaitFor(() => request.DownloadedBytes == 250);
        // 250 / 1000 is 0.25, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.25f, request.DownloadProgress);
        Assert.False(request.IsDone);

        release.SetResult();
        WaitDone(request);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "b")));
        headOnly.SetResult();
    }

    /// <summary>
    /// The reason phrase in the error comes from the status code, not from the server: 503 sent
    /// with "Overloaded Right Now" reads "Service Unavailable". A code without a standard phrase,
    /// such as 499, reads "Unknown Error".
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(500, "Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "Overloaded Right Now", "HTTP/1.1 503 Service Unavailable")]
    [InlineData(400, "Bad Request", "HTTP/1.1 400 Bad Request")]
    [InlineData(499, "Client Closed", "HTTP/1.1 499 Unknown Error")]
    public void A_status_of_400_or_more_fails_with_the_standard_status_line_and_writes_no_file(int status, string serverReason, string expected)
    {
        server.Map("/file", LoopbackHttpServer.Status(status, serverReason));
        var path = Path.Combine(folder, "file_dw");

        var request = requests.Get(server.Url("/file"), path);
        WaitDone(request);

        Assert.Equal(expected, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Network_failures_have_their_own_texts()
    {
        var body = Payload(10_000);
        server.Map("/drop", LoopbackHttpServer.DropMidBody(body, 4000));

        // A free port has no listener, so the connection is refused. The .invalid domain is
        // reserved and does not resolve. The last two addresses are wrong before any connection is
        // made, yet Get still returns a request and reports the problem through Error instead of
        // throwing.
        var refused = requests.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x", Path.Combine(folder, "r"));
        var dropped = requests.Get(server.Url("/drop"), Path.Combine(folder, "d"));
        var unresolved = requests.Get("http://no-such-host.invalid/x", Path.Combine(folder, "u"));
        var malformed = requests.Get("not a url", Path.Combine(folder, "m"));
        var unsupported = requests.Get("ftp://127.0.0.1/x", Path.Combine(folder, "f"));
        foreach (var request in new[] { refused, dropped, unresolved, malformed, unsupported })
        {
            WaitDone(request);
        }

        Assert.Equal("Cannot connect to destination host", refused.Error);
        Assert.Equal("Failed to receive data", dropped.Error);
        Assert.Equal("Cannot resolve destination host", unresolved.Error);
        Assert.Equal("Malformed URL", malformed.Error);
        Assert.Equal("Unsupported protocol", unsupported.Error);
        // The connection drops after 4000 of 10,000 bytes, and the progress made so far stays
        // readable after the failure.
        Assert.True(dropped.DownloadProgress is > 0f and < 1f);
    }

    [Fact]
    public void Abort_ends_the_transfer_with_request_aborted_whether_or_not_bytes_flowed()
    {
        var release = new TaskCompletionSource();
        server.Map("/silent", LoopbackHttpServer.NeverAnswer());
        server.Map("/stall", LoopbackHttpServer.Stalling(Payload(1000), 100, release.Task));

        var silent = requests.Get(server.Url("/silent"), Path.Combine(folder, "s"));
        var stalled = requests.Get(server.Url("/stall"), Path.Combine(folder, "t"));
        // Aborting before this point could hit requests that have not reached the server. Waiting
        // pins the two cases: one request without any answer, one stopped after 100 bytes.
        LoopbackHttpServer.WaitFor(() => server.Requests.Count == 2 && stalled.DownloadedBytes == 100);
        silent.Abort();
        stalled.Abort();
        WaitDone(silent);
        WaitDone(stalled);

        Assert.Equal("Request aborted", silent.Error);
        Assert.Equal("Request aborted", stalled.Error);
        // A second abort on a finished request must leave its error as it was.
        silent.Abort();
        Assert.Equal("Request aborted", silent.Error);
    }

    [Fact]
    public void PostForm_sends_the_fields_in_order_url_encoded_with_the_headers_and_reads_the_answer()
    {
        server.Map("/form", LoopbackHttpServer.Text("ok/next"));
        var form = new WebForm();
        form.AddField("app", "app");
        form.AddField("id", -1);
        // The value exercises the form encoding: spaces become "+", "&", "=" and "+" are
        // percent-escaped, and "ñ" becomes its two UTF-8 bytes, %C3%B1. The null value below is
        // sent as a name with nothing after the equals sign.
        form.AddField("name", "Año Escolar & más=1+1");
        form.AddField("date", "07/03/2021");
        form.AddField("empty", null);

        var request = requests.PostForm(server.Url("/form"), form, [new("User-Agent", "DefaultBrowser")]);
        WaitDone(request);

        Assert.True(request.Succeeded);
        Assert.Equal("ok/next", request.Text);
        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("DefaultBrowser", received.Headers["User-Agent"]);
        Assert.Equal("app=app&id=-1&name=A%C3%B1o+Escolar+%26+m%C3%A1s%3D1%2B1&date=07%2F03%2F2021&empty=", received.BodyText);
        Assert.Equal(form.Fields, received.FormFields);
    }

    /// <summary>
    /// Error and Text are both set here: a status of 500 marks the post as failed but does not
    /// discard the body, so a caller can still read the server's explanation.
    /// </summary>
    [Fact]
    public void A_failed_post_keeps_the_answer_text_and_reports_the_status()
    {
        server.Map("/form", LoopbackHttpServer.Text("server broke", 500, "Internal Server Error"));

        var request = requests.PostForm(server.Url("/form"), new WebForm());
        WaitDone(request);

        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal("server broke", request.Text);
    }

    [Fact]
    public void The_engine_provides_the_service_a_routine_waits_on_a_request_and_shutdown_aborts_what_still_runs()
    {
        server.Map("/a", LoopbackHttpServer.Text("hello"));
        server.Map("/silent", LoopbackHttpServer.NeverAnswer());
        var engine = new Engine();
        var service = engine.Services.Get<WebRequests>();
        var waiter = engine.CreateObject("waiter").AddComponent<RequestWaiter>();
        waiter.Request = service.GetText(server.Url("/a"));
        waiter.StartRoutine(waiter.WaitIE());

        // The transfer runs in real time while Step advances engine time, so each frame sleeps a
        // millisecond to let the network proceed. The frame limit turns a routine that does not
        // resume into a failed assertion instead of a hang.
        for (var frame = 0; frame < 10_000 && !waiter.Resumed; frame++)
        {
            engine.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.True(waiter.Resumed);
        Assert.Equal("hello", waiter.Request.Text);

        var silent = service.GetText(server.Url("/silent"));
        // The count includes the earlier request for /a, so 2 means the silent one has arrived and
        // is running when Shutdown is called.
        LoopbackHttpServer.WaitFor(() => server.Requests.Count == 2);
        engine.Shutdown();
        WaitDone(silent);
        Assert.Equal("Request aborted", silent.Error);
        Assert.Throws<ObjectDisposedException>(() => service.GetText(server.Url("/a")));
    }

    /// <summary>
    /// Request must be set before WaitIE is started, because a routine runs to its first yield
    /// inside StartRoutine and would otherwise yield null and wait a single frame.
    /// </summary>
    public sealed class RequestWaiter : Behaviour
    {
        public WebRequest Request { get; set; } = null!;

        public bool Resumed { get; private set; }

        public IEnumerator WaitIE()
        {
            yield return Request;
            Resumed = true;
        }
    }
}
