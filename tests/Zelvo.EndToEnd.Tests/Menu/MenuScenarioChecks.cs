/*
 * Plays the menu scripts through the command-line app and then inspects what each run left behind.
 * A derived class chooses headless or windowed and calls the scenario methods; each of them goes
 * through Run, which already fails on a non-zero exit, so a failed expectation inside a script
 * stops the scenario there. After that come checks on installed files, the log, the server's
 * counts and, for the first start, the screenshots. Runs within one test share the data folder,
 * and the second start relies on what the first one installed.
 */
using StbImageSharp;

namespace Zelvo.EndToEnd.Tests.Menu;

/// <summary>
/// Runs the menu scripts against the embedded server (headless or in the window) in a folder of their own, and checks
/// what a user and the server would see: files, log lines, what the server recorded, the screenshots' regions.
/// </summary>
public abstract class MenuScenarioChecks : IDisposable
{
    private protected readonly string directory = Directory.CreateTempSubdirectory("zelvo-menu-e2e-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    protected abstract bool Headless { get; }

    /// <summary>
    /// Must agree with the "--data-dir data" that Run passes. An experience is installed as a file
    /// inside a folder of the same name, such as micuento/micuento; its reduced variant downloads
    /// as micuento_low.
    /// </summary>
    private string Local => Path.Combine(directory, "data", "ZelvoApp");

    /// <summary>
    /// The name becomes the stem of both script and log, so two runs in one test need different
    /// names or the later script replaces the earlier one. Screenshots of all runs go to the same
    /// "shots" folder.
    /// </summary>
    private protected ZelvoProcess.Result Run(string name, string script, params string[] options)
    {
        File.WriteAllText(Path.Combine(directory, name + ".txt"), script);
        string[] arguments = ["run", "--script", name + ".txt", "--data-dir", "data", "--log", name + ".log", "--screenshot-dir", "shots", .. options];
        var run = ZelvoProcess.Run(directory, Headless ? [.. arguments, "--headless"] : arguments);
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        return run;
    }

    private string RunLog(string name) => File.ReadAllText(Path.Combine(directory, name + ".log"));

    protected void FirstStartThenNextStart()
    {
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        File.WriteAllText(Path.Combine(directory, "master.json"), $$"""{ "masterCode": "{{MenuScripts.MasterCode}}" }""");
        var first = Run("first", MenuScripts.FirstStart, "--settings", "AppSettings=master.json");

        // registerDownload: the app's first start, Anotaciones, Ciudad Nocturna, and the four of the download of everything.
        Assert.Contains("embedded content server recorded: registerDownload 7, registerOpened 2, registerUninstalled 1", first.Output);
        // Exactly one entry may exist, so a zipped package left beside the unpacked file would
        // fail here.
        Assert.Equal(["ciudadnocturna"], Directory.GetFileSystemEntries(Path.Combine(Local, "ciudadnocturna")).Select(Path.GetFileName));
        // These four were not installed before "DownloadAll", Anotaciones having been uninstalled,
        // so they account for its four registrations. Arte Urbano is among them because the script
        // had switched hidden entries on.
        foreach (var n in new[] { "anotaciones", "bosquemagico", "micuento", "arteurbano" })
        {
            Assert.True(File.Exists(Path.Combine(Local, n, n)), n);
        }

        Assert.False(Directory.Exists(Path.Combine(Local, "museoantiguo")));
        var log = RunLog("first");
        Assert.DoesNotContain("error\t", log);
        // The menu prints its status at each load. The last such line belongs to the return from
        // the opened experience and shows whether filter and scroll position survived.
        var back = log.Split('\n').Last(l => l.Contains("[ZelvoARMenu]-[Status Loaded", StringComparison.Ordinal));
        Assert.EndsWith("/ ScannerActive(0) / OnlyInstalled(True)]", back.TrimEnd());
        Assert.DoesNotContain("ScrollY(0)", back);
        CheckFirstStartPictures();

        // The next start serves a catalogue whose Anotaciones went up a version.
        var catalogue = Path.Combine(directory, "catalogue");
        // The copy keeps the raised version out of the test output folder, which other tests read
        // too.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "catalogue"), catalogue);
        var json = Path.Combine(catalogue, "catalogue.json");
        var text = File.ReadAllText(json);
        var raised = text.Replace("""{ "name": "Anotaciones", "id": 3, "version": 1""", """{ "name": "Anotaciones", "id": 3, "version": 2""", StringComparison.Ordinal);
        // The replacement is purely textual and would silently do nothing if the catalogue's
        // spacing or version changed; this stops the test before it runs on an unchanged
        // catalogue.
        Assert.NotEqual(text, raised);
        File.WriteAllText(json, raised);
        var next = Run("next", MenuScripts.NextStart, "--catalogue", catalogue, "--free-disk-mb", "1");

        Assert.Contains("registerDownload 1", next.Output);
        // The free-space line is printed once with the 1 MB given at start and again after the
        // script raises it to 100000. The leading tab matters: without it "1 / 2" would also match
        // inside "76181 / 2".
        Assert.Contains("info\t1 / 2", RunLog("next"));
        Assert.Contains("info\t100000 / 2", RunLog("next"));
        // Compact and spaced JSON are brought to one form first, so the check does not depend on
        // how the state file is formatted.
        Assert.Contains("\"version\": 2", File.ReadAllText(Path.Combine(Local, "ZelvoJson_BackUp.json")).Replace("\"version\":2", "\"version\": 2", StringComparison.Ordinal));
    }

    protected void CancelTriesNoFurtherServer()
    {
        // The trickled file keeps the download running long enough for the script to cancel it.
        // The second address is there as a bait: trying it after the cancel would leave its URL in
        // the log.
        var run = Run("cancel", MenuScripts.Cancel,
            "--server-fault", "/ZelvoApp/micuento/micuento_low=trickle:100",
            "--setting", """AppSettings.serversUrls=["{embedded}","http://127.0.0.1:9"]""");

        var log = RunLog("cancel");
        Assert.DoesNotContain("127.0.0.1:9/ZelvoApp/micuento", log);
        Assert.False(File.Exists(Path.Combine(Local, "micuento", "micuento_low")));
        Assert.False(File.Exists(Path.Combine(Local, "micuento", "micuento")));
        // The one registration is the app's first start, so the cancelled download added none. The
        // comma keeps 10 or more from matching.
        Assert.Contains("registerDownload 1,", run.Output);
    }

    protected void OfflineFirstStartShowsTheErrorPanel()
    {
        Run("offline", MenuScripts.Offline, "--setting", """AppSettings.serversUrls=["http://127.0.0.1:9"]""");

        Assert.False(File.Exists(Path.Combine(Local, "ZelvoJson")));
        Assert.Contains("[AppHTTP]-[No se pudo descargar (http://127.0.0.1:9/ZelvoApp/ZelvoJson)", RunLog("offline"));
    }

    private void CheckFirstStartPictures()
    {
        // Missing pictures are accepted only when no display is set; with one, their absence is a
        // failure.
        if (!File.Exists(Path.Combine(directory, "shots", "menu.png")))
        {
            // A headless run without a display renders nothing; the script logged the skipped screenshots.
            Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "screenshots missing although a display is set");
            return;
        }

        // The message scene's dark card over the dimmed menu, with its light close button.
        var message = Load("message.png");
        // Brightness is a mean from 0 to 255, so these limits separate light from dark areas
        // without depending on exact colours.
        Assert.True(Brightness(message, 120, 615, 420, 675) > 200, "the message's close button");
        Assert.True(Brightness(message, 60, 300, 480, 400) < 80, "the message card");

        // The menu: a dark header, four cards in two columns with pictures, an empty area below them.
        var menu = Load("menu.png");
        Assert.True(Brightness(menu, 0, 0, 540, 90) < 60, "the header");
        Assert.True(Brightness(menu, 60, 180, 255, 370) > 60 && Brightness(menu, 285, 180, 480, 370) > 30, "the first row of pictures");
        Assert.True(Brightness(menu, 60, 740, 480, 860) < 50, "nothing under the four cards");

        // Each panel fills the screen in its colour, the logo in the middle, white buttons at the bottom.
        AssertPanel(Load("blue.png"), "blue", c => c.B > c.R + 60 && c.B > c.G + 30);
        AssertPanel(Load("purple.png"), "purple", c => c.R > c.G + 30 && c.B > c.G + 60);
        AssertPanel(Load("red.png"), "red", c => c.R > c.G + 50 && c.R > c.B + 40);

        // The card of an installed experience is no longer dimmed.
        var dimmed = Brightness(menu, 60, 455, 255, 645);
        var installed = Brightness(Load("installed.png"), 60, 455, 255, 645);
        // Both values come from the same box, before and after the install. A dimmed mean of 60
        // would need more than 78 afterwards.
        Assert.True(installed > dimmed * 1.3, $"Anotaciones' picture: {dimmed:F0} dimmed, {installed:F0} installed");

        // Ciudad Nocturna turned the screen; the way back shows the list where it was left.
        var landscape = Load("landscape.png");
        Assert.Equal((960, 540), (landscape.Width, landscape.Height));
        var scrolled = Load("scrolled.png");
        var back = Load("back.png");
        Assert.Equal((540, 960), (back.Width, back.Height));
        // The box leaves out the top 160 and bottom 80 rows. A mean difference under 6 of 255
        // tolerates small rendering noise, but not a shifted list.
        Assert.True(Difference(scrolled, back, 0, 160, 540, 880) < 6, "the list is back at its scroll position");
    }

    private static void AssertPanel(ImageResult image, string colour, Func<(int R, int G, int B), bool> isColour)
    {
        // The points are laid out for a 540x960 picture and avoid the logo and the buttons, so
        // each must show the bare panel colour.
        foreach (var (x, y) in new[] { (20, 20), (520, 20), (20, 600), (520, 940), (270, 700) })
        {
            Assert.True(isColour(Pixel(image, x, y)), $"{colour} panel at ({x}, {y}): {Pixel(image, x, y)}");
        }

        Assert.True(Brightness(image, 160, 205, 380, 425) > 150, $"{colour} panel: the logo");
        var button = Brightness(image, 90, 795, 450, 835);
        var beside = Brightness(image, 0, 795, 60, 835);
        // The strip beside the button covers the same rows, which makes the test relative and lets
        // one limit serve all three panel colours.
        Assert.True(button > beside + 40, $"{colour} panel: the first button ({button:F0}) stands out from the panel ({beside:F0})");
    }

    private ImageResult Load(string name)
    {
        using var file = File.OpenRead(Path.Combine(directory, "shots", name));
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Only valid for three-channel data, as Load requests. An x beyond the width does not fail
        // but reads from the next row: x = 540 in a 540-wide picture is the first pixel below.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static double Brightness(ImageResult image, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                sum += r + g + b;
            }
        }

        // The right and bottom edges are exclusive. The header box 540 by 90 gives 48600 pixels
        // and a divisor of 145800; 3.0 keeps the division from truncating. An empty box yields
        // NaN, which fails every comparison made with it.
        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    /// <summary>Mean absolute difference per channel over the box.</summary>
    private static double Difference(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        long sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (ar, ag, ab) = Pixel(a, x, y);
                var (br, bg, bb) = Pixel(b, x, y);
                // Differences are taken per channel before summing, so a brighter spot cannot
                // cancel out a darker one.
                sum += Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
            }
        }

        return sum / (3.0 * (x1 - x0) * (y1 - y0));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // The parent folder is created per file, which does nothing if it exists. Empty
            // folders are not copied, and a file already present in the target makes the copy
            // throw.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
