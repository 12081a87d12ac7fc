using System.Globalization;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;
using ZelvoApp;
using ZelvoScripts;

namespace ZelvoAR;

/// <summary>
/// One card of the catalogue menu: the experience's name and picture, dimmed while it is not installed, an update
/// badge when the catalogue has a newer version. A tap (or a scanned QR code) shows the dialog that fits the
/// entry's state in the menu's shared message panel; the dialog buttons start the install, open and uninstall routines.
/// </summary>
public partial class ZelvoARZcloud : Behaviour
{
    public ZelvoARZcloudData data = new();
    public string formatedName = string.Empty;
    public bool installed;
    public bool update;
    public Button? btnZcloud;
    public Button? btnUpdate;
    public Button? btnUninstall;
    public Text? textName;
    public Sprite? logo;
    public CanvasGroup? CanvasGroup;
    public TextForScriptAPI? textForScript;
    public EventList onOpen = new();
    public ZelvoARMenu? menu;

    private AppSettings Settings => menu?.getAppSettings() ?? AppSettings.Load(Engine);

    private ZelvoARUI? UI => menu?.appUI;

    /// <summary>The experience's folder L/N.</summary>
    public string getFolderPath() => Settings.getLocalDirectory() + "/" + formatedName;

    /// <summary>The installed file L/N/P: the experience's bundle, whose presence alone means installed.</summary>
    public string getInstalledPath() => getFolderPath() + "/" + Settings.getPlatformText(formatedName);

    public void setMenu(ZelvoARMenu menu) => this.menu = menu;

    /// <summary>Prepares the card once the menu has set <see cref="menu"/> and <see cref="data"/>.</summary>
    public void configure()
    {
        if (textName is not null)
        {
            textName.Value = data.name ?? string.Empty;
        }

        SceneObject.Name = "Btn (" + data.name + ")";
        formatedName = AppUtility.formatText(data.name);
        if (!data.active || !data.visible)
        {
            SceneObject.SetActive(false);
        }

        loadImage();
        checkInstalled();
        checkUpdate();

        foreach (var button in (ReadOnlySpan<Button?>)[btnZcloud, btnUpdate])
        {
            if (button is not null)
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(Tap);
            }
        }
    }

    /// <summary>The picture named after the entry, from the images bundle or the pictures folder; else the template's.</summary>
    public void loadImage()
    {
        // The card's picture: the button's target graphic, or the button's own image.
        var image = btnZcloud?.TargetGraphic as Image ?? btnZcloud?.GetComponent<Image>();
        var settings = Settings;
        var images = menu?.getAppController()?.imagesBundle;
        Sprite? picture = null;
        var fromBundle = settings.imagesType == ImagesType.Bundle && images is { IsLoaded: true };
        if (fromBundle)
        {
            picture = images!.LoadAsset<Sprite>(formatedName);
        }
        else if (AppUtility.IsSafeName(formatedName))
        {
            picture = AppUtility.loadSprite(settings.getImagesPath() + "/" + formatedName + ".png", false, Log);
        }

        if (picture is not null)
        {
            logo = picture;
            if (image is not null)
            {
                image.Sprite = picture;
            }

            return;
        }

        logo = image?.Sprite;
    }

    /// <summary>Installed when L/N/P exists: full opacity and the uninstall button; otherwise dimmed, without badge or uninstall.</summary>
    public void checkInstalled()
    {
        installed = data.hasSafeName() && File.Exists(getInstalledPath());
        if (installed)
        {
            SetAlpha(1f);
            btnUninstall?.SceneObject.SetActive(true);
            return;
        }

        update = false;
        SetAlpha(0.5f);
        btnUninstall?.SceneObject.SetActive(false);
        btnUpdate?.SceneObject.SetActive(false);
    }

    /// <summary>For an installed entry: an update is due when the state copy's version differs from the catalogue's.</summary>
    public void checkUpdate()
    {
        if (!installed)
        {
            return;
        }

        var local = menu?.getDataController()?.getZcloudDataById(data.id, true);
        update = local is not null && local.version != data.version;
        btnUpdate?.SceneObject.SetActive(update);
    }

    /// <summary>Shows the dialog that fits the entry: download (or not enough space), new version, open, or open/uninstall from a QR code.</summary>
    public void run(bool updating, bool runFromQR)
    {
        var ui = UI;
        if (ui is null)
        {
            Log.Error($"[ZelvoARZCloud]-[Sin panel de mensajes para ({data.name})]", this);
            return;
        }

        var lowInfo = menu?.btnLowInfo;
        foreach (var button in (ReadOnlySpan<Button?>)[ui.btn0, ui.btn1, ui.btn2, ui.btnClose, lowInfo])
        {
            Show(button, true);
            Interactable(button, true);
        }

        foreach (var button in (ReadOnlySpan<Button?>)[ui.btnLogo, ui.btn0, ui.btn1, ui.btn2, ui.btnClose, lowInfo])
        {
            button?.OnClick.RemoveAllListeners();
        }

        SetFill(ui.img, 1f);
        var size = SizeText();

        if (!installed || updating)
        {
            var free = Engine.Services.Find<AppPaths>()?.FreeDiskSpaceMegabytes() ?? long.MaxValue;
            var needed = 2L * data.size;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{free} / {needed}"), this);
            if (free >= needed)
            {
                Show(ui.btn0, false);
                if (data.lowQuality)
                {
                    Label(ui.btn1, Text(0, "Descargar"));
                    On(ui.btn1, () => download(false));
                    Label(ui.btn2, Text(1, "Descargar (Media)"));
                    On(ui.btn2, () => download(true));
                }
                else
                {
                    Show(ui.btn1, false);
                    Show(lowInfo, false);
                    Label(ui.btn2, Text(0, "Descargar"));
                    On(ui.btn2, () => download(false));
                }

                On(ui.btnLogo, () => download(false));
                ui.showMsg("blue", logo, updating ? Text(17, "Actualizar") : Text(2, "¿Quieres descargar?"), data.name ?? string.Empty, size, false, false);
            }
            else
            {
                Show(ui.btn0, false);
                Show(lowInfo, false);
                Show(ui.btn1, false);
                Label(ui.btn2, Text(19, "Comprobar"));
                On(ui.btn2, () => run(updating, false));
                Label(ui.btnClose, Text(4, "Cancelar"));
                ui.showMsg("red", logo, Text(18, "¡Espacio Insuficiente!"), data.name ?? string.Empty, size, false, false);
            }

            return;
        }

        Show(lowInfo, false);
        if (update)
        {
            Label(ui.btn0, Text(17, "Actualizar"));
            Show(ui.btn0, true);
            On(ui.btn0, () => run(true, false));
            Label(ui.btn1, Text(7, "Abrir"));
            On(ui.btn1, open);
            Show(ui.btn2, false);
            if (runFromQR)
            {
                Label(ui.btn2, Text(12, "Desinstalar"));
                On(ui.btn2, confirmUninstall);
                Show(ui.btn2, true);
            }

            ui.showMsg("purple", logo, Text(15, "¡Nueva versión!"), data.name ?? string.Empty, size, false, false);
            SetFill(ui.img, 1f);
            if (ui.textSize is not null)
            {
                ui.textSize.Value = Text(16, "¿Quieres actualizar este Z-Cloud?");
            }

            return;
        }

        if (!runFromQR)
        {
            open();
            return;
        }

        Show(ui.btn0, false);
        Label(ui.btn1, Text(7, "Abrir"));
        On(ui.btn1, open);
        Label(ui.btn2, Text(12, "Desinstalar"));
        On(ui.btn2, confirmUninstall);
        if (ui.lineasCarga is not null)
        {
            ui.lineasCarga.Enabled = false;
        }

        ui.showMsg("purple", logo, Text(6, "¿Quieres abrir este Z-Cloud?"), data.name ?? string.Empty, size, false, false);
    }

    /// <summary>Shows the uninstall question with the uninstall button.</summary>
    public void confirmUninstall()
    {
        var ui = UI;
        if (ui is null)
        {
            return;
        }

        Show(ui.btn0, false);
        Show(ui.btn1, false);
        Show(ui.btn2, true);
        // The uninstall button of a card opens this dialog straight, so what an earlier dialog left on the panel goes:
        // the reduced-quality hint, and the logo's download of whichever card showed it last.
        Show(menu?.btnLowInfo, false);
        ui.btnLogo?.OnClick.RemoveAllListeners();
        Interactable(ui.btn2, true);
        Interactable(ui.btnClose, true);
        ui.btn2?.OnClick.RemoveAllListeners();
        On(ui.btn2, uninstall);
        Label(ui.btn2, Text(12, "Desinstalar"));
        SetFill(ui.img, 1f);
        ui.showMsg("red", logo, Text(11, "¿Quieres desinstalar?"), data.name ?? string.Empty, SizeText(), false, false);
    }

    /// <summary>Starts the download routine; an inactive entry, or one whose name cannot name a folder, is refused.</summary>
    public void download(bool low)
    {
        if (!data.active)
        {
            Log.Info($"[ZelvoARZCloud][Z-Cloud ({data.name}) Inactivo]", this);
            return;
        }

        if (!data.hasSafeName())
        {
            Log.Error($"[ZelvoARZCloud]-[Nombre no válido ({data.name}), no se puede instalar]", this);
            return;
        }

        SceneObject.SetActive(true);
        StartRoutine(downloadIE(low));
    }

    /// <summary>Saves the menu state, shows the loading panel and starts the open routine; an inactive entry never opens.</summary>
    public void open()
    {
        if (!data.active)
        {
            Log.Info($"[ZelvoARZCloud][Z-Cloud ({data.name}) Inactivo]", this);
            return;
        }

        menu?.saveMenuStatus();
        menu?.msgLoading?.show();
        SetFill(menu?.fillProgress, 0f);
        SceneObject.SetActive(true);
        StartRoutine(openIE());
    }

    public void uninstall()
    {
        SceneObject.SetActive(true);
        StartRoutine(uninstallIE());
    }

    /// <summary>Text <paramref name="index"/> of the card's table, or <paramref name="expected"/> without a table.</summary>
    internal string Text(int index, string expected) => textForScript is null ? expected : textForScript.get(index, expected);

    private void Tap() => run(false, false);

    private string SizeText() => data.size.ToString(CultureInfo.CurrentCulture) + " MB";

    private void SetAlpha(float alpha)
    {
        if (CanvasGroup is not null)
        {
            CanvasGroup.Alpha = alpha;
        }
    }

    private static void Show(Button? button, bool show) => button?.SceneObject.SetActive(show);

    private static void Interactable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }

    private static void Label(Button? button, string text)
    {
        if (button?.Label is { } label)
        {
            label.Value = text;
        }
    }

    private static void On(Button? button, Action action) => button?.OnClick.AddListener(action);

    private static void SetFill(Image? image, float fill)
    {
        if (image is not null)
        {
            image.FillAmount = fill;
        }
    }
}
