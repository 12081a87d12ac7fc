/*
 * Drives the menu through button presses and checks what installing, updating and uninstalling
 * leave behind: panel texts and colour, the card's state, the files under app.Local, the stored
 * version and the reports the server received. A test starts an app with Start, presses buttons
 * and steps with RunUntil until a condition holds, because downloads and panel animations take
 * time. Server files, the catalogue and Faults are changed to provoke updates and failures. A
 * second Start within a test sees what the first one installed, which is how the update cases come
 * about.
 */
using System.IO.Compression;
using Zelvo.Server.Faults;
using Zelvo.Tests.App.Support;

namespace Zelvo.Tests.App;

/// <summary>Installing, updating and uninstalling sample experiences from the menu, against the content server.</summary>
public sealed class MenuInstallTests : MenuTestBase
{
    [Fact]
    public void A_plain_install_downloads_waits_checks_reports_records_and_offers_to_open()
    {
        var app = Start();
        var card = app.Card("Anotaciones");
        // Half opacity marks a card that is not installed; the same card must reach 1 once the
        // download is done.
        Assert.Equal(0.5f, card.CanvasGroup!.Alpha);
        Assert.False(card.installed);

        app.Press(card.btnZcloud);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal(("panel_blue", "¿Quieres descargar?", "Anotaciones"), (app.Colour, app.UI.textQuestion!.Value, app.UI.textTitle!.Value));
        // This entry has a single package, so btn2 carries the download while btn1 and the
        // low-quality hint stay hidden. Entries with a reduced variant show the full package on
        // btn1 and the reduced one on btn2.
        Assert.False(app.UI.btn1!.SceneObject.ActiveSelf);
        Assert.Equal("Descargar", app.Label(app.UI.btn2));
        Assert.False(app.Menu.btnLowInfo!.SceneObject.ActiveSelf);

        app.Press(app.UI.btn2);
        // While the download runs the close button serves as the cancel button, so its caption is
        // checked before waiting for completion.
        Assert.Equal("Cancelar", app.Label(app.UI.btnClose));
        app.RunUntil(() => app.UI.textQuestion.Value == "¡Descarga completada!");

        var installed = app.Local + "/anotaciones/anotaciones";
        // Comparing with the bytes the server holds shows that the complete file arrived under its
        // installed name.
        Assert.Equal(Served("ZelvoApp/anotaciones/anotaciones"), File.ReadAllBytes(installed));
        Assert.True(card.installed);
        Assert.Equal(1f, card.CanvasGroup.Alpha);
        Assert.True(card.btnUninstall!.SceneObject.ActiveSelf);
        Assert.Equal(("panel_purple", "¿Quieres abrir este Z-Cloud?", ""), (app.Colour, app.UI.textProgress!.Value, app.UI.textSize!.Value));
        Assert.Equal("Abrir", app.Label(app.UI.btn2));
        // A first install records version 1. The update tests raise the catalogue's number and
        // expect this record to stay put after a failure and to follow after a success.
        Assert.Equal(1, app.Store.getZcloudDataById(3, true)!.version);
        // The panel can announce completion before the download is registered, so the log line
        // gets its own wait.
        app.RunUntil(() => app.Logs.Contains("[AppHTTP]-[Descarga Registrada (Anotaciones)]"), 10f);
        Assert.Contains(Server.WaitForReports(3), r => r.Action == "registerDownload" && r.ExperienceId == 3 && r.Name == "Anotaciones");
        Assert.False(app.UI.lineasCarga!.Enabled);
    }

    /// <summary>
    /// Covers Ciudad Nocturna in both variants and Mi Cuento in its reduced one. Whichever package
    /// is fetched, the result must be the file n inside the folder n, for example
    /// ciudadnocturna/ciudadnocturna.
    /// </summary>
    [Theory]
    [InlineData("Ciudad Nocturna", "Descargar (Media)", "ciudadnocturna")]
    [InlineData("Mi Cuento", "Descargar (Media)", "micuento")]
    [InlineData("Ciudad Nocturna", "Descargar", "ciudadnocturna")]
    public void A_reduced_or_zipped_package_ends_under_the_installed_name_and_leaves_nothing_else(string name, string caption, string n)
    {
        var app = Start();
        var card = app.Card(name);
        app.Press(card.btnZcloud);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal(("Descargar", "Descargar (Media)"), (app.Label(app.UI.btn1), app.Label(app.UI.btn2)));
        Assert.True(app.Menu.btnLowInfo!.SceneObject.ActiveSelf);

        app.Install(name, caption);

        Assert.Equal("¡Descarga completada!", app.UI.textQuestion!.Value);
        Assert.True(card.installed);
        // The listing includes files and directories, so a leftover archive, temporary file or
        // extraction folder would break the match with the single name.
        Assert.Equal([n], Directory.GetFileSystemEntries(app.Local + "/" + n).Select(Path.GetFileName));
        // Opening the installed file as a bundle shows that a zipped package was really unpacked
        // and not just renamed.
        var loaded = Zelvo.Platform.Bundles.ResourceBundle.LoadFromFile(app.Engine, app.Local + "/" + n + "/" + n)!;
        Assert.NotEmpty(loaded.ScenePaths);
        // The pressed caption decides the expectation: "Descargar (Media)" must give a scene
        // marked as reduced and "Descargar" one that is not, so packages swapped between the two
        // buttons would be caught.
        Assert.Equal(caption.EndsWith("(Media)", StringComparison.Ordinal), LowVariant(app, loaded));
        loaded.Unload(true);
    }

    /// <summary>
    /// These names select the case in the switch of the test below. A name without its own case
    /// there falls to the default and becomes a server error.
    /// </summary>
    public static TheoryData<string> FailingUpdates => ["corrupt zip", "zip without the installed file", "server error"];

    /// <summary>
    /// Installs version 1, raises the catalogue to 2, breaks the served zip and then tries the
    /// update from a new start. The installed bytes, the folder's content and the stored version
    /// must be as before, and no second download may be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingUpdates))]
    public void A_failing_update_keeps_the_installation_and_records_nothing(string failure)
    {
        var app = Start();
        app.Install("Ciudad Nocturna");
        var installed = app.Local + "/ciudadnocturna/ciudadnocturna";
        var before = File.ReadAllBytes(installed);
        // Lets the first install's report arrive, so that the count of registerDownload reports at
        // the end includes it and a second one would show.
        Server.WaitForReports(3);

        EditCatalogue(data => data.experiences.Single(e => e.id == 2).version = 2);
        switch (failure)
        {
            case "corrupt zip":
                var zip = Served("ZelvoApp/ciudadnocturna/ciudadnocturna.zip");
                // Overwrites 64 bytes a third of the way in and keeps the length, so the transfer
                // itself has nothing to complain about and only the content is bad. In a zip of
                // 3000 bytes, bytes 1000 to 1063 change.
                zip.AsSpan(zip.Length / 3, 64).Fill(0x5A);
                Server.Write("ZelvoApp/ciudadnocturna/ciudadnocturna.zip", zip);
                break;
            case "zip without the installed file":
                // The archive itself is valid but holds just otro.png, so unpacking alone does not
                // reveal that the file to install is missing.
                Server.Write("ZelvoApp/ciudadnocturna/ciudadnocturna.zip", Zip(("otro.png", [1, 2, 3])));
                break;
            default:
                Server.Faults.Set("/ZelvoApp/ciudadnocturna/ciudadnocturna.zip", new FaultMode(FaultKind.Status, 500));
                break;
        }

        // The new start reads the edited catalogue and finds version 2 against the installed 1.
        // The card and the store must be taken from this app from here on.
        app = Start();
        var card = app.Card("Ciudad Nocturna");
        Assert.True(card.update);
        Assert.True(card.btnUpdate!.SceneObject.ActiveSelf);
        app.Press(card.btnUpdate);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal(("panel_purple", "¡Nueva versión!", "¿Quieres actualizar este Z-Cloud?"), (app.Colour, app.UI.textQuestion!.Value, app.UI.textSize!.Value));
        Assert.Equal(("Actualizar", "Abrir"), (app.Label(app.UI.btn0), app.Label(app.UI.btn1)));
        Assert.False(app.UI.btn2!.SceneObject.ActiveSelf);
        // Updating takes two presses: this one moves the panel from the question to the choice of
        // package, and the next one starts the download.
        app.Press(app.UI.btn0);
        Assert.Equal("Actualizar", app.UI.textQuestion.Value);
        app.Press(app.UI.btn1);
        // A server error leaves the error panel open, while a bad archive ends with the panel
        // closed. The wait accepts either end, and the branch at the bottom checks which one
        // belongs to the failure.
        app.RunUntil(() => MenuApp.Closed(app.UI.msg) || app.UI.textQuestion.Value == "¡Error al descargar!");

        Assert.Equal(before, File.ReadAllBytes(installed));
        Assert.Equal(["ciudadnocturna"], Directory.GetFileSystemEntries(app.Local + "/ciudadnocturna").Select(Path.GetFileName));
        Assert.Equal(1, app.Store.getZcloudDataById(2, true)!.version);
        Assert.True(card.installed && card.update);
        // One report remains from the first install; a failed update that registered itself would
        // make it two.
        Assert.Single(Server.Reports(), r => r.Action == "registerDownload" && r.ExperienceId == 2);
        if (failure == "server error")
        {
            Assert.Equal("panel_red", app.Colour);
            Assert.Equal("Cerrar", app.Label(app.UI.btnClose));
        }
        else
        {
            Assert.True(MenuApp.Closed(app.UI.msg));
        }
    }

    [Fact]
    public void An_update_that_installs_records_the_new_version_and_hides_the_badge()
    {
        var app = Start();
        app.Install("Anotaciones");
        // The jump from 1 to 7 tells a version copied from the catalogue apart from one that is
        // merely incremented, which would give 2.
        EditCatalogue(data => data.experiences.Single(e => e.id == 3).version = 7);

        app = Start();
        var card = app.Card("Anotaciones");
        Assert.True(card.update);
        app.Press(card.btnZcloud);
        app.Press(app.UI.btn0);
        app.Press(app.UI.btn2);
        app.RunUntil(() => app.UI.textQuestion!.Value == "¡Descarga completada!");

        Assert.Equal(7, app.Store.getZcloudDataById(3, true)!.version);
        Assert.False(card.update);
        Assert.False(card.btnUpdate!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cancel_during_a_slow_download_shows_the_red_panel_and_tries_no_further_server()
    {
        // Slows the transfer so that it is still running when the cancel button is pressed.
        Server.Faults.Set("/ZelvoApp/anotaciones/anotaciones", new FaultMode(FaultKind.Trickle, 1500));
        // The same server is listed twice, so a further attempt would have somewhere to go. The
        // attempt counter staying at 0 shows that cancelling ended the whole sequence.
        var app = Start(o => o.AddField($"AppSettings.serversUrls=[\"{Server.BaseUrl}\",\"{Server.BaseUrl}\"]"));
        var card = app.Card("Anotaciones");
        app.Press(card.btnZcloud);
        app.Press(app.UI.btn2);
        app.RunUntil(() => app.Menu.appHTTP!.status == ZelvoApp.DownloadStatus.Downloading);
        app.Press(app.UI.btnClose);
        app.RunUntil(() => app.UI.textQuestion!.Value == "¡Error al descargar!");

        Assert.Equal(("panel_red", "Descarga cancelada por el usuario.", "Cerrar"), (app.Colour, app.UI.textProgress!.Value, app.Label(app.UI.btnClose)));
        Assert.Equal(0, app.Menu.appHTTP!.downloadAttemp);
        Assert.True(app.UI.btn2!.IsInteractable());
        Assert.False(File.Exists(app.Local + "/anotaciones/anotaciones"));
        // The logo's fill runs back to empty over some frames after the failure, so it needs a
        // wait and not a direct check.
        app.RunUntil(() => app.UI.img!.FillAmount <= 0f, 5f);
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));
    }

    /// <summary>
    /// Runs a finished install of one card and a cancelled download of another that has two
    /// variants, then asks to uninstall the first. The low-quality hint and the logo's click action
    /// from those dialogs must be gone.
    /// </summary>
    [Fact]
    public void The_uninstall_question_drops_what_an_earlier_dialog_of_another_card_left_on_the_panel()
    {
        Server.Faults.Set("/ZelvoApp/ciudadnocturna/", new FaultMode(FaultKind.Trickle, 1500));
        var app = Start();
        app.Install("Anotaciones");
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));
        app.Press(app.Card("Ciudad Nocturna").btnZcloud);
        app.Press(app.UI.btn2);
        app.RunUntil(() => app.Menu.appHTTP!.status == ZelvoApp.DownloadStatus.Downloading);
        app.Press(app.UI.btnClose);
        app.RunUntil(() => app.UI.textQuestion!.Value == "¡Error al descargar!");
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));

        app.Press(app.Card("Anotaciones").btnUninstall);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal("¿Quieres desinstalar?", app.UI.textQuestion!.Value);
        Assert.False(app.Menu.btnLowInfo!.SceneObject.ActiveSelf);
        // Invoking the event directly runs whatever listeners are still attached, so a download
        // action left on the logo would start here.
        app.UI.btnLogo!.OnClick.Invoke();
        // Gives a wrongly started download time to reach its status; without these frames the next
        // check could pass too early.
        app.Seconds(0.2f);
        Assert.NotEqual(ZelvoApp.DownloadStatus.Downloading, app.Menu.appHTTP!.status);
        Assert.Equal("¿Quieres desinstalar?", app.UI.textQuestion.Value);
    }

    /// <summary>
    /// The limit is inclusive. For a size of 100, 199 free bytes give the red panel and 200 give
    /// the normal question.
    /// </summary>
    [Theory]
    [InlineData(-1, "panel_red", "¡Espacio Insuficiente!")]
    [InlineData(0, "panel_blue", "¿Quieres descargar?")]
    public void The_download_dialog_needs_twice_the_size_free(int offset, string colour, string question)
    {
        var app = Start();
        var card = app.Card("Anotaciones");
        // The 2L keeps the doubling in 64-bit arithmetic, so a large size cannot overflow an int.
        app.Paths.FreeDiskSpaceOverride = (2L * card.data.size) + offset;
        app.Press(card.btnZcloud);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));

        Assert.Equal((colour, question), (app.Colour, app.UI.textQuestion!.Value));
        Assert.Contains($"{(2L * card.data.size) + offset} / {2L * card.data.size}", app.Logs.Lines);
        if (offset < 0)
        {
            Assert.Equal(("Comprobar", "Cancelar"), (app.Label(app.UI.btn2), app.Label(app.UI.btnClose)));
            app.Paths.FreeDiskSpaceOverride = 5_000_000_000L;
            // "Comprobar" measures the space again and turns the same panel into the download
            // question without closing it.
            app.Press(app.UI.btn2);
            Assert.Equal(("panel_blue", "¿Quieres descargar?", "Descargar"), (app.Colour, app.UI.textQuestion.Value, app.Label(app.UI.btn2)));
        }
    }

    /// <summary>
    /// Both cases must end alike. When alreadyGone is true the folder is deleted between the
    /// question and the confirmation, so the uninstall meets a missing directory and must still
    /// update the card and report.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Uninstall_removes_the_folder_dims_the_card_and_reports_even_when_the_folder_is_gone(bool alreadyGone)
    {
        var app = Start();
        app.Install("Anotaciones");
        app.Press(app.UI.btnClose);
        var card = app.Card("Anotaciones");
        // A file the package did not bring shows that the whole folder is removed and not just the
        // installed bundle.
        File.WriteAllText(app.Local + "/anotaciones/notas.txt", "not part of the package");
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));

        app.Press(card.btnUninstall);
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal(("panel_red", "¿Quieres desinstalar?", "Desinstalar"), (app.Colour, app.UI.textQuestion!.Value, app.Label(app.UI.btn2)));
        if (alreadyGone)
        {
            Directory.Delete(app.Local + "/anotaciones", recursive: true);
        }

        app.Press(app.UI.btn2);
        Assert.Equal("Desinstalando...", app.UI.textQuestion.Value);
        app.RunUntil(() => !card.installed, 10f);

        Assert.False(Directory.Exists(app.Local + "/anotaciones"));
        Assert.Equal(0.5f, card.CanvasGroup!.Alpha);
        Assert.False(card.btnUninstall!.SceneObject.ActiveSelf);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));
        Assert.Contains(Server.WaitForReports(4), r => r.Action == "registerUninstalled" && r.ExperienceId == 3);
        // Uninstalling leaves the stored record in place; the installed state of the card changes,
        // but the version can still be read.
        Assert.Equal(1, app.Store.getZcloudDataById(3, true)!.version);
    }

    /// <summary>
    /// Loads the bundle's first scene beside the current one and tells whether any of its texts
    /// ends in "(Media)". The bundle must hold at least one scene, which the caller asserts first.
    /// </summary>
    private static bool LowVariant(MenuApp app, Zelvo.Platform.Bundles.ResourceBundle bundle)
    {
        var scene = app.Engine.Scenes.Load(bundle.ScenePaths[0], Zelvo.Platform.Scenes.SceneLoadMode.Additive)!;
        var texts = scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Zelvo.Platform.UI.Text>(true)).Select(t => t.Value);
        // The query over the texts is lazy and runs here, so this line must stay ahead of the
        // unload.
        var low = texts.Any(t => t.EndsWith("(Media)", StringComparison.Ordinal));
        app.Engine.Scenes.UnloadAsync(scene.Name);
        return low;
    }

    /// <summary>
    /// Builds a zip in memory from name and content pairs, in the order given.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when disposed, so the buffer is complete only after
        // this block. With leaveOpen the stream survives that disposal and can still be read.
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // An archive being created allows one open entry at a time, so the stream has to
                // close at the end of each pass.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }

        return buffer.ToArray();
    }
}
