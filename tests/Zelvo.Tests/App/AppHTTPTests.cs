/*
 * Exercises the download and form-posting component against two local HTTP servers, with an engine
 * that the tests step by hand. The constructor wires a memory log into the engine, adds the
 * component and steps once. A test then maps answers on the servers, starts a transfer, and steps
 * frames until a flag or condition holds. Component state moves on with engine frames while the
 * bytes travel in real time, so most waits mix steps with short sleeps. Tests read the outcome
 * from the component's public fields, the target file, the requests the servers received and the
 * exact log lines.
 */
using System.Text;
using Zelvo.Platform;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Net;
using Zelvo.Platform.Tests.Net;
using Zelvo.Tests.Kit;
using ZelvoApp;
using ZelvoScripts;

namespace Zelvo.Tests.App;

public sealed class AppHTTPTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly LoopbackHttpServer first = new();
    private readonly LoopbackHttpServer second = new();
    /// <summary>
    /// Collects the log lines that the engine writes, which is how tests tell which address failed
    /// and why.
    /// </summary>
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;
    private readonly AppHTTP http;
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-apphttp-").FullName;
    private readonly string target;

    /// <summary>
    /// The sink has to be attached and the log handed over in the options before the engine exists,
    /// so that nothing logged during setup is missed. The closing step lets the new component go
    /// through a frame before a test calls it.
    /// </summary>
    public AppHTTPTests()
    {
        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Log = log });
        http = engine.CreateObject("Http").AddComponent<AppHTTP>();
        target = Path.Combine(folder, "catalogo.json");
        engine.Step(Frame);
    }

    /// <summary>
    /// The engine is shut down while the servers and the folder it works with still exist. The
    /// folder goes last and recursively, because tests leave the target file in it.
    /// </summary>
    public void Dispose()
    {
        engine.Shutdown();
        first.Dispose();
        second.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Gives repeatable content in which neighbouring bytes differ, so a shifted or cut file fails
    /// the comparison. Values wrap at 256: index 37 gives 259, stored as 3.
    /// </summary>
    private static byte[] Payload(int length) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];

    /// <summary>
    /// The path where partial data lies during a download, here catalogo.json_dw beside the target.
    /// Tests check that it is gone once the download has ended.
    /// </summary>
    private string Temporary => target + "_dw";

    /// <summary>Steps frames (letting real I/O progress between them) until the download ends; returns the frames stepped.</summary>
    private int RunUntilCompleted(int frameCap = 20_000)
    {
        var frames = 0;
        // The cap turns a download that hangs into a failed assertion. At one millisecond or more
        // per turn, 20,000 turns leave at least 20 real seconds.
        while (!http.taskCompleted && frames < frameCap)
        {
            engine.Step(Frame);
            frames++;
            // Engine time advances by the fixed step whatever the clock says, so without this
            // pause thousands of frames could pass before the socket delivers anything.
            Thread.Sleep(1);
        }

        Assert.True(http.taskCompleted, "the download did not end");
        return frames;
    }

    /// <summary>
    /// Same stepping as RunUntilCompleted, but for a condition that taskCompleted does not cover,
    /// such as a posted form. The condition is read again after the loop, so one that becomes true
    /// on the very last step still passes.
    /// </summary>
    private void RunUntil(Func<bool> condition, int frameCap = 20_000)
    {
        for (var frames = 0; !condition() && frames < frameCap; frames++)
        {
            engine.Step(Frame);
            Thread.Sleep(1);
        }

        Assert.True(condition(), "the condition did not hold in time");
    }

    /// <summary>
    /// Builds the table of friendly error texts and attaches it to the component. Position decides
    /// the meaning: entry 0 is shown for a 404, entry 1 for an unresolved host and entry 2 for an
    /// aborted request.
    /// </summary>
    private TextForScript AddTable(params string[] texts)
    {
        var table = engine.CreateObject("Texts").AddComponent<TextForScript>();
        foreach (var text in texts)
        {
            var label = engine.CreateObject(text, table.Transform).AddComponent<Zelvo.Platform.UI.Text>();
            label.Value = text;
            table.texts.Add(label);
        }

        http.textForScript = table;
        return table;
    }

    /// <summary>
    /// Picks out failures of single addresses. The time-limit line starts differently, so it is not
    /// among them and tests for it read the whole error level.
    /// </summary>
    private string[] DownloadErrorLines() =>
        [.. logs.LinesAt(LogLevel.Error).Where(l => l.StartsWith("[AppHTTP]-[No se pudo descargar", StringComparison.Ordinal))];

    /// <summary>
    /// The first server has no mapping for the path and answers 404, which makes the component move
    /// on to the second. Success replaces the old content, removes the temporary file and leaves no
    /// error text, although the first failure stays in the log. With two addresses, downloadAttemp
    /// ends at 1.
    /// </summary>
    [Fact]
    public void Falls_back_from_a_404_server_to_the_next_and_replaces_the_old_file()
    {
        var body = Encoding.UTF8.GetBytes("{\"experiences\":[]}");
        second.Map("/app/catalogo.json", LoopbackHttpServer.Bytes(body));
        File.WriteAllText(target, "old");
        string[] urls = [first.Url("/app/catalogo.json"), second.Url("/app/catalogo.json")];

        http.downloadFile(urls, target, showProgress: true);
        RunUntilCompleted();

        Assert.Equal(DownloadStatus.DownloadSuccesful, http.status);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.False(File.Exists(Temporary));
        Assert.Equal(1, http.downloadAttemp);
        Assert.Equal(string.Empty, http.logError);
        Assert.Equal([$"[AppHTTP]-[No se pudo descargar ({urls[0]}) error (HTTP/1.1 404 Not Found)]"], DownloadErrorLines());
        Assert.Contains($"[AppHTTP]-[Archivo Descargado ({target}) - ({urls[1]})", logs.LinesAt(LogLevel.Information));
    }

    /// <summary>
    /// Both the old target and a leftover temporary file exist beforehand: the first must survive
    /// and the second must go. The error kept is that of the last server, and since a 500 has no
    /// friendly text it appears raw despite the table.
    /// </summary>
    [Fact]
    public void All_servers_failing_leave_the_target_untouched_and_no_temporary_file()
    {
        AddTable("Recurso no disponible", "Sin internet", "Cancelada");
        first.Map("/f", LoopbackHttpServer.Status(404, "Not Found"));
        second.Map("/f", LoopbackHttpServer.Status(500, "Internal Server Error"));
        File.WriteAllText(target, "old");
        File.WriteAllText(Temporary, "stale partial download");

        http.downloadFile([first.Url("/f"), second.Url("/f")], target, showProgress: false);
        RunUntilCompleted();

        Assert.Equal(DownloadStatus.DownloadFailed, http.status);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", http.logError);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(Temporary));
        Assert.Equal(2, DownloadErrorLines().Length);
    }

    [Fact]
    public void A_404_reads_as_the_first_text_of_the_table()
    {
        AddTable("Recurso no disponible", "Sin internet", "Cancelada");

        http.downloadFile([first.Url("/missing")], target, showProgress: false);
        RunUntilCompleted();

        Assert.Equal(DownloadStatus.DownloadFailed, http.status);
        Assert.Equal("Recurso no disponible", http.logError);
        Assert.False(File.Exists(target));
    }

    /// <summary>
    /// The wait is counted in frames, not in engine time: a limit of 5 ends after exactly 500
    /// steps, so each counts as 0.01. Adding up the 1/60 second steps would end it after about 300.
    /// </summary>
    [Fact]
    public void A_silent_server_times_out_after_500_counted_waits_and_no_further_server_is_tried()
    {
        first.Map("/f", LoopbackHttpServer.NeverAnswer());
        second.Map("/f", LoopbackHttpServer.Text("never asked"));
        http.timeOut = 5f;
        var url = first.Url("/f");

        http.downloadFile([url, second.Url("/f")], target, showProgress: true);
        var frames = 0;
        // Steps without sleeping, because the number of frames is what is measured and the server
        // sends nothing to wait for.
        while (!http.taskCompleted && frames < 1000)
        {
            engine.Step(Frame);
            frames++;
        }

        Assert.Equal(500, frames);
        Assert.Equal(DownloadStatus.DownloadFailed, http.status);
        Assert.Equal(string.Empty, http.logError);
        Assert.Equal(0f, http.progress);
        // This must be the sole error line, so the abort that follows the timeout is not reported
        // as a failed download too.
        Assert.Equal([$"[AppHTTP]-[Tiempo limite (5) excedido para ({url})]"], logs.LinesAt(LogLevel.Error));
        Assert.Empty(second.Requests);
        Assert.False(File.Exists(target));
        // The abort completes on its own schedule after the component has finished, so the
        // request's error can be read only once it is done.
        LoopbackHttpServer.WaitFor(() => http.uwr!.IsDone);
        Assert.Equal("Request aborted", http.uwr!.Error);
    }

    /// <summary>
    /// The time limit covers the wait for the first bytes, not the whole transfer. A limit of 0.5
    /// equals 50 counted waits, yet 300 frames pass while the server holds back the remaining 900
    /// bytes, and the download stays alive.
    /// </summary>
    [Fact]
    public void A_slow_server_whose_first_bytes_arrive_in_time_is_never_cut_off()
    {
        var body = Payload(1000);
        var release = new TaskCompletionSource();
        first.Map("/slow", LoopbackHttpServer.Stalling(body, 100, release.Task));
        http.timeOut = 0.5f;

        http.downloadFile([first.Url("/slow")], target, showProgress: true);
        // Waits before any step is made, so that the 100 bytes are in when the first wait would be
        // counted. It also shows that the request exists as soon as downloadFile returns.
        LoopbackHttpServer.WaitFor(() => http.uwr!.DownloadedBytes == 100);
        for (var frame = 0; frame < 300; frame++)
        {
            engine.Step(Frame);
        }

        Assert.False(http.taskCompleted);
        Assert.Equal(DownloadStatus.Downloading, http.status);
        Assert.Equal(0.1f, http.progress);
        Assert.True(http.time < http.timeOut);

        release.SetResult();
        RunUntilCompleted();
        Assert.Equal(DownloadStatus.DownloadSuccesful, http.status);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    /// <summary>
    /// With 400 of 1000 bytes received, progress is 0.4. The interval is the gain since the
    /// previous frame: 0.4 on the first step, then 0 on the next because nothing new came. The
    /// second download, started without progress, must end at 0 and not keep the earlier value.
    /// </summary>
    [Fact]
    public void Progress_and_its_interval_follow_the_received_bytes_only_when_asked()
    {
        var release = new TaskCompletionSource();
        first.Map("/slow", LoopbackHttpServer.Stalling(Payload(1000), 400, release.Task));

        http.downloadFile([first.Url("/slow")], target, showProgress: true);
        LoopbackHttpServer.WaitFor(() => http.uwr!.DownloadedBytes == 400);
        engine.Step(Frame);
        Assert.Equal(0.4f, http.progress);
        Assert.Equal(0.4f, http.getProgressInterval());
        engine.Step(Frame);
        Assert.Equal(0f, http.getProgressInterval());
        release.SetResult();
        RunUntilCompleted();

        first.Map("/fast", LoopbackHttpServer.Bytes(Payload(1000)));
        http.downloadFile([first.Url("/fast")], target, showProgress: false);
        RunUntilCompleted();
        Assert.Equal(0f, http.progress);
        Assert.Equal(DownloadStatus.DownloadSuccesful, http.status);
    }

    [Fact]
    public void Cancel_aborts_with_the_third_text_of_the_table_and_tries_no_further_server()
    {
        AddTable("Recurso no disponible", "Sin internet", "Cancelada");
        first.Map("/f", LoopbackHttpServer.NeverAnswer());
        second.Map("/f", LoopbackHttpServer.Text("never asked"));

        http.downloadFile([first.Url("/f"), second.Url("/f")], target, showProgress: true);
        // Makes sure the request has reached the server, so that the cancel hits a transfer under
        // way.
        LoopbackHttpServer.WaitFor(() => first.Requests.Count == 1);
        engine.Step(Frame);
        http.cancelDownload();
        RunUntilCompleted();

        Assert.True(http.canceled);
        Assert.Equal(DownloadStatus.DownloadFailed, http.status);
        Assert.Equal("Cancelada", http.logError);
        // The log keeps the raw error, whereas logError holds the text from the table.
        Assert.Equal([$"[AppHTTP]-[No se pudo descargar ({first.Url("/f")}) error (Request aborted)]"], DownloadErrorLines());
        Assert.Empty(second.Requests);
        Assert.False(File.Exists(Temporary));
    }

    [Fact]
    public void downloadFile_while_disabled_does_nothing()
    {
        // These values differ from those of a started download, so any change made by the disabled
        // component would show up.
        http.taskCompleted = true;
        http.status = DownloadStatus.DownloadSuccesful;
        http.Enabled = false;

        http.downloadFile([first.Url("/f")], target, showProgress: true);
        for (var frame = 0; frame < 5; frame++)
        {
            engine.Step(Frame);
        }

        Assert.True(http.taskIsCompleted());
        Assert.Equal(DownloadStatus.DownloadSuccesful, http.status);
        Assert.Null(http.uwr);
        Assert.Empty(first.Requests);
    }

    /// <summary>
    /// No frame is stepped here: with nothing to try, the failure is set before downloadFile
    /// returns.
    /// </summary>
    [Fact]
    public void An_empty_url_list_fails_at_once()
    {
        http.downloadFile([], target, showProgress: true);

        Assert.True(http.taskCompleted);
        Assert.Equal(DownloadStatus.DownloadFailed, http.status);
    }

    [Fact]
    public void A_new_download_stops_the_running_one_and_its_transfer()
    {
        var release = new TaskCompletionSource();
        first.Map("/old", LoopbackHttpServer.Stalling(Payload(1000), 10, release.Task));
        second.Map("/new", LoopbackHttpServer.Text("new"));

        http.downloadFile([first.Url("/old")], target, showProgress: true);
        // The component's uwr field points to the new request after the second call, so the old
        // one has to be held here to check that it was aborted.
        var superseded = http.uwr!;
        LoopbackHttpServer.WaitFor(() => superseded.DownloadedBytes == 10);
        http.downloadFile([second.Url("/new")], target, showProgress: true);
        RunUntilCompleted();

        Assert.Equal("new", File.ReadAllText(target));
        LoopbackHttpServer.WaitFor(() => superseded.IsDone);
        Assert.Equal("Request aborted", superseded.Error);
        // Lets the stalled answer run to its end before the servers are disposed.
        release.SetResult();
    }

    /// <summary>
    /// Starting a download stops an earlier download but must not stop a form post that was sent
    /// from the same component just before.
    /// </summary>
    [Fact]
    public void A_report_posted_right_before_a_download_on_the_same_component_still_arrives()
    {
        first.Map("/analytics", LoopbackHttpServer.Text("ok"));
        second.Map("/catalogo.json", LoopbackHttpServer.Text("{}"));
        var form = new WebForm();
        form.AddField("app", "app");
        form.AddField("id", "-1");
        form.AddField("name", "app");
        form.AddField("action", "registerOpened");
        form.AddField("date", "07/03/2021");

        http.sendPost(first.Url("/analytics"), form, "Ejecución Registrada (Aplicación)");
        http.downloadFile([second.Url("/catalogo.json")], target, showProgress: false);
        RunUntilCompleted();
        // The end of the download says nothing about the post, so this waits until the server has
        // the request and the engine has no web request running.
        RunUntil(() => first.Requests.Count == 1 && engine.Services.Get<WebRequests>().RunningCount == 0);

        var report = Assert.Single(first.Requests);
        Assert.Equal("POST", report.Method);
        Assert.Equal(form.Fields, report.FormFields);
        Assert.Equal(DownloadStatus.DownloadSuccesful, http.status);
    }

    [Fact]
    public void sendPost_logs_the_success_text_or_the_error_text()
    {
        first.Map("/ok", LoopbackHttpServer.Text("fine"));
        first.Map("/broken", LoopbackHttpServer.Status(500, "Internal Server Error"));

        http.sendPost(first.Url("/ok"), new WebForm(), "Descarga Registrada (Aplicación)");
        http.sendPost(first.Url("/broken"), new WebForm(), "never logged");
        // The two posts may finish in either order, so the test waits for two component lines of
        // any level and then checks the levels separately.
        RunUntil(() => logs.Lines.Count(l => l.StartsWith("[AppHTTP]", StringComparison.Ordinal)) == 2);

        Assert.Equal(["[AppHTTP]-[Descarga Registrada (Aplicación)]"], logs.LinesAt(LogLevel.Information));
        Assert.Equal(["[AppHTTP]-[HTTP/1.1 500 Internal Server Error]"], logs.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Three exact errors are swapped for friendly texts, and others pass through unchanged.
    /// Without a table even the known ones stay raw, so the built-in texts serve just for empty or
    /// missing entries of an existing table.
    /// </summary>
    [Theory]
    [InlineData(true, "HTTP/1.1 404 Not Found", "Recurso no disponible")]
    [InlineData(true, "Cannot resolve destination host", "No tienes acceso a internet, comprueba tu conexión y vuelve a intentarlo.")]
    [InlineData(true, "Request aborted", "Descarga cancelada por el usuario.")]
    [InlineData(true, "HTTP/1.1 500 Internal Server Error", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(true, "Cannot connect to destination host", "Cannot connect to destination host")]
    [InlineData(false, "HTTP/1.1 404 Not Found", "HTTP/1.1 404 Not Found")]
    [InlineData(false, "Request aborted", "Request aborted")]
    public void parseToFriendlyError_replaces_the_three_known_errors_from_the_table(bool withTable, string error, string expected)
    {
        if (withTable)
        {
            // Entry 1 is empty and entry 2 missing: both fall back to the built-in texts.
            AddTable("Recurso no disponible", string.Empty);
        }

        Assert.Equal(expected, http.parseToFriendlyError(error));
    }
}
