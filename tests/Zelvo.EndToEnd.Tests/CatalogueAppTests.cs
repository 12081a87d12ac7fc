/*
 * Runs the app headless in a process of its own, on a new data directory and with a scripted
 * session. It then checks the exit code, the log file, the embedded server's closing report and
 * the catalogue's backup file.
 */
namespace Zelvo.EndToEnd.Tests;

public sealed class CatalogueAppTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-app-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void A_first_headless_run_checks_updates_reaches_the_menu_and_reports_to_the_embedded_server()
    {
        File.WriteAllText(Path.Combine(directory, "menu.txt"), """
            wait-log "[RunChecker]-[Primer Inicio de la aplicación]"
            wait-log "[ZelvoAppUpdater]-[ZelvoARDAta_BackUp Creado]"
            wait 12
            expect-active scene:/Menu true
            """);

        var run = ZelvoProcess.Run(directory, "run", "--headless", "--script", "menu.txt", "--data-dir", "data", "--log", "run.log");

        // Passes the captured output as the message, so a failed run shows what it printed instead
        // of just an exit code.
        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Path.Combine(directory, "run.log"));
        Assert.Contains("info\tCurrentPlatform (Linux)", log);
        Assert.Contains("[AppHTTP]-[Archivo Descargado (", log);
        Assert.Contains("embedded content server recorded: ", run.Output);
        Assert.Contains("registerDownload 1", run.Output);
        Assert.Contains("registerOpened 1", run.Output);
        Assert.True(File.Exists(Path.Combine(directory, "data", "ZelvoApp", "ZelvoJson_BackUp.json")));
        // The tab ties the match to the level column, so the word "error" inside a message does
        // not fail the test.
        Assert.DoesNotContain("error\t", log);
    }
}
