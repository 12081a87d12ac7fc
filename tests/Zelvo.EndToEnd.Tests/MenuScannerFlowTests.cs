/*
 * Feeds codes to the menu's scanner in a headless run and checks the reaction to each kind. The
 * script installs an entry first, then scans that entry, a text that is no valid code, and an
 * entry that is not available. The script's own expectations fail the run through its exit code;
 * the log is read afterwards for errors that did not stop it.
 */
namespace Zelvo.EndToEnd.Tests;

public sealed class MenuScannerFlowTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-scanner-flow-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void A_headless_run_scans_codes_in_the_menu_for_an_installed_an_invalid_and_an_unavailable_entry()
    {
        // Anotaciones is entry 3; Museo Antiguo (5) is inactive in the sample catalogue.
        File.WriteAllText(Path.Combine(directory, "scanner.txt"), """
            wait-log "[ZelvoARMenu]-[Status Loaded" 20
            wait 1
            tap "scene:/Canvas/Card/Close"
            wait 1
            tap "scene:/Canvas/List/Viewport/Content/Btn (Anotaciones)"
            wait 0.5
            tap "scene:/Canvas/Message/Buttons/Btn2"
            wait-log "[AppHTTP]-[Descarga Registrada (Anotaciones)]" 20
            expect-text "scene:/Canvas/Message/Question" "¡Descarga completada!"
            tap "scene:/Canvas/Message/Buttons/Close"
            wait 1
            tap "scene:/Canvas/BottomBar/ScannerTab"
            wait-log "Camera source: synthetic view" 5
            wait 0.2
            expect-active "scene:/Canvas/Scanner/FeedFrame/Feed" true
            qr "https://z.test/q?3"
            wait 1
            expect-text "scene:/Canvas/Message/Question" "¿Quieres abrir este Z-Cloud?"
            expect-text "scene:/Canvas/Message/Title" "Anotaciones"
            expect-text "scene:/Canvas/Message/Buttons/Btn1/Label" "Abrir"
            expect-text "scene:/Canvas/Message/Buttons/Btn2/Label" "Desinstalar"
            tap "scene:/Canvas/Message/Buttons/Close"
            qr "hola mundo"
            wait-log "[ZelvoARMenu (DecodeQR)]-[QR inválido (holamundo)]" 5
            expect-text "scene:/Canvas/Scanner/Result" "QR inválido"
            qr "https://z.test/q?5"
            wait 1
            expect-text "scene:/Canvas/Scanner/Result" "Este Z-Cloud no está disponible"
            tap "scene:/Canvas/BottomBar/ListTab"
            expect-active "scene:/Canvas/Scanner" false
            quit
            """);

        var run = ZelvoProcess.Run(directory, "run", "--headless", "--script", "scanner.txt", "--data-dir", "data", "--log", "run.log");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var log = File.ReadAllText(Path.Combine(directory, "run.log"));
        Assert.DoesNotContain("error\t", log);
        // The script expects the synthetic view as camera source, so a complaint about a missing
        // camera means that source was not taken.
        Assert.DoesNotContain("No valid camera", log);
    }
}
