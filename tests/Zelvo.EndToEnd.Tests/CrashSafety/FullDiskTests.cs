using System.Security.Cryptography;
using Zelvo.CrashSafety;
using ZelvoApp;

namespace Zelvo.EndToEnd.Tests.CrashSafety;

/// <summary>
/// The real app on a data directory whose disk fills up: updating an installed experience fails with the card's own
/// error texts, and what was installed before stays as it was, in files and in the recorded versions.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private const string MenuReady = "wait-log \"[ZelvoARMenu]-[Status Loaded\" 60\nwait 0.3\n";
    private const string Menu = MenuReady + "tap \"scene:/Canvas/Card/Close\"\nwait 0.3\n";
    private readonly string work = Directory.CreateTempSubdirectory("zelvo-full-disk-").FullName;
    private SmallDisk? disk;

    public void Dispose()
    {
        disk?.Dispose();
        Directory.Delete(work, recursive: true);
    }

    [RootTheory]
    // No page left: the package cannot even be downloaded (the catalogue at start neither).
    [InlineData("Bosque Mágico", "bosquemagico", 0, "/ZelvoApp/bosquemagico/bosquemagico) error (")]
    // One page left: the zipped package downloads, but unpacking it does not fit.
    [InlineData("Ciudad Nocturna", "ciudadnocturna", 1, "[AppZipUtility]-[Error (")]
    public void Updating_an_experience_on_a_full_disk_fails_with_the_error_texts_and_keeps_the_old_installation(string name, string folder, int freePages, string errorLine)
    {
        disk = new SmallDisk("1m");
        var data = Path.Combine(disk.Root, "data");
        var local = Path.Combine(data, "ZelvoApp");
        Run($"{Menu}tap \"scene:/Canvas/List/Viewport/Content/Btn ({name})\"\nwait 0.3\ntap \"scene:/Canvas/Message/Buttons/{(folder == "ciudadnocturna" ? "Btn1" : "Btn2")}\"\nwait-log \"[AppHTTP]-[Descarga Registrada ({name})]\" 30\nquit\n", data);
        var installed = Path.Combine(local, folder, folder);
        var before = SHA256.HashData(File.ReadAllBytes(installed));
        // An older version is installed: the card offers the update.
        var statePath = Path.Combine(local, "ZelvoJson_BackUp.json");
        var state = CatalogueJson.ReadFile(statePath);
        var entry = state.experiences.Single(e => e.name == name);
        entry.version = 0;
        File.WriteAllText(statePath, CatalogueJson.Write(state));

        disk.FillLeaving(freePages);
        // Without room for the catalogue the app runs on the old one, and the message panel only comes with a new one.
        var update = $"""
            {(freePages == 0 ? MenuReady : Menu)}tap "scene:/Canvas/List/Viewport/Content/Btn ({name})"
            wait 0.3
            expect-text "scene:/Canvas/Message/Question" "¡Nueva versión!"
            tap "scene:/Canvas/Message/Buttons/Btn0"
            wait 0.3
            tap "scene:/Canvas/Message/Buttons/{(folder == "ciudadnocturna" ? "Btn1" : "Btn2")}"
            wait-log "{errorLine.Replace("\"", "\\\"", StringComparison.Ordinal)}" 30
            wait 1.5
            {(freePages == 0 ? "expect-text \"scene:/Canvas/Message/Question\" \"¡Error al descargar!\"" : "expect-active \"scene:/Canvas/Message/Buttons/Btn0\" false")}
            quit
            """;
        var output = Run(update, data);

        Assert.Contains(errorLine, output, StringComparison.Ordinal);
        Assert.Contains("No space left on device", output, StringComparison.Ordinal);
        Assert.DoesNotContain($"Descarga Registrada ({name})", output, StringComparison.Ordinal);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(installed)));
        Assert.Equal(0, CatalogueJson.ReadFile(statePath).experiences.Single(e => e.name == name).version);
        Assert.Empty(DataDirectoryCheck.Check(data, new SortedSet<string>(StringComparer.Ordinal) { folder }, mayHaveGone: null, completedRun: true));
    }

    private string Run(string script, string data)
    {
        var scriptPath = Path.Combine(work, "script.txt");
        File.WriteAllText(scriptPath, script);
        using var app = AppProcess.Start(Path.Combine(AppContext.BaseDirectory, "Zelvo.Cli.dll"), work, Path.Combine(work, "cache"),
            ["run", "--headless", "--data-dir", data, "--script", scriptPath, "--free-disk-mb", "100000"]);
        var exit = app.WaitForExit(TimeSpan.FromMinutes(2));
        Assert.True(exit == 0, $"zelvo run ended with {exit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "a time-out"}:\n{app.Output}");
        return app.Output;
    }
}
