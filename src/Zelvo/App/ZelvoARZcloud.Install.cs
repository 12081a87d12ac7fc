/*
 * Carries out a card's three long actions as routines that advance over many frames: downloading
 * and installing, opening, and uninstalling. A download goes through the menu's AppHTTP into the
 * experience's folder, then through Unpack or Place, which leave the bundle under its installed
 * name; only then are the report and the version written. Opening loads that file through the
 * menu's bundle loader, hands the bundle to the AppController and swaps the scene. The routines
 * share the menu's panel, transfer and loader objects, so a status is read only after
 * taskCompleted. File errors are caught and logged here instead of breaking a routine off midway.
 */
using System.Collections;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.UI;
using ZelvoApp;

namespace ZelvoAR;

/// <summary>The card's download, open and uninstall routines.</summary>
public partial class ZelvoARZcloud
{
    /// <summary>
    /// Taken from AppLeftovers, which ZelvoARRunChecker calls at start to clear what an interrupted
    /// run left; a separate literal here could drift away from that cleanup.
    /// </summary>
    private const string StagingFolder = AppLeftovers.StagingFolder;
    private static readonly Wait Second = Wait.Seconds(1f);
    private static readonly Wait HalfSecond = Wait.Seconds(0.5f);
    /// <summary>
    /// Paired with fill changes of 0.01, so running a full logo down takes a hundred waits, a
    /// second at the least.
    /// </summary>
    private static readonly Wait FillStep = Wait.Seconds(0.01f);

    /// <summary>
    /// Downloads the package (normal or reduced) with progress and a cancel button, unpacks a zipped one, and on a new
    /// installed file reports the install, records the version and offers "Abrir". An installation already there is only
    /// replaced by a complete new one: a failed download or unpacking leaves it as it was and records nothing.
    /// </summary>
    public IEnumerator downloadIE(bool low)
    {
        var ui = UI;
        var http = menu?.appHTTP;
        if (ui is null || http is null)
        {
            Log.Error($"[ZelvoARZCloud]-[Sin panel o transferencias para descargar ({data.name})]", this);
            yield break;
        }

        var settings = Settings;
        var size = SizeText();
        ui.showMsg("blue", logo, Text(3, "Descargando"), data.name ?? string.Empty, size, false, false);
        ui.setMsgColor("blue");
        SetLines(ui, true);
        SetQuestion(ui, Text(3, "Descargando"));

        // Locked while the transfer runs, so the panel cannot start another action on the same
        // folder; the failure branch unlocks them again.
        Interactable(ui.btn1, false);
        Interactable(ui.btn2, false);
        Interactable(ui.btnLogo, false);
        Interactable(ui.btnClose, true);
        Label(ui.btnClose, Text(4, "Cancelar"));
        // showMsg has just wired this button to close the panel. Without clearing it, a press
        // would close the panel as well as cancel the transfer.
        ui.btnClose?.OnClick.RemoveAllListeners();
        On(ui.btnClose, http.cancelDownload);

        var n = formatedName;
        var package = settings.getPlatformText(data.zip ? n + ".zip" : n);
        if (low)
        {
            package = settings.getLowText(package);
        }

        var folder = getFolderPath();
        var packagePath = folder + "/" + package;
        if (!TryCreateFolder(folder))
        {
            // No transfer starts in this case, so http would still hold the outcome of an earlier
            // one. Writing the failure into it lets the shared error branch below handle both
            // cases and show this text.
            http.status = DownloadStatus.DownloadFailed;
            http.logError = $"No se pudo crear ({folder})";
        }
        else
        {
            http.downloadFile(settings.getDownloadUrls(n + "/" + package), packagePath, true);
            // Polled once per frame; the loop ends on any outcome, and the status check after it
            // tells success from failure.
            while (!http.taskCompleted)
            {
                ui.updateProgress(http.progress);
                yield return null;
            }
        }

        // Every outcome but success ends in this branch, before the install report and the version
        // record, so a failed attempt changes neither.
        if (http.status != DownloadStatus.DownloadSuccesful)
        {
            SetQuestion(ui, Text(9, "¡Error al descargar!"));
            ui.setMsgColor("red");
            SetLines(ui, false);
            if (ui.textProgress is not null)
            {
                // showMsg was called with showProgress false and only updateProgress turns this
                // line on. When the folder could not be created updateProgress never ran, and the
                // error text would stay hidden.
                ui.textProgress.SceneObject.SetActive(true);
                ui.textProgress.Value = http.logError;
            }

            Interactable(ui.btn1, true);
            Interactable(ui.btn2, true);
            Interactable(ui.btnLogo, true);
            Label(ui.btnClose, Text(10, "Cerrar"));
            On(ui.btnClose, CloseMsg);
            if (ui.img is not null)
            {
                // Testing for above 0 rather than for equality ends the loop even if repeated
                // float subtraction steps past 0. A logo stopped at 0.5 takes about fifty steps.
                while (ui.img.FillAmount > 0f)
                {
                    ui.img.FillAmount -= 0.01f;
                    yield return FillStep;
                }
            }

            ApplyVisibility();
            yield break;
        }

        if (ui.textProgress is not null)
        {
            ui.textProgress.Value = Text(14, "Instalando...");
        }

        // Judged by what this package brought, never by a file an earlier install left in place.
        var fresh = data.zip ? Unpack(packagePath, folder) : Place(packagePath, folder);
        yield return Second;
        checkInstalled();
        // Both tests are needed: after a failed unpacking, an older install can still make
        // installed true. That case closes the panel without reporting a download or recording a
        // version for files that never arrived.
        if (!fresh || !installed)
        {
            CloseMsg();
            yield break;
        }

        menu?.getDataController()?.registerActivity(data.id, data.name ?? string.Empty, "registerDownload", $"Descarga Registrada ({data.name})");
        // The polling loop stops as soon as the task completes, so the last progress drawn may be
        // below 1.
        SetFill(ui.img, 1f);
        // Recorded only once the new file is confirmed, and before checkUpdate, so that the check
        // runs with the new version already stored.
        menu?.getDataController()?.syncZcloudVersion(data);
        checkUpdate();
        SetQuestion(ui, Text(5, "¡Descarga completada!"));
        if (ui.textProgress is not null)
        {
            ui.textProgress.Value = Text(6, "¿Quieres abrir este Z-Cloud?");
        }

        if (ui.textSize is not null)
        {
            ui.textSize.Value = string.Empty;
        }

        Show(ui.btn1, false);
        Show(ui.btn2, true);
        Label(ui.btn2, Text(7, "Abrir"));
        // btn2 still carries the action its caller set for the download panel; left in place, it
        // would run together with open.
        ui.btn2?.OnClick.RemoveAllListeners();
        On(ui.btn2, open);
        Interactable(ui.btn2, true);
        Label(ui.btnClose, Text(4, "Cancelar"));
        ui.btnClose?.OnClick.RemoveAllListeners();
        On(ui.btnClose, () =>
        {
            // Passes the menu's current filter back to it, so the list is refreshed without
            // changing the user's choice.
            menu?.showOnlyInstalled(menu.onlyInstalled);
            CloseMsg();
        });
        Interactable(ui.btnClose, true);
        SetLines(ui, false);
        ui.setMsgColor("purple");
        ApplyVisibility();
    }

    /// <summary>Loads the installed bundle, turns the screen as the entry asks, and replaces the menu with the bundle's first scene.</summary>
    public IEnumerator openIE()
    {
        var fill = menu?.fillProgress;
        var loading = menu?.msgLoading;
        var loader = menu?.bundleLoader;
        var controller = menu?.getAppController();
        onOpen.Invoke();
        yield return Second;

        // The target 0.11 lies above the 0.1 limit on purpose: Lerp covers only a share of the
        // remaining gap each frame, so easing towards 0.1 itself would not get past it. From 0, a
        // frame of 0.02 s adds 0.0022, and the loop takes about 2.4 s in all.
        while (fill is not null && fill.FillAmount <= 0.1f)
        {
            fill.FillAmount = ZelvoARSceneChanger.Lerp(fill.FillAmount, 0.11f, Time.DeltaTime);
            yield return null;
        }

        if (loader is null || controller is null)
        {
            Log.Error($"[ZelvoARZCloud]-[Sin cargador de paquetes para abrir ({data.name})]", this);
            loading?.close();
            yield break;
        }

        // The controller holds one experience at a time; the previous bundle is released before
        // the next one loads. One already unloaded is skipped.
        if (controller.experienceBundle is { IsLoaded: true } previous)
        {
            loader.unloadBundle(previous);
        }

        // Cleared before loading, so the early exits below do not leave the controller pointing at
        // an unloaded bundle.
        controller.experienceBundle = null;
        var path = getInstalledPath();
        loader.loadBundle(path);
        yield return Wait.Until(() => loader.taskCompleted);
        if (loader.status != LoadStatus.LoadSuccesful || loader.loadedBundle is null)
        {
            loading?.close();
            yield break;
        }

        var bundle = loader.loadedBundle;
        // Ownership moves from the loader to this routine, and to the controller further down.
        // Until then this routine must unload the bundle itself, as it does when there are no
        // scenes.
        loader.loadedBundle = null;
        if (bundle.ScenePaths.Count == 0)
        {
            Log.Error($"[ZelvoARZCloud]-[El paquete ({path}) no tiene escenas]", this);
            loader.unloadBundle(bundle);
            loading?.close();
            yield break;
        }

        // Stays set even if the scene fails to load; the next openIE then finds the bundle here
        // and unloads it.
        controller.experienceBundle = bundle;
        var screen = Screen.Of(Engine);
        var orientation = data.getOrientation();
        // The half second for the turn is spent only when the orientation really changes.
        if (screen.Orientation != orientation)
        {
            screen.Orientation = orientation;
            yield return HalfSecond;
        }

        menu?.getDataController()?.registerActivity(data.id, data.name ?? string.Empty, "registerOpened", $"Ejecución Registrada ({data.name})");
        var load = Engine.Scenes.LoadAsync(bundle.ScenePaths[0], SceneLoadMode.Single);
        // Single mode replaces the menu, so activation is held back until the bar is full and the
        // active entry is stored.
        load.AllowSceneActivation = false;
        while (true)
        {
            if (load.Error is not null)
            {
                Log.Error($"[ZelvoARZCloud]-[No se pudo abrir ({bundle.ScenePaths[0]}) de ({path})]", this);
                loading?.close();
                yield break;
            }

            var progress = load.Progress;
            // Progress of 0.9 counts as loaded while activation is held. The bar must also reach
            // 0.99, since easing towards 1 never quite arrives; without a bar, the load alone
            // decides.
            if (load.IsDone || (progress >= 0.9f && (fill is null || fill.FillAmount >= 0.99f)))
            {
                SetFill(fill, 1f);
                if (menu?.getDataController() is { } store)
                {
                    // Set before activation, so the entry is already in place when the new scene
                    // starts.
                    store.activeZcloud = data;
                }

                yield return Second;
                load.AllowSceneActivation = true;
                yield break;
            }

            if (fill is not null)
            {
                // Up to a progress of 0.1 the bar is left alone: it already stands above 0.1, and
                // easing towards a smaller value would pull it back.
                if (progress >= 0.9f)
                {
                    fill.FillAmount = ZelvoARSceneChanger.Lerp(fill.FillAmount, 1f, Time.DeltaTime);
                }
                else if (progress > 0.1f)
                {
                    fill.FillAmount = ZelvoARSceneChanger.Lerp(fill.FillAmount, progress, Time.DeltaTime);
                }
            }

            yield return null;
        }
    }

    /// <summary>Removes the experience's folder with everything in it, runs the logo down and reports the removal.</summary>
    public IEnumerator uninstallIE()
    {
        var ui = UI;
        if (ui is null)
        {
            yield break;
        }

        SetQuestion(ui, Text(13, "Desinstalando..."));
        Interactable(ui.btn2, false);
        Interactable(ui.btnClose, false);
        SetLines(ui, true);
        var folder = getFolderPath();
        // The delete is recursive, so it runs only for an entry whose name passes hasSafeName.
        if (data.hasSafeName() && Directory.Exists(folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[ZelvoARZCloud]-[No se pudo borrar ({folder}) error ({e.Message})]", this);
            }
        }

        // Whole steps: a float counted down a hundred times does not land on 0.
        for (var step = 99; step >= -1; step--)
        {
            // Runs from 0.99 through 0 to -0.01, which makes 101 steps.
            SetFill(ui.img, step * 0.01f);
            yield return FillStep;
        }

        menu?.getDataController()?.registerActivity(data.id, data.name ?? string.Empty, "registerUninstalled", $"Desinstalación Registrada ({data.name})");
        yield return Second;
        CloseMsg();
        checkInstalled();
        SetLines(ui, false);
        ApplyVisibility();
    }

    /// <summary>Unless hidden entries are shown, the card is shown exactly when its entry is visible (and active).</summary>
    private void ApplyVisibility()
    {
        // A missing menu or controller counts as not showing hidden entries. An active entry with
        // visible false is therefore shown only when showHidden is true.
        if (menu?.getAppController()?.showHidden == true)
        {
            SceneObject.SetActive(data.active);
            return;
        }

        SceneObject.SetActive(data.visible && data.active);
    }

    /// <summary>
    /// Unpacks the archive into a staging folder and moves its files into the experience's folder only when it
    /// held the installed file (or the reduced one, which takes the installed name). False leaves the folder as it was.
    /// </summary>
    private bool Unpack(string archive, string folder)
    {
        var settings = Settings;
        var staging = folder + "/" + StagingFolder;
        var installedName = settings.getPlatformText(formatedName);
        var lowName = settings.getPlatformText(formatedName + settings.lowIdentificator);
        try
        {
            // Files from an interrupted unpacking could otherwise satisfy the check for the
            // installed file and be moved in with the new ones.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            Directory.CreateDirectory(staging);
            try
            {
                AppZipUtility.unzip(archive, staging + "/", Log, AppZipLimits.ForPackageSize(data.size));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
            {
                // Logged by the extraction; what the archive held so far is dropped below.
                DeleteQuietly(archive);
                return false;
            }

            // Checked before the first move, so an archive without the bundle never touches the
            // files of an existing install.
            if (!File.Exists(staging + "/" + installedName) && !File.Exists(staging + "/" + lowName))
            {
                Log.Error($"[ZelvoARZCloud]-[El paquete ({archive}) no contiene ({installedName})]", this);
                return false;
            }

            // GetFiles lists the top level only; anything in subfolders is dropped with the
            // staging folder.
            foreach (var file in Directory.GetFiles(staging))
            {
                File.Move(file, folder + "/" + Path.GetFileName(file), overwrite: true);
            }

            MoveLowToInstalled(folder, lowName, installedName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARZCloud]-[No se pudo instalar ({archive}) en ({folder}) error ({e.Message})]", this);
            return false;
        }
        finally
        {
            // Runs on every way out, including the early returns above, so staging does not
            // outlive the call unless its deletion fails.
            DeleteFolderQuietly(staging);
        }
    }

    /// <summary>A plain package is the bundle itself: the reduced one takes the installed name, as for zipped packages.</summary>
    private bool Place(string package, string folder)
    {
        var settings = Settings;
        var installedName = settings.getPlatformText(formatedName);
        var lowName = settings.getPlatformText(formatedName + settings.lowIdentificator);
        try
        {
            MoveLowToInstalled(folder, lowName, installedName);
            return File.Exists(folder + "/" + installedName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARZCloud]-[No se pudo instalar ({package}) en ({folder}) error ({e.Message})]", this);
            return false;
        }
    }

    /// <summary>
    /// With equal names there is nothing to rename. When both files exist, the reduced one
    /// overwrites the other, so one bundle remains under the name that is opened later.
    /// </summary>
    private static void MoveLowToInstalled(string folder, string lowName, string installedName)
    {
        var lowPath = folder + "/" + lowName;
        if (lowName != installedName && File.Exists(lowPath))
        {
            File.Move(lowPath, folder + "/" + installedName, overwrite: true);
        }
    }

    /// <summary>
    /// CreateDirectory accepts a folder that already exists, so installing over an earlier version
    /// also returns true.
    /// </summary>
    private bool TryCreateFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARZCloud]-[No se pudo crear ({folder}) error ({e.Message})]", this);
            return false;
        }
    }

    private void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARZCloud]-[No se pudo borrar ({file}) error ({e.Message})]", this);
        }
    }

    /// <summary>
    /// Called from a finally block, where an escaping exception would replace the result Unpack is
    /// returning. The existence test is needed because Directory.Delete throws on a missing folder,
    /// unlike File.Delete on a missing file.
    /// </summary>
    private void DeleteFolderQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARZCloud]-[No se pudo borrar ({folder}) error ({e.Message})]", this);
        }
    }

    private void CloseMsg() => UI?.msg?.close();

    private static void SetLines(ZelvoARUI ui, bool on)
    {
        if (ui.lineasCarga is not null)
        {
            ui.lineasCarga.Enabled = on;
        }
    }

    private static void SetQuestion(ZelvoARUI ui, string text)
    {
        if (ui.textQuestion is not null)
        {
            ui.textQuestion.Value = text;
        }
    }
}
