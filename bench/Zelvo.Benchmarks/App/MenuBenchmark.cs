/*
 * Times the catalogue menu in two passes that share one temporary data folder: first with a
 * headless host, then, where a display exists, in a real window. Each pass calls Start, which
 * writes a generated catalogue to the device paths before it loads the menu scene, so the menu
 * finds its entries locally. The headless pass must wait for the cards through WaitForMenu before
 * it rebuilds and times them. The window pass leaves the timing to a FrameProbe. Log lines of both
 * engines collect in one static writer, whose text goes into the timeout message.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zelvo.App;
using Zelvo.Benchmarks.Render;
using Zelvo.Platform;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using ZelvoApp;
using ZelvoAR;

namespace Zelvo.Benchmarks.App;

/// <summary>
/// The catalogue menu over a catalogue of many entries (1,000 by default), opened as after a start with the catalogue
/// already on the device: the time to build the cards (median of several rebuilds), the
/// headless frame time with every card in the list, and, with a display, the window's frame rate.
/// </summary>
public static class MenuBenchmark
{
    public static int Run(string[] args)
    {
        // Arguments are positional: the entry count, then the seconds measured in the window. The
        // invariant culture keeps "2.5" readable as a float on a machine whose locale uses a
        // decimal comma.
        var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 5f;
        var data = Directory.CreateTempSubdirectory("zelvo-menu-bench-").FullName;
        try
        {
            Headless(entries, data);
            if (DesktopHost.HasDisplay)
            {
                Window(entries, seconds, data);
            }
            else
            {
                Console.WriteLine("menu: no display, window frame time skipped (run under Xvfb: ./zelvo bench menu)");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Headless(int entries, string data)
    {
        var engine = Start(entries, data, out _);
        var host = new HeadlessHost(engine);
        var menu = WaitForMenu(engine, host, entries);

        var builds = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            // Old cards are removed and one frame is stepped before the clock starts, so a rebuild
            // is not charged for the teardown of the previous one.
            foreach (var card in menu.zcloudsList)
            {
                engine.Destroy(card.SceneObject);
            }

            host.Step();
            var watch = Stopwatch.StartNew();
            menu.createZclouds();
            // The step belongs to the measured time: it runs the frame that follows the card
            // creation, so the figure covers more than the createZclouds call.
            host.Step();
            builds.Add(watch.Elapsed.TotalMilliseconds);
        }

        // Sorting puts the best time at index 0 and, with seven builds, the median at index 7 / 2
        // = 3.
        builds.Sort();
        // Where the build goes: cloning the template alone, the same number of times.
        var content = menu.listZclouds!.Content!.Transform;
        var clones = new List<Zelvo.Platform.Objects.SceneObject>();
        var cloning = Stopwatch.StartNew();
        for (var i = 0; i < entries; i++)
        {
            clones.Add(engine.Instantiate(menu.btnRefer!, content));
        }

        // Read before the clones are destroyed, so that their removal stays out of the figure.
        var cloneMs = cloning.Elapsed.TotalMilliseconds;
        clones.ForEach(c => engine.Destroy(c));
        host.Step();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu: of which cloning the card template {entries} times: {cloneMs:F1} ms"));
        // Sixty untimed frames separate the clone removal from the frame samples.
        host.StepFrames(60);
        var frames = new List<double>();
        for (var i = 0; i < 300; i++)
        {
            var watch = Stopwatch.StartNew();
            host.Step();
            frames.Add(watch.Elapsed.TotalMilliseconds);
        }

        // The percentile below is an index into the sorted list: 300 * 0.95 gives 285, which
        // leaves 14 slower frames above it.
        frames.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"menu: {entries} entries, cards built and laid out in {builds[builds.Count / 2]:F1} ms median ({builds[0]:F1} best, goal under 200 ms); headless frame {frames.Average():F2} ms mean, {frames[(int)(frames.Count * 0.95)]:F2} ms p95"));
        engine.Shutdown();
    }

    private static void Window(int entries, float seconds, string data)
    {
        var engine = Start(entries, data, out _);
        var probe = engine.CreateObject("Probe").AddComponent<FrameProbe>();
        // Without this the probe would go with the current scene if another one were loaded during
        // the run.
        engine.KeepOnSceneChange(probe.SceneObject);
        // Measure once the menu stands and its list state is restored.
        probe.WarmupSeconds = 3f;
        engine.Time.TargetFrameRate = 100_000;
        // The warm-up is added to the run time so that the requested seconds remain for measuring:
        // 5 by default makes a run of 8.
        new DesktopHost(engine, new DesktopHostOptions { Width = 540, Height = 960 }).Run(seconds + probe.WarmupSeconds);
        var menu = engine.FindFirst<ZelvoARMenu>();
        Console.WriteLine(probe.Report($"menu window: {menu?.zcloudsList.Count ?? 0} cards, 540x960, frame rate uncapped"));
    }

    private static readonly StringWriter Lines = new();

    private static Engine Start(int entries, string data, out Log log)
    {
        log = new Log();
        log.AddSink(new TextWriterLogSink(Lines));
        var overrides = new SettingsOverrides().AddField("AppSettings.serversUrls=[\"http://127.0.0.1:9\"]")
            .AddField("AppSettings.analyticsController=http://127.0.0.1:9/analytics");
        var engine = AppBootstrap.Create(ContentDirectory(), data, overrides, log);
        // The settings come from the engine, overrides included, and supply the paths where the
        // catalogue has to lie. Both variants of the JSON path get the same text, so the menu sees
        // the same entries whichever it reads.
        var settings = AppSettings.Load(engine);
        Directory.CreateDirectory(settings.getLocalDirectory());
        var catalogue = Catalogue(entries);
        File.WriteAllText(settings.getJsonPath(false), catalogue);
        File.WriteAllText(settings.getJsonPath(true), catalogue);
        // What the start scene leaves for the menu on a later start, without its check against the servers.
        var controller = engine.CreateObject("AppController");
        controller.AddComponent<AppController>();
        controller.AddComponent<ZelvoARDataController>();
        // The controller has to outlive the scene load that follows, since the menu relies on what
        // the start scene would have left behind.
        engine.KeepOnSceneChange(controller);
        if (engine.Scenes.Load(AppBootstrap.MenuScene) is null)
        {
            throw new InvalidOperationException("the menu scene did not load");
        }

        return engine;
    }

    private static ZelvoARMenu WaitForMenu(Engine engine, HeadlessHost host, int entries)
    {
        // 3,600 steps are one minute at 60 frames per second. The sleep gives work outside the
        // frame loop some real time, as headless steps alone could use up the limit very quickly.
        // Only an exact match of the card count ends the wait, after 30 more frames to settle.
        for (var i = 0; i < 60 * 60; i++)
        {
            host.Step();
            if (engine.FindFirst<ZelvoARMenu>() is { } menu && menu.zcloudsList.Count == entries)
            {
                host.StepFrames(30);
                return menu;
            }

            Thread.Sleep(1);
        }

        throw new TimeoutException("the menu was not built within a minute of app time; the log:\n" + Lines);
    }

    private static string Catalogue(int entries)
    {
        // Ids run from 1 to the entry count, and the remainders mix the variants: entry 2 is zip
        // only, 3 low quality only, 6 both, 1 neither.
        var experiences = Enumerable.Range(1, entries).Select(i => new Dictionary<string, object>
        {
            ["name"] = $"Experiencia {i:D4}",
            ["id"] = i,
            ["version"] = 1,
            ["size"] = 12,
            ["lowQuality"] = i % 3 == 0,
            ["visible"] = true,
            ["active"] = true,
            ["zip"] = i % 2 == 0,
            ["orientation"] = "portrait",
        });
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["imagesVersion"] = 1,
            ["msgVersion"] = 1,
            ["msgVisible"] = false,
            ["experiences"] = experiences,
        });
    }

    private static string ContentDirectory()
    {
        // Climbs from the program's folder to the root and takes the nearest match. Testing for
        // the menu scene file, not just the folder, passes over unrelated folders named "content".
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (File.Exists(Path.Combine(content, "scenes", "menu.scene.json")))
            {
                return content;
            }
        }

        throw new DirectoryNotFoundException("the app's content folder (content/scenes/menu.scene.json) was not found above " + AppContext.BaseDirectory);
    }
}
