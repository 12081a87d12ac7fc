/*
 * Checks a whole update against a test server: fetch the catalogue, decide whether the message and
 * images packages are due, download them in that order, fill the progress bar and raise onUpdated.
 * Every call to Update is a new app run on the shared data directory and returns a Run with what
 * was seen on the way. Tests shape the history by calling Publish or setting server faults between
 * runs. The outcome is then read from the files, the state copy, the log and the recorded samples.
 */
using Zelvo.Platform.Logging;
using Zelvo.Server.Faults;
using Zelvo.Tests.App.Support;
using ZelvoApp;
using static Zelvo.Tests.App.Support.Catalogues;

namespace Zelvo.Tests.App;

public sealed class ZelvoARUpdaterTests : IDisposable
{
    /// <summary>
    /// The cast wraps at 256, so index 20 gives 260 and is stored as 4. Content that varies by
    /// position makes a cut or shuffled download fail the byte comparison.
    /// </summary>
    private static readonly byte[] Package = [.. Enumerable.Range(0, 20_000).Select(i => (byte)(i * 13))];
    private readonly CatalogueServer server = new();
    private readonly string data = Directory.CreateTempSubdirectory("zelvo-updater-").FullName;
    private readonly List<AppHarness> apps = [];

    public ZelvoARUpdaterTests()
    {
        // The starting point for each test is images version 2 and message version 3, with the
        // message visible.
        Publish(Of(2, 3, true, Entry(1, "uno", 4), Entry(2, "dos", 1)));
        server.Write("ZelvoApp/msg", Package);
        server.Write("ZelvoApp/images", Package);
    }

    public void Dispose()
    {
        foreach (var app in apps)
        {
            app.Dispose();
        }

        server.Dispose();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Replaces the served catalogue; an app notices it only at its next Update.
    /// </summary>
    private void Publish(ZelvoARData catalogue) => server.Write("ZelvoApp/ZelvoJson", Json(catalogue));

    /// <summary>One run of the updater on the shared data directory, up to its <c>onUpdated</c>, recording what it showed.</summary>
    private sealed class Run
    {
        public required AppHarness App { get; init; }

        public required ZelvoARUpdater Updater { get; init; }

        public required AppController Controller { get; init; }

        public ZelvoARDataController Store => Controller.GetComponent<ZelvoARDataController>()!;

        public List<string> Events { get; } = [];

        public List<float> Bar { get; } = [];

        public List<UpdateStatus> Statuses { get; } = [];

        /// <summary>The accumulated progress when the message package had just arrived.</summary>
        public float ProgressAfterMsg { get; set; } = -1f;

        /// <summary>
        /// A value of -1 means the moment has not come yet, which lets the sampling in Update
        /// record just the first occurrence.
        /// </summary>
        public float UpdatedAt { get; set; } = -1f;

        public float BarFullAt { get; set; } = -1f;
    }

    /// <summary>
    /// Servers are tried in the order given, with the test server alone as the default. The
    /// analytics address is null, so no reports mix with the downloads.
    /// </summary>
    private Run Update(IEnumerable<string>? servers = null, Action<Zelvo.Platform.Settings.SettingsOverrides>? configure = null)
    {
        var app = new AppHarness(servers ?? [server.BaseUrl], null, data, configure);
        apps.Add(app);
        // No run checker takes part in these runs, so the local directory is created by hand.
        Directory.CreateDirectory(app.Local);
        var state = app.Engine.CreateObject("AppController");
        var controller = state.AddComponent<AppController>();
        state.AddComponent<ZelvoARDataController>();
        var bar = app.Engine.CreateObject("Bar").AddComponent<Zelvo.Platform.UI.Image>();
        // The bar must start empty, or the first samples would already count as full.
        bar.FillAmount = 0f;
        var holder = app.Engine.CreateObject("Updater");
        // Generous: the frames run faster than the clock, and a loaded machine may answer late.
        holder.AddComponent<AppHTTP>().timeOut = 30f;
        var updater = holder.AddComponent<ZelvoARUpdater>();
        updater.fillProgress = bar;
        var run = new Run { App = app, Updater = updater, Controller = controller };
        updater.onStartUpdate.AddListener(() => run.Events.Add("start"));
        updater.onUpdated.AddListener(() =>
        {
            run.Events.Add("updated");
            run.UpdatedAt = app.Engine.Time.Time;
        });
        // One frame lets the components start before updateAll uses them.
        app.Step();

        updater.updateAll();
        // The condition doubles as a sampler: each time it is evaluated it records the bar and the
        // status, notes the first sight of the message and of a full bar, and then says whether
        // onUpdated has been raised.
        app.RunUntil(() =>
        {
            run.Bar.Add(bar.FillAmount);
            run.Statuses.Add(updater.status);
            if (updater.msgUpdated && run.ProgressAfterMsg < 0f)
            {
                run.ProgressAfterMsg = updater.updateProgress;
            }

            if (bar.FillAmount >= 1f && run.BarFullAt < 0f)
            {
                run.BarFullAt = app.Engine.Time.Time;
            }

            return run.Events.Contains("updated");
        });
        // Running on after the end brings out late effects, such as a second onUpdated, which the
        // exact event lists in the tests would then reject.
        app.Step(30);
        return run;
    }

    private static IEnumerable<string> Leftovers(AppHarness app) =>
        Directory.EnumerateFiles(app.Local, "*", SearchOption.AllDirectories).Where(f => f.EndsWith("_dw", StringComparison.Ordinal) || f.EndsWith(".download", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));

    [Fact]
    public void A_first_start_downloads_the_catalogue_then_the_message_then_the_images_advancing_the_bar_by_halves()
    {
        // Slow delivery spreads the packages over many frames, so the bar is sampled while they
        // are still arriving.
        server.Faults.Set("/ZelvoApp/msg", new FaultMode(FaultKind.Trickle, 40_000));
        server.Faults.Set("/ZelvoApp/images", new FaultMode(FaultKind.Trickle, 40_000));

        var run = Update();

        var app = run.App;
        Assert.True(app.Logged("[ZelvoARUpdater]-[Update Images(True) / Update Msg(True)]"));
        Assert.Equal(["start", "updated"], run.Events);
        Assert.Equal(Package, File.ReadAllBytes(app.Settings.getMsgPath()));
        Assert.Equal(Package, File.ReadAllBytes(app.Settings.getImagesPath()));
        var downloads = app.Logs.Lines.Where(l => l.StartsWith("[AppHTTP]-[Archivo Descargado", StringComparison.Ordinal)).ToArray();
        // The first of the three is the catalogue, which must come before the packages because it
        // decides whether they are due.
        Assert.Equal(3, downloads.Length);
        Assert.Contains("/ZelvoApp/msg)", downloads[1], StringComparison.Ordinal);
        Assert.Contains("/ZelvoApp/images)", downloads[2], StringComparison.Ordinal);

        // With two packages due, each owns half of the progress: the message ends near 0.5 and the
        // images near 1. The small excess allowed on top covers float rounding.
        Assert.InRange(run.ProgressAfterMsg, 0.25f, 0.5f);
        Assert.InRange(run.Updater.updateProgress, 0.75f, 1.0001f);
        // Equality with its own sorted copy means that the bar never moved backwards.
        Assert.Equal(run.Bar.Order(), run.Bar);
        Assert.Equal(1f, run.Bar[^1]);
        // The bar stays full for a second before onUpdated; 0.99 leaves room for rounding in the
        // frame times.
        Assert.True(run.UpdatedAt - run.BarFullAt >= 0.99f);

        var state = run.Store.getData(true);
        Assert.Equal((2, 3), (state.imagesVersion, state.msgVersion));
        Assert.True(run.Controller.showMsg);
        Assert.Equal((UpdateStatus.Updated, true, true, true), (run.Updater.status, run.Updater.jsonUpdated, run.Updater.msgUpdated, run.Updater.imagesUpdated));
        Assert.Empty(Leftovers(app));
    }

    [Fact]
    public void With_nothing_due_the_bar_only_fills_in_a_hundred_short_steps_then_onUpdated_follows_a_second_later()
    {
        // This run brings everything up to date, so the next one finds the same versions and has
        // nothing but the catalogue to download. No package is due, so onStartUpdate is not
        // raised.
        Update();

        var run = Update();

        Assert.True(run.App.Logged("[ZelvoARUpdater]-[Update Images(False) / Update Msg(False)]"));
        Assert.Equal(["updated"], run.Events);
        Assert.Single(run.App.Logs.Lines, l => l.StartsWith("[AppHTTP]-[Archivo Descargado", StringComparison.Ordinal));
        var steps = run.Bar.Where(f => f > 0f && f < 1f).Distinct().ToArray();
        // A hundred steps of 0.01 give 99 values below 1, or 100 if rounding leaves the last sum
        // just short of it. The lower bound allows for a few missed samples.
        Assert.InRange(steps.Length, 95, 100);
        Assert.Equal(0.01f, steps[0], 4);
        Assert.True(run.UpdatedAt - run.BarFullAt >= 0.99f);
        Assert.Equal(UpdateStatus.Updated, run.Updater.status);
    }

    [Fact]
    public void A_newer_package_version_makes_it_due_again_and_a_hidden_message_never_is()
    {
        Update();
        // Images go from 2 to 3 and are due. The message goes from 3 to 4 but is hidden, so it is
        // skipped and its recorded version stays 3.
        Publish(Of(3, 4, false, Entry(1, "uno", 4)));

        var run = Update();

        Assert.True(run.App.Logged("[ZelvoARUpdater]-[Update Images(True) / Update Msg(False)]"));
        Assert.False(run.Controller.showMsg);
        Assert.Equal((3, 3), (run.Store.getData(true).imagesVersion, run.Store.getData(true).msgVersion));
    }

    [Theory]
    [InlineData("Bundle")]
    [InlineData("Zip")]
    public void Images_failing_on_a_first_start_leave_no_images_behind_and_are_fetched_at_the_next_start(string imagesType)
    {
        server.Faults.Set("/ZelvoApp/images", new FaultMode(FaultKind.Status, 500));
        void Form(Zelvo.Platform.Settings.SettingsOverrides o) => o.AddField($"AppSettings.imagesType={imagesType}");

        var run = Update(configure: Form);

        // Failed is only a passing status here: the run continues to Updated, and imagesUpdated is
        // what still tells that the package is missing.
        Assert.Contains(UpdateStatus.Failed, run.Statuses);
        Assert.Equal(UpdateStatus.Updated, run.Updater.status);
        Assert.Equal(["start", "updated"], run.Events);
        Assert.Equal((true, false), (run.Updater.msgUpdated, run.Updater.imagesUpdated));
        Assert.Equal("HTTP/1.1 500 Internal Server Error", run.Updater.appHTTP!.logError);
        Assert.False(Path.Exists(run.App.Settings.getImagesPath()));

        server.Faults.Clear();
        var again = Update(configure: Form);

        Assert.True(again.App.Logged("[ZelvoARUpdater]-[Update Images(True) / Update Msg(False)]"));
        // In Zip form the images path is a directory that receives the package as Images; in
        // Bundle form the path is the file itself.
        var target = imagesType == "Zip" ? again.App.Settings.getImagesPath() + "/Images" : again.App.Settings.getImagesPath();
        Assert.Equal(Package, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_failing_images_update_keeps_the_old_images_version_while_the_new_message_version_is_recorded()
    {
        Update();
        Publish(Of(5, 6, true, Entry(1, "uno", 4)));
        server.Faults.Set("/ZelvoApp/images", new FaultMode(FaultKind.Status, 500));

        var run = Update();

        // Starting from (2, 3) with (5, 6) published, the message alone succeeds and gives (2, 6).
        // Keeping the 2 is what makes the images due again at the next start.
        Assert.Equal((2, 6), (run.Store.getData(true).imagesVersion, run.Store.getData(true).msgVersion));
        Assert.Equal(Package, File.ReadAllBytes(run.App.Settings.getImagesPath()));

        server.Faults.Clear();
        var again = Update();
        Assert.True(again.App.Logged("[ZelvoARUpdater]-[Update Images(True) / Update Msg(False)]"));
        Assert.Equal((5, 6), (again.Store.getData(true).imagesVersion, again.Store.getData(true).msgVersion));
    }

    [Fact]
    public void A_404_server_falls_back_to_the_next_one()
    {
        // Nothing is served below /gone, so the first address answers 404 and the second has to
        // supply the catalogue.
        var run = Update([server.BaseUrl + "/gone", server.BaseUrl]);

        var errors = run.App.Logs.LinesAt(LogLevel.Error);
        Assert.Contains($"[AppHTTP]-[No se pudo descargar ({server.BaseUrl}/gone/ZelvoApp/ZelvoJson) error (HTTP/1.1 404 Not Found)]", errors);
        Assert.True(run.Updater.jsonUpdated);
        Assert.True(File.Exists(run.App.Settings.getJsonPath(true)));
    }

    [Fact]
    public void A_first_start_without_any_server_answering_leaves_no_catalogue_and_still_ends()
    {
        // The first address answers 404 and the second drops the connection, so every server
        // fails. Without a catalogue no package decision is logged, yet onUpdated must still come
        // or the app would wait forever.
        server.Faults.Set("/ZelvoApp/ZelvoJson", new FaultMode(FaultKind.Drop));

        var run = Update([server.BaseUrl + "/gone", server.BaseUrl]);

        Assert.Equal(UpdateStatus.Failed, run.Updater.status);
        Assert.Equal(["updated"], run.Events);
        Assert.False(File.Exists(run.App.Settings.getJsonPath(false)));
        Assert.False(File.Exists(run.App.Settings.getJsonPath(true)));
        Assert.Empty(Leftovers(run.App));
        Assert.DoesNotContain(run.App.Logs.Lines, l => l.StartsWith("[ZelvoARUpdater]-[Update Images", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_start_without_connection_runs_on_the_old_catalogue_and_only_animates_the_bar()
    {
        Update();
        // The fault is set on the parent path, so it covers the catalogue and both packages.
        server.Faults.Set("/ZelvoApp", new FaultMode(FaultKind.Status, 503));

        var run = Update();

        Assert.Equal(["updated"], run.Events);
        Assert.Equal(UpdateStatus.Updated, run.Updater.status);
        // The final status is the same as after a successful check; jsonUpdated is what shows that
        // no new catalogue arrived.
        Assert.False(run.Updater.jsonUpdated);
        Assert.InRange(run.Bar.Where(f => f > 0f && f < 1f).Distinct().Count(), 95, 100);
        Assert.Equal(2, run.Store.getData(false).experiences.Count);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("portal")]
    [InlineData("cut")]
    public void A_download_that_is_no_catalogue_keeps_the_catalogue_and_state_copy_in_use(string kind)
    {
        var first = Update();
        // Both files are kept as bytes, so even a rewrite with equal meaning but different
        // formatting would be noticed.
        var catalogue = File.ReadAllBytes(first.App.Settings.getJsonPath(false));
        var state = File.ReadAllBytes(first.App.Settings.getJsonPath(true));
        switch (kind)
        {
            case "garbage":
                server.Faults.Set("/ZelvoApp/ZelvoJson", new FaultMode(FaultKind.Garbage));
                break;
            case "portal":
                server.Write("ZelvoApp/ZelvoJson", "<html><body>Acepte las condiciones del wifi</body></html>");
                break;
            case "cut":
                // The first 40 characters end inside the JSON object, as in a transfer that was
                // cut off, while its versions of 9 would otherwise make both packages due.
                server.Write("ZelvoApp/ZelvoJson", Json(Of(9, 9, true, Entry(1, "uno", 9)))[..40]);
                break;
        }

        var run = Update();

        Assert.Equal(catalogue, File.ReadAllBytes(run.App.Settings.getJsonPath(false)));
        Assert.Equal(state, File.ReadAllBytes(run.App.Settings.getJsonPath(true)));
        Assert.Contains(run.App.Logs.LinesAt(LogLevel.Error), l => l.StartsWith("[ZelvoARUpdater]-[Catálogo descargado no válido", StringComparison.Ordinal));
        Assert.Equal(["updated"], run.Events);
        Assert.False(run.Updater.jsonUpdated);
        // The refused download must be removed too, not only left unused.
        Assert.Empty(Leftovers(run.App));
    }
}
