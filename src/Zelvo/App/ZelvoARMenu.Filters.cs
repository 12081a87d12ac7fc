using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelvo.Platform.UI;
using ZelvoApp;

namespace ZelvoAR;

/// <summary>The menu's filters, list state, QR entry, download of everything and master switches.</summary>
public partial class ZelvoARMenu
{
    private const string ScrollYKey = "ScrollY";
    private const string ScannerActiveKey = "ScannerActive";
    private const string FinderTextKey = "FinderText";
    private const string OnlyInstalledKey = "OnlyInstalled";

    /// <summary>Keeps the cards whose normalised name starts with the normalised <paramref name="text"/>.</summary>
    public void filerZcloudsList(string text)
    {
        var prefix = AppUtility.formatText(text);
        if (prefix.Length == 0)
        {
            btnClearFinder?.SceneObject.SetActive(false);
            if (onlyInstalled)
            {
                showOnlyInstalled(true);
                return;
            }

            foreach (var card in zcloudsList)
            {
                ShowIfAllowed(card);
            }

            return;
        }

        btnClearFinder?.SceneObject.SetActive(true);
        foreach (var card in zcloudsList)
        {
            if (onlyInstalled && !card.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (card.formatedName.StartsWith(prefix, StringComparison.Ordinal))
            {
                ShowIfAllowed(card);
            }
            else
            {
                card.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Empties the finder; with <paramref name="only"/> shows exactly the installed active entries, else the listable ones.</summary>
    public void showOnlyInstalled(bool only)
    {
        finder?.SetTextWithoutNotify(string.Empty);
        btnClearFinder?.SceneObject.SetActive(false);
        onlyInstalled = only;
        var showHidden = appController?.showHidden == true;
        if (listZclouds?.Content is not { } content)
        {
            return;
        }

        foreach (var child in content.Transform.Children)
        {
            if (child.SceneObject.GetComponent<ZelvoARZcloud>() is not { } card)
            {
                continue;
            }

            var show = only ? card.installed && card.data.active : card.data.active && (showHidden || card.data.visible);
            card.SceneObject.SetActive(show);
        }
    }

    /// <summary>Shows (or hides again) the cards of hidden entries; inactive entries stay out of the list.</summary>
    public void showHidden(bool show)
    {
        foreach (var card in zcloudsList)
        {
            if (!card.data.visible)
            {
                card.SceneObject.SetActive(show && card.data.active);
            }
        }
    }

    public void downloadAll() => StartRoutine(downloadAllIE());

    public IEnumerator downloadAllIE()
    {
        foreach (var card in zcloudsList.ToArray())
        {
            if (card.IsDestroyed || !card.SceneObject.ActiveInHierarchy || card.installed || !card.data.active || !card.data.hasSafeName())
            {
                continue;
            }

            Log.Info("Downlaoding Zcloud" + card.SceneObject.Name, this);
            yield return card.downloadIE(false);
            Log.Info("Downlaod Result" + (appHTTP?.status ?? DownloadStatus.Stopped), this);
        }
    }

    /// <summary>Stores the list position, scanner choice, finder text and installed-only filter for the return from an experience.</summary>
    public void saveMenuStatus()
    {
        var stored = Stored;
        stored.SetFloat(ScrollYKey, listZclouds?.Content?.Transform.LocalPosition.Y ?? 0f);
        stored.SetInt(ScannerActiveKey, scannerActive);
        stored.SetString(FinderTextKey, finder?.Value ?? string.Empty);
        stored.SetInt(OnlyInstalledKey, onlyInstalled ? 1 : 0);
    }

    /// <summary>Restores what <see cref="saveMenuStatus"/> stored; missing keys read as 0, 0 and the empty text.</summary>
    public void loadMenuStatus()
    {
        var stored = Stored;
        var scrollY = stored.GetFloat(ScrollYKey, 0f);
        onlyInstalled = stored.GetInt(OnlyInstalledKey, 0) > 0;
        showOnlyInstalled(onlyInstalled);
        if (onlyInstalled)
        {
            btnShowInstalled?.OnClick.Invoke();
        }

        if (finder is not null)
        {
            finder.Value = stored.GetString(FinderTextKey, string.Empty);
        }

        scannerActive = stored.GetInt(ScannerActiveKey, 0);
        if (scannerActive > 0)
        {
            btnScanner?.OnClick.Invoke();
        }

        // Placed last, over the list the filters left, sized at once: the list must already be as long as it was
        // when the position was stored, or the scroll view pulls the content back within the shorter one.
        if (listZclouds?.Content is { } content)
        {
            LayoutRebuilder.ForceRebuild(content);
            content.Transform.LocalPosition = new Vector3(0f, scrollY, 0f);
            listZclouds.StopMovement();
        }

        Log.Info(string.Create(CultureInfo.CurrentCulture, $"[ZelvoARMenu]-[Status Loaded : ScrollY({scrollY}) / ScannerActive({scannerActive}) / OnlyInstalled({(onlyInstalled ? "True" : "False")})]"), this);
    }

    /// <summary>Handles the text of a scanned (or typed) QR code: "…?ID" opens the card of entry ID as a scan would.</summary>
    public void runFromQR(string text)
    {
        // The scanner reports a code again every second while it stays in view: that must not restart a dialog the
        // user is answering or a download or opening it started.
        if (Covers(appUI?.msg) || Covers(msgLoading))
        {
            Log.Info($"[ZelvoARMenu (DecodeQR)]-[Mensaje abierto, QR ignorado ({AppUtility.formatText(text)})]", this);
            return;
        }

        var formatted = AppUtility.formatText(text);
        var pieces = formatted.Split('?');
        if (pieces.Length < 2)
        {
            SetResult(zcloudsList.Count > 0 ? zcloudsList[0].Text(21, "QR inválido") : "QR inválido");
            Log.Info($"[ZelvoARMenu (DecodeQR)]-[QR inválido ({formatted})]", this);
            return;
        }

        var id = pieces[1];
        ZelvoARZcloud? chosen = null;
        foreach (var card in zcloudsList)
        {
            if (card.data.id.ToString(CultureInfo.InvariantCulture) == id)
            {
                chosen = card;
            }
        }

        if (chosen is null)
        {
            return;
        }

        if (chosen.data.active)
        {
            chosen.run(false, true);
        }
        else
        {
            SetResult(chosen.Text(20, "Este Z-Cloud no está disponible"));
        }
    }

    public void setMasterShowHidden(bool show)
    {
        if (FindController() is { } controller)
        {
            controller.showHidden = show;
        }
    }

    public void setMasterShowConsole(bool show)
    {
        if (FindController() is { } controller)
        {
            controller.showConsole = show;
        }
    }

    public void setMasterShowMonitor(bool show)
    {
        if (FindController() is { } controller)
        {
            controller.showMonitor = show;
        }
    }

    public void setMasterActive(bool active)
    {
        if (FindController() is { } controller)
        {
            controller.masterActive = active;
        }
    }

    /// <summary>The master code comes from the settings, never from the scene; without one the code input never matches.</summary>
    private void LockMaster()
    {
        if (inputMaster is null)
        {
            return;
        }

        var code = getAppSettings().masterCode;
        inputMaster.expected = code ?? string.Empty;
        inputMaster.Enabled = !string.IsNullOrEmpty(code);
    }

    private AppController? FindController() => appController ??= Engine.FindFirst<AppController>();

    private void ShowIfAllowed(ZelvoARZcloud card)
    {
        if (card.data.active && (card.data.visible || appController?.showHidden == true))
        {
            card.SceneObject.SetActive(true);
        }
    }

    private static bool Covers(AppUIMsg? panel) =>
        panel is not null && panel.SceneObject.ActiveInHierarchy && panel.GetComponent<Zelvo.Platform.UI.CanvasGroup>() is { BlocksRaycasts: true };

    private void SetResult(string text)
    {
        if (qRScanner?.textResult is { } result)
        {
            result.Value = text;
        }
    }
}
