/*
 * Drives the menu headless through a written script: dismiss the first message, download a card,
 * open it and come back to the list. The child process works in a temporary directory, so the
 * relative script, data and log names resolve there and go with Dispose. The script checks the
 * interface on the way; the C# asserts afterwards check what was left behind.
 */
namespace Zelvo.EndToEnd.Tests;

public sealed class MenuFlowTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-menu-flow-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact(Skip = "the script's tap and expect-text commands are not available yet on this branch (they fail with \"not available yet\")")]
    public void A_headless_run_taps_a_card_installs_and_opens_the_experience_and_comes_back_to_the_menu()
    {
        File.WriteAllText(Path.Combine(directory, "flow.txt"), """
            wait-log "[ZelvoARMenu]-[Status Loaded" 20
            tap "scene:/Canvas/Message/Buttons/Close"
            tap "scene:/Canvas/List/Viewport/Content/Btn (Anotaciones)"
            expect-text "scene:/Canvas/Message/Question" "¿Quieres descargar?"
            wait 0.5
            tap "scene:/Canvas/Message/Buttons/Btn2"
            wait-log "[AppHTTP]-[Descarga Registrada (Anotaciones)]" 20
            expect-text "scene:/Canvas/Message/Question" "¡Descarga completada!"
            expect-text "scene:/Canvas/Message/Buttons/Btn2/Label" "Abrir"
            tap "scene:/Canvas/Message/Buttons/Btn2"
            wait-log "[AppHTTP]-[Ejecución Registrada (Anotaciones)]" 20
            expect-active "scene:/Canvas/Title" true
            tap "scene:/Canvas/Back"
            wait-log "[ZelvoARMenu]-[Status Loaded" 20
            expect-active "scene:/Canvas/List" true
            quit
            """);

        var run = ZelvoProcess.Run(directory, "run", "--headless", "--script", "flow.txt", "--data-dir", "data", "--log", "run.log");

        // Checked first, with the output as the message, so a script that stopped early shows its
        // own reason.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("registerDownload 2", run.Output);
        Assert.True(File.Exists(Path.Combine(directory, "data", "ZelvoApp", "anotaciones", "anotaciones")));
        // The tab belongs to the searched text, so a plain word "error" inside a message does not
        // match.
        Assert.DoesNotContain("error\t", File.ReadAllText(Path.Combine(directory, "run.log")));
    }
}
