/*
 * Starts the app through `AppBootstrap` against a local `CatalogueServer` and follows it from the
 * start scene to the menu. `Start` can be called repeatedly in a test; the launches share one data
 * directory, so a second call acts as a later start of an installed app. Results are checked in
 * the log, the reports the server stored and the files left in the local directory. Frames have to
 * be stepped through the host for the app to progress.
 */
using System.Globalization;
using Zelvo.App;
using Zelvo.Platform;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Server.Faults;
using Zelvo.Tests.App.Support;
using ZelvoApp;
using static Zelvo.Tests.App.Support.Catalogues;

namespace Zelvo.Tests.App;

/// <summary>The shipped start scene, run headless against the content server as <c>zelvo run</c> runs it.</summary>
public sealed class StartSceneTests : IDisposable
{
    private readonly CatalogueServer server = new();
    private readonly string data = Directory.CreateTempSubdirectory("zelvo-start-").FullName;
    /// <summary>
    /// Holds the engines that `Dispose` still has to shut down; a test that shuts one down itself
    /// takes it out.
    /// </summary>
    private readonly List<Engine> engines = [];

    /// <summary>
    /// Publishes a catalogue with one entry, id 1 at version 2, plus two files with different
    /// bytes, so a download stored under the wrong name would show.
    /// </summary>
    public StartSceneTests()
    {
        server.Write("ZelvoApp/ZelvoJson", Json(Of(1, 1, true, Entry(1, "Mi Cuento", 2))));
        server.Write("ZelvoApp/msg", [1, 2, 3]);
        server.Write("ZelvoApp/images", [4, 5, 6]);
    }

    public void Dispose()
    {
        // Engines stop first, while the server they talk to and the directory they write to still
        // exist.
        foreach (var engine in engines)
        {
            engine.Shutdown();
        }

        server.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Gives each launch its own log sink, so lines from an earlier launch can't satisfy or break a
    /// check on a later one.
    /// </summary>
    private (HeadlessHost Host, MemoryLogSink Logs) Start()
    {
        var logs = new MemoryLogSink();
        var log = new Log();
        log.AddSink(logs);
        var engine = AppBootstrap.Start(AppHarness.ContentDirectory, data, AppBootstrap.ForServer(server.Server.BaseUrl), log);
        engines.Add(engine);
        return (new HeadlessHost(engine), logs);
    }

    private static bool InMenu(HeadlessHost host) => host.Engine.Scenes.ActiveScene?.Name == AppBootstrap.MenuScene;

    private static string Local(HeadlessHost host) => AppSettings.Load(host.Engine).getLocalDirectory();

    [Fact]
    public void A_first_start_checks_reports_updates_and_reaches_the_menu()
    {
        var (host, logs) = Start();

        // App time runs ahead of the clock here, and other test runs may load the machine: the menu's background
        // read gets a generous limit. The ten-second claim is held by the end-to-end run, which keeps pace with the clock.
        Assert.True(host.RunUntil(() => InMenu(host), 30f, TimeSpan.FromMilliseconds(4)), string.Join("\n", logs.Lines));

        var local = Local(host);
        string[] expected =
        [
            "CurrentPlatform (Linux)",
            $"[RunChecker]-[Directorio de aplicación creado ({local})]",
            "[RunChecker]-[Primer Inicio de la aplicación]",
            "[ZelvoAppUpdater]-[ZelvoARDAta_BackUp Creado]",
            "[ZelvoARUpdater]-[Update Images(True) / Update Msg(True)]",
        ];
        // Checks presence, not order, and allows other lines in between.
        Assert.All(expected, line => Assert.Contains(line, logs.Lines));
        Assert.Empty(logs.LinesAt(LogLevel.Error));

        var today = DateOnly.FromDateTime(DateTime.Now);
        // Waiting ends after a time limit with whatever has arrived, so the comparison below is
        // what fails when a report is missing. The reports are sorted because their order of
        // arrival isn't part of the check.
        var reports = server.WaitForReports(2);
        Assert.Equal([("registerDownload", -1, "app"), ("registerOpened", -1, "app")], reports.Select(r => (r.Action, r.ExperienceId, r.Name)).Order());
        Assert.All(reports, r => Assert.Equal(today, r.ReportedOn));

        var controller = host.Engine.FindFirst<AppController>()!;
        // The menu takes over the first start and the message to show.
        Assert.True(host.RunUntil(() => !controller.showMsg, 5f, TimeSpan.FromMilliseconds(2)));
        Assert.False(controller.firstRun);
        Assert.NotNull(controller.GetComponent<ZelvoARDataController>());
        // By now the updater is gone, while the data controller sits on the same object as the
        // `AppController`.
        Assert.Null(host.Engine.FindFirst<ZelvoARUpdater>());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(local + "/msg"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(local + "/images"));
        Assert.Equal(2, controller.GetComponent<ZelvoARDataController>()!.getZcloudDataById(1, true)!.version);
    }

    [Fact]
    public void A_later_start_reports_only_the_opening_and_the_start_scene_loaded_again_keeps_one_state_object()
    {
        var (first, _) = Start();
        Assert.True(first.RunUntil(() => InMenu(first), 10f, TimeSpan.FromMilliseconds(4)));
        // Ends the first launch before the second opens the same data directory, and drops it from
        // the list so `Dispose` won't shut it down again.
        first.Engine.Shutdown();
        engines.Remove(first.Engine);
        // Lets both reports of the first launch arrive, so the third one below belongs to the
        // second launch.
        server.WaitForReports(2);

        var (host, logs) = Start();
        Assert.True(host.RunUntil(() => InMenu(host), 10f, TimeSpan.FromMilliseconds(4)));

        Assert.Contains("[ZelvoARUpdater]-[Update Images(False) / Update Msg(False)]", logs.Lines);
        Assert.DoesNotContain("[RunChecker]-[Primer Inicio de la aplicación]", logs.Lines);
        // The count covers both launches: one download and two openings, so the later start added
        // just an opening.
        Assert.Equal(["registerDownload", "registerOpened", "registerOpened"], server.WaitForReports(3).Select(r => r.Action).Order());
        var controller = host.Engine.FindFirst<AppController>()!;
        Assert.False(controller.firstRun);

        // Loading the start scene again could bring in a second `AppController`; two frames later
        // the first instance must be the one that remains.
        host.Engine.Scenes.Load(AppBootstrap.StartScene);
        host.StepFrames(2);
        Assert.Same(controller, Assert.Single(host.Engine.FindAll<AppController>()));
    }

    [Fact]
    public void A_silent_server_cannot_hold_the_app_at_the_start()
    {
        // Stalls requests under `/ZelvoApp`, so the app has to give up by its own time limit,
        // logged below as 10. The 40 s allowed here leave room for more than one such wait.
        server.Faults.Set("/ZelvoApp", new FaultMode(FaultKind.Stall));
        var (host, logs) = Start();

        Assert.True(host.RunUntil(() => InMenu(host), 40f, TimeSpan.FromMilliseconds(4)));

        var url = server.BaseUrl + "/ZelvoApp/ZelvoJson";
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"[AppHTTP]-[Tiempo limite (10) excedido para ({url})]"), logs.LinesAt(LogLevel.Error));
        // A timed-out download must not leave a catalogue file behind.
        Assert.False(File.Exists(Local(host) + "/ZelvoJson"));
    }
}
