/*
 * Checks the menu's scanner view with a synthetic camera instead of a device. StartWithCamera
 * registers the camera hub, through which tests show and hide codes; pictures go in through
 * ScannedCodes. Both routes end in the scanner's result text or in the dialog of the entry named
 * by the code. The hub field stays null until StartWithCamera has run, so the tests call it first.
 * The choice between list and scanner is kept in the stored settings and survives a reload of the
 * menu.
 */
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Settings;
using Zelvo.Platform.UI;
using Zelvo.Tests.App.Support;
using ZelvoAR;

namespace Zelvo.Tests.App;

/// <summary>The menu's QR scanner view: the live feed, codes shown to the camera or read from pictures, the stored choice.</summary>
public sealed class MenuScannerTests : MenuTestBase
{
    private CameraHub? hub;

    /// <summary>
    /// Registers the camera and the scanner settings while the engine is being configured, so both
    /// are in place before the menu looks for them. Decoding in the foreground ties results to the
    /// stepped frames and not to a worker's timing.
    /// </summary>
    private MenuApp StartWithCamera() => Start(configure: engine =>
    {
        hub = CameraHub.Register(engine, new SyntheticCameraSource(new SyntheticWorld()));
        engine.Services.Set(new BarcodeScannerSettings { DecodeInBackground = false });
    });

    private static QRScanner Scanner(MenuApp app) => app.Menu.qRScanner ?? throw new InvalidOperationException("no scanner in the menu");

    private static string Result(MenuApp app) => Scanner(app).textResult!.Value;

    /// <summary>
    /// Climbs two parents from the feed image to the view that the tabs switch. The first test
    /// checks that the object reached is named "Scanner", which guards this path against layout
    /// changes.
    /// </summary>
    private static SceneObject View(MenuApp app) => Scanner(app).Image!.Transform.Parent!.Parent!.SceneObject;

    /// <summary>
    /// Inactive fields are included because the picture path field is hidden until asked for.
    /// Single fails on a missing name as well as on a duplicate.
    /// </summary>
    private static InputField Field(MenuApp app, string name) => app.Engine.FindAll<InputField>(includeInactive: true).Single(f => f.SceneObject.Name == name);

    [Fact]
    public void The_scanner_tab_opens_the_camera_and_shows_its_feed_and_the_list_tab_pauses_scanning()
    {
        var app = StartWithCamera();
        var qr = Scanner(app);
        Assert.Equal("Scanner", View(app).Name);
        Assert.Null(qr.scanner);
        // Opening the menu must not touch the camera; no handle exists until the scanner tab is
        // pressed.
        Assert.Equal(0, hub!.HandleCount);

        app.Press(app.Menu.btnScanner);
        app.Seconds(0.2f);

        Assert.True(View(app).ActiveInHierarchy);
        Assert.NotNull(qr.scanner);
        Assert.True(qr.isPlaying);
        Assert.Equal(BarcodeScannerStatus.Running, qr.scanner!.Status);
        Assert.NotNull(qr.Image!.Texture);
        // The view must show the scanner's own texture object, since a copy would stop following
        // the feed.
        Assert.Same(qr.scanner.FeedTexture, qr.Image.Texture);
        Assert.True(qr.Image.SceneObject.ActiveInHierarchy);
        Assert.Equal((640, 480), (qr.Image.Texture!.Width, qr.Image.Texture.Height));
        Assert.Equal(1, app.Engine.Services.Get<StoredSettings>().GetInt("ScannerActive"));

        app.Press(app.Menu.btnList);

        Assert.False(View(app).ActiveSelf);
        Assert.True(app.Menu.listZclouds!.SceneObject.ActiveSelf);
        Assert.False(qr.isPlaying);
        Assert.Equal(BarcodeScannerStatus.Paused, qr.scanner.Status);
        Assert.Equal(0, app.Engine.Services.Get<StoredSettings>().GetInt("ScannerActive"));
        // Going back to the list pauses scanning but keeps the camera handle, so the count stays
        // at 1.
        Assert.Equal(1, hub.HandleCount);
    }

    /// <summary>
    /// Three codes cover the outcomes: ?3 is an installed entry and opens its dialog, a text
    /// without a question mark is invalid, and ?5 is an inactive entry. The last two change the
    /// result text and open nothing.
    /// </summary>
    [Fact]
    public void Codes_shown_to_the_camera_open_the_dialog_of_an_installed_entry_or_say_why_not()
    {
        var app = StartWithCamera();
        app.Install("Anotaciones");
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));
        app.Press(app.Menu.btnScanner);

        hub!.ShowQr("https://z.test/q?3");
        app.RunUntil(() => MenuApp.Shown(app.UI.msg), 2f, "the open dialog");
        Assert.Equal(("panel_purple", "¿Quieres abrir este Z-Cloud?", "Anotaciones"), (app.Colour, app.UI.textQuestion!.Value, app.UI.textTitle!.Value));
        Assert.Equal(("Abrir", "Desinstalar"), (app.Label(app.UI.btn1), app.Label(app.UI.btn2)));
        // The code leaves the view before the dialog closes; otherwise the camera could read it
        // again and reopen the dialog.
        hub.HideQr();
        app.Press(app.UI.btnClose);
        app.RunUntil(() => MenuApp.Closed(app.UI.msg));

        hub.ShowQr("hola mundo");
        app.RunUntil(() => Result(app) == "QR inválido", 1f, "QR inválido");
        Assert.Contains("[ZelvoARMenu (DecodeQR)]-[QR inválido (holamundo)]", app.Logs.Lines);

        hub.ShowQr("https://z.test/q?5");
        app.RunUntil(() => Result(app) == "Este Z-Cloud no está disponible", 1f, "the inactive entry's text");
        Assert.True(MenuApp.Closed(app.UI.msg));

        // The typed fallback reaches the same handling.
        hub.HideQr();
        var typed = Field(app, "QRInput");
        Submit(typed, "sin interrogacion");
        Assert.Equal("QR inválido", Result(app));
    }

    /// <summary>
    /// The code stays in front of the camera for the whole test. The waits of 2.5 seconds let the
    /// scanner report it again, first over the question and then over the finished download, and
    /// neither panel may change.
    /// </summary>
    [Fact]
    public void A_code_kept_in_view_does_not_restart_the_dialog_or_the_download_it_started()
    {
        var app = StartWithCamera();
        app.Press(app.Menu.btnScanner);
        hub!.ShowQr("https://z.test/q?1");
        app.RunUntil(() => MenuApp.Shown(app.UI.msg), 2f, "the download dialog");
        app.Seconds(2.5f);
        Assert.Equal("¿Quieres descargar?", app.UI.textQuestion!.Value);

        // The plain download sits on btn1 or btn2 depending on whether the entry has a reduced
        // package, so the button is found by its caption.
        app.Press(new[] { app.UI.btn1, app.UI.btn2 }.Single(b => b!.SceneObject.ActiveSelf && app.Label(b) == "Descargar"));
        app.RunUntil(() => app.UI.textQuestion.Value == "¡Descarga completada!", 30f, "the download");
        app.Seconds(2.5f);

        Assert.Equal("¡Descarga completada!", app.UI.textQuestion.Value);
        Assert.True(app.Card("Bosque Mágico").installed);
        // Proves that repeated reports did arrive and were ignored; without it the test would also
        // pass if scanning had simply stopped.
        Assert.Contains("[ZelvoARMenu (DecodeQR)]-[Mensaje abierto, QR ignorado (https://z.test/q?1)]", app.Logs.Lines);
    }

    /// <summary>
    /// Leaves the scanner tab open, reloads the menu and expects the view to open again without a
    /// press, from the stored choice.
    /// </summary>
    [Fact]
    public void The_scanner_view_comes_back_with_the_menu_and_the_old_menu_leaves_the_camera()
    {
        var app = StartWithCamera();
        app.Press(app.Menu.btnScanner);
        app.Seconds(0.2f);

        app.Engine.Scenes.Load("menu");
        app.WaitForMenu();
        app.Seconds(0.2f);

        var qr = Scanner(app);
        Assert.True(View(app).ActiveInHierarchy);
        Assert.True(qr.isPlaying);
        Assert.Equal(BarcodeScannerStatus.Running, qr.scanner!.Status);
        Assert.Same(qr.scanner.FeedTexture, qr.Image!.Texture);
        // One handle after the reload means the old menu gave up its own; a leaked one would make
        // it two.
        Assert.Equal(1, hub!.HandleCount);
        // Only the start and the end of the line are compared, which leaves the values in between
        // free to change.
        Assert.Contains(app.Logs.Lines, l => l.StartsWith("[ZelvoARMenu]-[Status Loaded", StringComparison.Ordinal) && l.EndsWith(" / ScannerActive(1) / OnlyInstalled(False)]", StringComparison.Ordinal));
    }

    [Fact]
    public void Pictures_dropped_or_opened_while_the_scanner_view_is_open_are_read_as_codes()
    {
        var app = StartWithCamera();
        var unavailable = Picture("https://z.test/q?5", "unavailable.png");
        var invalid = Picture("hola mundo", "invalid.png");
        var drops = ScannedCodes.Of(app.Engine);

        // With the scanner view closed the picture is still decoded, but the code is logged as
        // unused and the result text stays empty.
        drops.ScanPicture(unavailable);
        Settle(app, drops);
        Assert.Contains($"Scanned code from {unavailable}: nothing is scanning, so it was not used", app.Logs.Lines);
        Assert.Equal(string.Empty, Result(app));

        app.Press(app.Menu.btnScanner);
        drops.ScanPicture(unavailable);
        Settle(app, drops);
        Assert.Equal("Este Z-Cloud no está disponible", Result(app));

        // "Abrir imagen…" offers a field for the picture's path, pasted as file managers copy it.
        var field = Field(app, "PicturePath");
        Assert.False(field.SceneObject.ActiveInHierarchy);
        app.Press(app.Engine.FindAll<Button>().Single(b => b.Label?.Value == "Abrir imagen…"));
        Assert.True(field.SceneObject.ActiveInHierarchy);
        // Never written to disk, so entering this path exercises the missing-file message.
        var missing = Path.Combine(Data, "missing.png");
        // The order matters. A quoted path with spaces and a file URI are each read and replace
        // the result text, while the missing file changes nothing, so its expected text is the one
        // left by the URI case.
        foreach (var (typed, shown) in new[]
        {
            ($"  \"{invalid}\" ", "QR inválido"),
            (new Uri(unavailable).AbsoluteUri, "Este Z-Cloud no está disponible"),
            (missing, "Este Z-Cloud no está disponible"),
        })
        {
            Submit(field, typed);
            Settle(app, drops);
            Assert.Equal(shown, Result(app));
        }

        Assert.Contains($"[QRScanner]-[No existe la imagen ({missing})]", app.Logs.Lines);
    }

    /// <summary>Types <paramref name="text"/> into the field as a user would and ends the edit.</summary>
    private static void Submit(InputField field, string text)
    {
        field.ActivateInputField();
        field.Value = text;
        field.DeactivateInputField();
    }

    /// <summary>
    /// Waits up to 20 seconds for the pending pictures without stepping the engine, since reading
    /// goes on outside its frames. The short run afterwards lets the decoded text reach the menu. A
    /// timeout fails the assertion here and not in a later check.
    /// </summary>
    private static void Settle(MenuApp app, ScannedCodes drops)
    {
        Assert.True(SpinWait.SpinUntil(() => drops.PendingPictures == 0, TimeSpan.FromSeconds(20)));
        app.Seconds(0.05f);
    }

    /// <summary>
    /// Draws the text as a QR code in the middle of a light 480 by 480 canvas, saves it as a PNG in
    /// the test's data folder and returns the path. The code must fit the canvas, or the margins
    /// turn negative.
    /// </summary>
    private string Picture(string text, string name)
    {
        var code = QrCodePicture.Create(text, modulePixels: 5);
        var canvas = new Texture(480, 480);
        canvas.Pixels.Fill(230);
        // Equal margins centre the code: one 145 pixels wide starts at (480 - 145) / 2 = 167.
        int left = (480 - code.Width) / 2, top = (480 - code.Height) / 2;
        for (var y = 0; y < code.Height; y++)
        {
            // Copies one row at four bytes per pixel. With both margins at 167, row 0 lands at
            // ((167 * 480) + 167) * 4 = 321308.
            code.Pixels.Slice(y * code.Width * 4, code.Width * 4).CopyTo(canvas.Pixels[((((top + y) * 480) + left) * 4)..]);
        }

        var file = Path.Combine(Data, name);
        File.WriteAllBytes(file, ImageEncoder.EncodePng(canvas));
        return file;
    }
}
