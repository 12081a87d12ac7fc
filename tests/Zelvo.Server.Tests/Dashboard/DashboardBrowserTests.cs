/*
 * Fills a server with reports, saves its dashboard page to a temporary folder, lets headless
 * Chromium take a screenshot of that copy and counts the pixels in each series' colour.
 * RunChromiumAsync must have finished before the image is read, and Count does the matching. The
 * test needs an installed Chromium and fails without one.
 */
using System.Diagnostics;
using StbImageSharp;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests.Dashboard;

/// <summary>The dashboard page as headless Chromium draws it: every series of the charts shows up in its colour.</summary>
public sealed class DashboardBrowserTests
{
    private const string Token = "browser-check-token";

    [Fact]
    public async Task Chromium_renders_the_bars_of_every_series()
    {
        await using var server = await RunningServer.StartAsync(options => options.Dashboard.Token = Token);
        foreach (var (action, times) in new[] { ("registerDownload", 6), ("registerOpened", 9), ("registerUninstalled", 3) })
        {
            for (var i = 0; i < times; i++)
            {
                using var response = await server.PostFormAsync("/admin_db/app/php/analyticsController.php",
                    ("app", "app"), ("id", "3"), ("name", "cuento"), ("action", action), ("date", "07/03/2021"));
                response.EnsureSuccessStatusCode();
            }
        }

        using var folder = new TempFolder();
        var page = folder.Combine("dashboard.html");
        // The authorized client fetches the page, so Chromium can open a local copy and needs no
        // token itself.
        await File.WriteAllTextAsync(page, await server.AuthorizedClient(Token).GetStringAsync("/admin"));
        var screenshot = folder.Combine("dashboard.png");

        await RunChromiumAsync(folder, $"--screenshot={screenshot}", "--window-size=1000,700", "--hide-scrollbars", new Uri(page).AbsoluteUri);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(screenshot), ColorComponents.RedGreenBlue);
        // The limits ask for a visible area, not an exact size. Uninstalls have the fewest
        // reports, 3 against 6 and 9, and so the lowest limit.
        Assert.True(Count(image, 0x2b, 0x8a, 0x3e) > 100, "no install bars drawn");
        Assert.True(Count(image, 0x1c, 0x7e, 0xd6) > 100, "no opening bars drawn");
        Assert.True(Count(image, 0xe0, 0x31, 0x31) > 50, "no uninstall bars drawn");
    }

    /// <summary>
    /// Walks the image three bytes at a time, one pixel per step. A channel may differ by up to 7,
    /// so 0x2b (43) matches 36 to 50, which leaves room for small rendering differences.
    /// </summary>
    private static int Count(ImageResult image, byte r, byte g, byte b)
    {
        var count = 0;
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
        {
            if (Math.Abs(image.Data[i] - r) < 8 && Math.Abs(image.Data[i + 1] - g) < 8 && Math.Abs(image.Data[i + 2] - b) < 8)
            {
                count++;
            }
        }

        return count;
    }

    private static async Task RunChromiumAsync(TempFolder profile, params string[] arguments)
    {
        var chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Chromium is not installed; ./zelvo installs the Debian package chromium");
        var start = new ProcessStartInfo(chromium) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The browser profile lives in the temporary folder, so a run does not depend on the
        // user's own profile. The caller's arguments follow, with the page address last.
        foreach (var argument in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", $"--user-data-dir={profile.Combine("profile")}" }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs; otherwise a full pipe could block Chromium
        // until the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the child processes too closes their ends of the pipes, so that the await on
            // the error text can finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"chromium did not finish: {await error}");
        }

        Assert.True(process.ExitCode == 0, $"chromium failed ({process.ExitCode}): {await error}{await output}");
    }
}
