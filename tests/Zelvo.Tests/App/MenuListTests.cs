/*
 * Checks which cards the menu lists and how the list answers to the finder, QR texts, master mode
 * and refreshing. The sample catalogue yields six cards, among them the hidden Arte Urbano and the
 * inactive Museo Antiguo; filtering switches their scene objects on and off while the cards stay
 * in zcloudsList. The tests change filters or press buttons on app.Menu and compare the visible
 * names in list order. After a scene load app.Menu must be read again, because the earlier menu's
 * objects are replaced.
 */
using Zelvo.Server.Faults;
using Zelvo.Tests.App.Support;

namespace Zelvo.Tests.App;

/// <summary>The menu's list: filters, hidden and inactive entries, QR texts, master mode, no catalogue.</summary>
public sealed class MenuListTests : MenuTestBase
{
    /// <summary>
    /// Names the cards that are switched on, in list order. ActiveSelf ignores the parents, so a
    /// closed list view does not change the result.
    /// </summary>
    private static string[] Shown(MenuApp app) => [.. app.Menu.zcloudsList.Where(c => c.SceneObject.ActiveSelf).Select(c => c.data.name!)];

    [Fact]
    public void Cards_show_names_and_pictures_and_hide_hidden_and_inactive_entries()
    {
        var app = Start();

        Assert.Equal(["Bosque Mágico", "Ciudad Nocturna", "Anotaciones", "Mi Cuento"], Shown(app));
        var card = app.Card("Bosque Mágico");
        Assert.Equal(("Btn (Bosque Mágico)", "Bosque Mágico", "bosquemagico"), (card.SceneObject.Name, card.textName!.Value, card.formatedName));
        Assert.Equal("bosquemagico", card.logo!.Name);
        Assert.Same(card.logo, ((Zelvo.Platform.UI.Image)card.btnZcloud!.TargetGraphic!).Sprite);
        Assert.Same(app.Menu.listZclouds!.Content!.Transform, card.Transform.Parent);
        Assert.False(app.Menu.btnRefer!.ActiveSelf);
        // btnRefer stays inactive and outside the list's content, so it is neither seen nor
        // counted among the cards.
        Assert.NotSame(app.Menu.listZclouds.Content.Transform, app.Menu.btnRefer.Transform.Parent);
        Assert.False(app.Menu.msgError!.ActiveSelf);
    }

    /// <summary>
    /// The text is trimmed, stripped of accents and case, and matched from the start of the name: "
    /// Año" becomes "ano", which begins "anotaciones". "mu" would match "museoantiguo", but that
    /// entry is inactive, so nothing shows.
    /// </summary>
    [Theory]
    [InlineData("  Año", new[] { "Anotaciones" })]
    [InlineData("AR", new[] { "Arte Urbano" })]
    [InlineData("mu", new string[0])]
    [InlineData("", new[] { "Bosque Mágico", "Ciudad Nocturna", "Anotaciones", "Mi Cuento", "Arte Urbano" })]
    public void The_finder_matches_prefixes_of_normalised_names_and_never_shows_inactive_entries(string text, string[] expected)
    {
        var app = Start();
        // Hidden entries are switched on first, so the "AR" and empty cases can include Arte
        // Urbano and the "mu" case proves that inactive entries stay out even then.
        app.Menu.setMasterShowHidden(true);
        app.Menu.showHidden(true);

        app.Menu.finder!.Value = text;

        Assert.Equal(expected, Shown(app));
        Assert.Equal(text.Length > 0, app.Menu.btnClearFinder!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The number after the question mark selects the entry by id: 3 is the installed Anotaciones
    /// and 5 is an inactive one. A text without a question mark counts as invalid.
    /// </summary>
    [Fact]
    public void Qr_texts_open_the_dialog_of_an_entry_or_say_why_not()
    {
        var app = Start();
        app.Install("Anotaciones");
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));

        app.Menu.runFromQR("https://zelvo.app/?3");
        app.RunUntil(() => MenuApp.Shown(app.UI.msg));
        Assert.Equal(("panel_purple", "¿Quieres abrir este Z-Cloud?", "Anotaciones"), (app.Colour, app.UI.textQuestion!.Value, app.UI.textTitle!.Value));
        Assert.Equal(("Abrir", "Desinstalar"), (app.Label(app.UI.btn1), app.Label(app.UI.btn2)));
        Assert.False(app.UI.btn0!.SceneObject.ActiveSelf);

        // While the dialog is up a code changes nothing (a scanner keeps reporting the code in view).
        app.Menu.runFromQR("https://zelvo.app/?5");
        Assert.Equal(string.Empty, app.Menu.qRScanner!.textResult!.Value);
        Assert.Contains("[ZelvoARMenu (DecodeQR)]-[Mensaje abierto, QR ignorado (https://zelvo.app/?5)]", app.Logs.Lines);
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));

        app.Menu.runFromQR("https://zelvo.app/?5");
        Assert.Equal("Este Z-Cloud no está disponible", app.Menu.qRScanner!.textResult!.Value);
        app.Menu.runFromQR("sin interrogacion");
        Assert.Equal("QR inválido", app.Menu.qRScanner.textResult.Value);
        // Spaces are removed before the text is decoded, so the log shows it as one word.
        Assert.Contains("[ZelvoARMenu (DecodeQR)]-[QR inválido (sininterrogacion)]", app.Logs.Lines);
    }

    [Fact]
    public void An_inactive_entry_cannot_be_downloaded_or_opened()
    {
        var app = Start();
        var card = app.Card("Museo Antiguo");
        Assert.False(card.SceneObject.ActiveSelf);

        // Calling the card directly bypasses the list that hides it, so the refusal has to come
        // from download and open themselves.
        card.download(false);
        card.open();
        // Leaves time for a wrongly started download or loading panel to appear before the checks.
        app.Seconds(1);

        Assert.Contains("[ZelvoARZCloud][Z-Cloud (Museo Antiguo) Inactivo]", app.Logs.Lines);
        Assert.False(Directory.Exists(app.Local + "/museoantiguo"));
        Assert.True(MenuApp.Closed(app.Menu.msgLoading));
        Assert.False(card.SceneObject.ActiveSelf);
        // Neither switching off the installed-only filter nor showing hidden entries may bring an
        // inactive card back.
        app.Menu.showOnlyInstalled(false);
        app.Menu.setMasterShowHidden(true);
        app.Menu.showHidden(true);
        Assert.False(card.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With "Zelvo-42" configured, "zelvo-42" opens despite the different case, while the shorter
    /// "zelvo-4" does not. Without a configured code an empty entry must not count as a match.
    /// </summary>
    [Theory]
    [InlineData(null, "", false)]
    [InlineData(null, "abc", false)]
    [InlineData("Zelvo-42", "zelvo-42", true)]
    [InlineData("Zelvo-42", "zelvo-4", false)]
    public void The_master_code_comes_from_the_settings_and_without_one_master_mode_stays_locked(string? code, string typed, bool opens)
    {
        var app = Start(o =>
        {
            if (code is not null)
            {
                o.AddField($"AppSettings.masterCode={code}");
            }
        });
        // The object that holds the show-hidden button stands for the master section; its activity
        // tells whether the code was accepted.
        var master = app.Menu.btnShowHiddenOn!.Transform.Parent!.SceneObject;
        app.Press(app.Engine.FindAll<Zelvo.Platform.UI.Button>().Single(b => b.Label?.Value == "Opciones"));
        app.RunUntil(() => MenuApp.Shown(app.Menu.msgSubmenu));
        app.Menu.inputMaster!.inputField!.Value = typed;
        app.Press(app.Engine.FindAll<Zelvo.Platform.UI.Button>().Single(b => b.Label?.Value == "Entrar"));

        Assert.Equal(opens, master.ActiveInHierarchy);
        if (!opens)
        {
            return;
        }

        app.Press(app.Menu.btnShowHiddenOn);
        Assert.Equal(["Bosque Mágico", "Ciudad Nocturna", "Anotaciones", "Mi Cuento", "Arte Urbano"], Shown(app));
        app.Press(app.Menu.btnSaveMasterOn);

        // The master mode and its hidden entries come back with the menu, without the code.
        app.Engine.Scenes.Load("menu");
        app.WaitForMenu();
        // Looked up again through app.Menu, because the variable master belongs to the scene that
        // the load replaced.
        Assert.True(app.Menu.btnShowHiddenOn!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Contains("Arte Urbano", Shown(app));
        Assert.True(app.Menu.btnShowHiddenOff!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The 404 covers the catalogue, so no card can be built. firstRun must stay true, otherwise
    /// the next menu would treat this failed start as a completed one.
    /// </summary>
    [Fact]
    public void Without_connection_on_a_first_start_the_error_panel_shows_and_the_next_menu_counts_as_a_first_start()
    {
        Server.Faults.Set("/ZelvoApp", new FaultMode(FaultKind.Status, 404));
        var app = Start(waitForMenu: false);
        // The test waits for the panel itself and not for a filled menu. The null-conditional
        // chain covers the frames before the menu scene and its panel exist.
        app.RunUntil(() => app.ActiveScene == "menu" && app.Engine.FindFirst<ZelvoAR.ZelvoARMenu>()?.msgError?.ActiveSelf == true, 40f, "the error panel");

        Assert.Empty(app.Menu.zcloudsList);
        Assert.True(app.Controller.firstRun);
    }

    [Fact]
    public void Refresh_rebuilds_the_cards()
    {
        var app = Start();
        // The copy keeps references to the old cards, which are needed after the refresh to see
        // that they were destroyed.
        var before = app.Menu.zcloudsList.ToList();
        app.Press(app.Menu.btnRefresh);
        // Six cards exist before the refresh too, so the first one must also differ. The count is
        // tested first, which keeps the index valid while the list is empty.
        app.RunUntil(() => app.Menu.zcloudsList.Count == 6 && app.Menu.zcloudsList[0] != before[0], 10f);

        Assert.All(before, card => Assert.True(card.IsDestroyed));
        // Six children, not twelve, show that the old cards also left the content object.
        Assert.Equal(6, app.Menu.listZclouds!.Content!.Transform.ChildCount);
        Assert.Equal("bosquemagico", app.Card("Bosque Mágico").logo!.Name);
    }
}
