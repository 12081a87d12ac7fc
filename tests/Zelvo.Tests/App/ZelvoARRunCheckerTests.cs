/*
 * Checks the startup decision of the run checker: whether this is a first run, what to create,
 * wipe or tidy on disk, which reports to send and which events to raise. Every call to Start is
 * another app run on the same data directory, so a test builds a history by starting, changing
 * files or stored keys, and starting again. Listeners append to the shared events list, which
 * tests clear between runs. Reports pile up on the test server, so their expected counts include
 * those of earlier runs.
 */
using Zelvo.Platform.Logging;
using Zelvo.Tests.App.Support;
using ZelvoApp;

namespace Zelvo.Tests.App;

public sealed class ZelvoARRunCheckerTests : IDisposable
{
    private const string Analytics = "/admin_db/app/php/analyticsController.php";
    private readonly CatalogueServer server = new();
    /// <summary>
    /// The directory belongs to the test and not to a harness, which is how a later run finds what
    /// an earlier one stored.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zelvo-runcheck-").FullName;
    private readonly List<AppHarness> apps = [];
    private readonly List<string> events = [];

    public void Dispose()
    {
        // The apps go first because they use the server and the data directory that are taken away
        // after them.
        foreach (var app in apps)
        {
            app.Dispose();
        }

        server.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>One start of the app on the shared data directory: state object, a transfer component, the run check.</summary>
    private (AppHarness App, AppController Controller, ZelvoARRunChecker Checker) Start(Action<ZelvoARRunChecker>? configure = null, bool withHttp = true, bool withAnalytics = true, TimeProvider? clock = null)
    {
        var app = new AppHarness([server.BaseUrl], withAnalytics ? server.BaseUrl + Analytics : null, data);
        apps.Add(app);
        if (clock is not null)
        {
            // The clock has to be in place before the frame in which the check runs, because the
            // report date is taken from it.
            app.Engine.Services.Set(clock);
        }

        var state = app.Engine.CreateObject("AppController");
        var controller = state.AddComponent<AppController>();
        state.AddComponent<ZelvoARDataController>();
        if (withHttp)
        {
            app.Engine.CreateObject("Http").AddComponent<AppHTTP>();
        }

        var checker = app.Engine.CreateObject("RunChecker").AddComponent<ZelvoARRunChecker>();
        // Listeners and the test's own settings are applied before the step below. The check runs
        // during that first frame, so anything attached later would miss the events or come too
        // late to steer it.
        checker.onFirstRun.AddListener(() => events.Add("first"));
        checker.onRun.AddListener(() => events.Add("run"));
        configure?.Invoke(checker);
        app.Step();
        return (app, controller, checker);
    }

    /// <summary>Leaves what a finished earlier start leaves: marker, local directory, catalogue, one installed experience.</summary>
    private static void Install(AppHarness app)
    {
        // The marker is not written here: it is the one the earlier start stored itself. A
        // catalogue with no experiences is enough for the installation to count as complete.
        Directory.CreateDirectory(app.Local + "/micuento");
        File.WriteAllText(app.Local + "/micuento/micuento", "bundle");
        File.WriteAllText(app.Settings.getJsonPath(false), """{ "experiences": [] }""");
    }

    /// <summary>
    /// The invariant culture keeps the slashes, which the format would otherwise replace with the
    /// date separator of the current culture.
    /// </summary>
    private static string Today => DateTime.Now.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_fresh_install_reports_download_then_opening_creates_L_and_runs_first_run_then_run()
    {
        var (app, controller, _) = Start();

        var reports = server.WaitForReports(2);
        // Each post is its own transfer: they may arrive in either order.
        Assert.Equal([("app", -1, "app", "registerDownload"), ("app", -1, "app", "registerOpened")], reports.Select(r => (r.App, r.ExperienceId, r.Name, r.Action)).Order());
        Assert.All(reports, r => Assert.Equal(Today, r.ReportedOn.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(Directory.Exists(app.Local));
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.Local));
        Assert.Equal(["first", "run"], events);
        Assert.True(controller.firstRun);
        // The marker uses the same text as key and value; a later start that lacks it counts as a
        // first run.
        Assert.Equal("ZelvoAR2020", app.Stored.GetString("ZelvoAR2020"));
        Assert.True(app.Logged($"[RunChecker]-[Directorio de aplicación creado ({app.Local})]"));
        Assert.True(app.Logged("[RunChecker]-[Primer Inicio de la aplicación]"));
        // A report can reach the server before the app has handled the answer, so frames keep
        // running until the log line appears.
        app.RunUntil(() => app.Logged("[AppHTTP]-[Ejecución Registrada (Aplicación)]"));
        Assert.True(app.Logged("[AppHTTP]-[Descarga Registrada (Aplicación)]"));
    }

    [Fact]
    public void A_later_start_only_reports_the_opening_and_keeps_the_installation()
    {
        var first = Start().App;
        Install(first);
        // Waiting for both posts of the first run keeps them from mixing with the next one. The
        // total of three below is then one download and two openings, sorted because arrival order
        // varies.
        server.WaitForReports(2);
        events.Clear();

        var (app, controller, _) = Start();

        Assert.Equal(["registerDownload", "registerOpened", "registerOpened"], server.WaitForReports(3).Select(r => r.Action).Order());
        Assert.Equal(["run"], events);
        Assert.False(controller.firstRun);
        Assert.True(File.Exists(app.Local + "/micuento/micuento"));
        Assert.False(app.Logged("[RunChecker]-[Primer Inicio de la aplicación]"));
    }

    [Fact]
    public void A_later_start_deletes_what_an_interrupted_run_left_half_written_and_nothing_else()
    {
        var first = Start().App;
        Install(first);
        first.Stored.Save();
        var local = first.Local;
        // Temporary files can also sit beside the stored settings file, so that directory is
        // covered as well as the local one.
        var stored = Path.GetDirectoryName(first.Engine.Services.Get<Zelvo.Platform.Device.AppPaths>().StoredSettingsPath)!;
        string[] leftovers =
        [
            local + "/micuento/micuento_dw",
            local + "/anotaciones/anotaciones.zip_dw",
            local + "/ZelvoJson.download",
            local + "/ZelvoJson.download_dw",
            local + "/.ZelvoJson_BackUp.json.0123456789abcdef0123456789abcdef.tmp",
            local + "/images/Images/Images_dw",
            stored + "/.stored-settings.json.fedcba9876543210fedcba9876543210.tmp",
        ];
        // These are near misses of the cleanup patterns: a .tmp name without a leading dot, a dot
        // file without .tmp, and a dot name ending in .tmp but without the 32 hex digits. They
        // must survive, as must the installed bundle.
        string[] kept = [local + "/micuento/micuento", local + "/micuento/notes.tmp", local + "/micuento/.hidden", local + "/micuento/.a.not-a-guid.tmp"];
        foreach (var file in leftovers.Concat(kept))
        {
            // Some parents, such as anotaciones and images/Images, were not created by Install.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
        }

        // The .install directory has to go as a whole, although the file inside it has an ordinary
        // name that matches no temporary pattern.
        Directory.CreateDirectory(local + "/micuento/.install");
        File.WriteAllText(local + "/micuento/.install/micuento", "half");

        var (app, controller, _) = Start();

        Assert.False(controller.firstRun);
        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        Assert.False(Directory.Exists(local + "/micuento/.install"));
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        Assert.True(app.Logged($"[RunChecker]-[Archivo temporal eliminado ({local}/micuento/micuento_dw)]"));
    }

    [Theory]
    [InlineData("catalogue deleted")]
    [InlineData("marker deleted")]
    [InlineData("forced")]
    public void An_incomplete_installation_or_a_forced_first_run_wipes_L_and_starts_afresh(string situation)
    {
        var first = Start().App;
        Install(first);
        // The forced case needs no change on disk, so it has no branch here; it is switched on
        // through the configure callback of the second start.
        switch (situation)
        {
            case "catalogue deleted":
                File.Delete(first.Settings.getJsonPath(false));
                break;
            case "marker deleted":
                first.Stored.DeleteKey("ZelvoAR2020");
                break;
        }

        // DeleteKey changes the settings of the first app, and saving puts the removal on disk,
        // where the second run reads it.
        first.Stored.Save();
        events.Clear();

        var (app, controller, _) = Start(c => c.forceFirtsRun = situation == "forced");

        Assert.True(controller.firstRun);
        Assert.Equal(["first", "run"], events);
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.Local));
        // A wiped installation counts as a new download, so each of the two runs sends both
        // reports.
        Assert.Equal(["registerDownload", "registerDownload", "registerOpened", "registerOpened"], server.WaitForReports(4).Select(r => r.Action).Order());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_transfer_component_or_an_analytics_address_nothing_is_sent_but_the_check_runs(bool withHttp, bool withAnalytics)
    {
        var (app, controller, _) = Start(withHttp: withHttp, withAnalytics: withAnalytics);
        // The extra frames give an unwanted transfer time to show itself before the test asserts
        // that nothing was sent or logged.
        app.Step(30);

        Assert.True(controller.firstRun);
        Assert.Equal(["first", "run"], events);
        Assert.Empty(server.Reports());
        Assert.DoesNotContain(app.Logs.Lines, l => l.StartsWith("[AppHTTP]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_date_is_the_device_day_as_dd_MM_yyyy()
    {
        // Day 7 and month 3 differ, so swapping them would give 3 July and fail. The clock's local
        // zone is UTC, so no offset can shift the day.
        Start(clock: new FixedTime(new DateTimeOffset(2021, 3, 7, 9, 30, 0, TimeSpan.Zero)));

        Assert.All(server.WaitForReports(2), r => Assert.Equal(new DateOnly(2021, 3, 7), r.ReportedOn));
    }

    [Fact]
    public void The_menu_state_of_the_previous_run_is_forgotten_and_other_keys_stay()
    {
        var first = Start().App;
        foreach (var key in (string[])["ScrollY", "ScannerActive", "FinderText", "OnlyInstalled"])
        {
            first.Stored.SetString(key, "x");
        }

        // The unrelated key shows that the menu state is removed key by key and not by emptying
        // the stored settings.
        first.Stored.SetInt("Other", 3);
        first.Stored.Save();

        var app = Start().App;

        Assert.False(app.Stored.HasKey("ScrollY") || app.Stored.HasKey("ScannerActive") || app.Stored.HasKey("FinderText") || app.Stored.HasKey("OnlyInstalled"));
        Assert.Equal(3, app.Stored.GetInt("Other"));
    }

    /// <summary>
    /// The {0} in a line is filled with the full path of the folder. The refused names are logged
    /// as they were given, and an empty setting logs nothing.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("OldApp", "[RunChecker]-[Antiguo directorio eliminado ({0})]")]
    [InlineData("Missing", "[RunChecker]-[Antiguo directorio no encontrado ({0})]")]
    [InlineData("../OldApp", "[RunChecker]-[Antiguo directorio no válido (../OldApp)]")]
    [InlineData("ZelvoApp", "[RunChecker]-[Antiguo directorio no válido (ZelvoApp)]")]
    [InlineData("a/b", "[RunChecker]-[Antiguo directorio no válido (a/b)]")]
    public void oldDirectory_is_removed_only_when_it_is_one_other_folder_of_the_data_directory(string oldDirectory, string? line)
    {
        // Both folders exist in every case, so a refused name such as "a/b" is left alone by rule
        // and not for want of a target.
        var old = Path.Combine(data, "OldApp");
        var nested = Path.Combine(data, "a", "b");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, "Data.json"), "{}");
        Directory.CreateDirectory(nested);

        var app = Start(c => c.oldDirectory = oldDirectory).App;

        var expected = line is null ? [] : new[] { string.Format(System.Globalization.CultureInfo.InvariantCulture, line, data + "/" + oldDirectory) };
        Assert.Equal(expected, app.Logs.Lines.Where(l => l.StartsWith("[RunChecker]-[Antiguo directorio", StringComparison.Ordinal)));
        Assert.Equal(oldDirectory != "OldApp", Directory.Exists(old));
        Assert.True(Directory.Exists(nested));
        Assert.True(Directory.Exists(app.Local));
    }

    [Fact]
    public void A_disabled_run_check_does_nothing()
    {
        // Disabling happens before the first frame, so the check does not start by itself. The
        // direct calls that follow show that the public methods respect the flag too.
        var (app, controller, checker) = Start(c => c.Enabled = false);
        checker.checkFirstRun();
        checker.oldDirectory = "OldApp";
        checker.deleteOldDirectory();
        app.Step(10);

        Assert.Empty(events);
        Assert.False(controller.firstRun);
        Assert.False(Directory.Exists(app.Local));
        Assert.Empty(server.Reports());
    }
}
