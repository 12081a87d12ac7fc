using System.Collections;
using Zelvo.Platform.Events;
using Zelvo.Platform.IO;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;

namespace ZelvoApp;

/// <summary>
/// Brings the local catalogue up to date at start: downloads the catalogue, rebuilds the state copy, fetches the
/// images and message packages when due (advancing the progress bar), records their versions and invokes
/// <see cref="onUpdated"/> once per <see cref="updateAll"/>. Downloads go through the <see cref="AppHTTP"/> of its object.
/// </summary>
public class ZelvoARUpdater : Behaviour
{
    private const string StagingSuffix = AppLeftovers.CatalogueSuffix;
    private static readonly Wait BarStep = Wait.Seconds(0.01f);
    private static readonly Wait ClosingPause = Wait.Seconds(1f);

    public UpdateStatus status = UpdateStatus.Stopped;
    public Zelvo.Platform.UI.Image? fillProgress;
    public AppHTTP? appHTTP;
    public AppSettings? appSettings;
    public AppController? appController;
    public ZelvoARDataController? dataController;
    public EventList onStartUpdate = new();
    public EventList onUpdated = new();
    public float updateProgress;
    public bool jsonUpdated;
    public bool updateImages;
    public bool updateMsg;
    public bool imagesUpdated;
    public bool msgUpdated;

    protected override void OnCreated()
    {
        appHTTP = GetComponent<AppHTTP>();
        appSettings = AppSettings.Load(Engine);
    }

    protected override void OnFirstFrame() => FindController();

    /// <summary>Runs the catalogue step, then the package step when a catalogue file exists; <see cref="onUpdated"/> once at the end.</summary>
    public void updateAll() => StartRoutine(updateAllIE());

    /// <summary>Runs only the catalogue step.</summary>
    public void updateJson() => StartRoutine(updtateJsonIE());

    /// <summary>Runs only the package step.</summary>
    public void checkUpdates() => StartRoutine(checkUpdatesIE());

    public IEnumerator updateAllIE()
    {
        yield return updtateJsonIE();
        if (File.Exists(Settings.getJsonPath(false)))
        {
            yield return checkUpdatesIE();
        }
        else
        {
            onUpdated.Invoke();
        }
    }

    /// <summary>Downloads the catalogue, checks it, puts it in place and compares the package versions with the state copy.</summary>
    public IEnumerator updtateJsonIE()
    {
        msgUpdated = false;
        jsonUpdated = false;
        updateImages = false;
        updateMsg = false;
        imagesUpdated = false;
        updateProgress = 0f;
        status = UpdateStatus.Stopped;

        var settings = Settings;
        var http = Http;
        var data = FindController();
        var jsonPath = settings.getJsonPath(false);

        // The catalogue lands beside the one in use and replaces it only once it reads as a catalogue.
        var staging = jsonPath + StagingSuffix;
        http.downloadFile(settings.getDownloadUrls(settings.jsonName), staging, false);
        yield return Wait.Until(() => http.taskCompleted);

        if (http.status == DownloadStatus.DownloadSuccesful && AcceptCatalogue(staging, jsonPath))
        {
            status = UpdateStatus.Updating;
            data?.loadData();
            data?.syncData();
            jsonUpdated = true;
        }

        if (!File.Exists(jsonPath))
        {
            jsonUpdated = false;
            status = UpdateStatus.Failed;
            yield break;
        }

        if (jsonUpdated && data is not null)
        {
            var server = data.getData(false);
            var local = data.getData(true);
            var imagesPath = settings.getImagesPath();
            updateImages = server.imagesVersion != local.imagesVersion
                || (settings.imagesType == ImagesType.Bundle && !File.Exists(imagesPath))
                || (settings.imagesType == ImagesType.Zip && !Directory.Exists(imagesPath));
            updateMsg = server.msgVisible && (local.msgVersion != server.msgVersion || !File.Exists(settings.getMsgPath()));
            if (data.data.msgVisible && appController is not null)
            {
                appController.showMsg = true;
            }

            Log.Info($"[ZelvoARUpdater]-[Update Images({updateImages}) / Update Msg({updateMsg})]", this);
        }
    }

    /// <summary>Downloads the due packages with the progress bar (or only animates the bar), then invokes <see cref="onUpdated"/>.</summary>
    public IEnumerator checkUpdatesIE()
    {
        status = UpdateStatus.Updating;
        updateProgress = 0f;
        var settings = Settings;
        var http = Http;
        var data = FindController();

        if (!updateImages && !updateMsg)
        {
            // Counted in whole steps: a float summed a hundred times misses 1 either way.
            for (var step = 1; step < 100; step++)
            {
                SetBar(step * 0.01f);
                yield return BarStep;
            }
        }
        else
        {
            onStartUpdate.Invoke();
            var divisor = updateImages && updateMsg ? 2f : 1f;

            if (updateMsg)
            {
                var name = Path.GetFileNameWithoutExtension(settings.getPlatformText(settings.msgName));
                http.downloadFile(settings.getDownloadUrls(name), settings.getMsgPath(), true);
                yield return AdvanceBarUntilDone(http, divisor);
                if (http.status == DownloadStatus.DownloadSuccesful)
                {
                    msgUpdated = true;
                    if (appController is not null)
                    {
                        appController.showMsg = true;
                    }

                    data?.syncMsgVersion();
                }
            }

            if (updateImages)
            {
                var name = Path.GetFileNameWithoutExtension(settings.getPlatformText(settings.imagesName));
                var imagesPath = settings.getImagesPath();
                var target = imagesPath;
                if (settings.imagesType == ImagesType.Zip)
                {
                    Directory.CreateDirectory(imagesPath);
                    target = imagesPath + "/" + settings.imagesName;
                }

                http.downloadFile(settings.getDownloadUrls(name), target, true);
                yield return AdvanceBarUntilDone(http, divisor);
                if (http.status == DownloadStatus.DownloadSuccesful)
                {
                    imagesUpdated = true;
                    data?.syncImagesVersion();
                }
                else if (Directory.Exists(imagesPath) && !Directory.EnumerateFileSystemEntries(imagesPath).Any())
                {
                    // An empty pictures folder would count as installed at the next start.
                    Directory.Delete(imagesPath);
                }
            }

            if ((updateImages && !imagesUpdated) || (updateMsg && !msgUpdated))
            {
                status = UpdateStatus.Failed;
            }
        }

        SetBar(1f);
        yield return ClosingPause;
        status = UpdateStatus.Updated;
        onUpdated.Invoke();
    }

    private AppSettings Settings => appSettings ??= AppSettings.Load(Engine);

    private AppHTTP Http => appHTTP ??= GetComponent<AppHTTP>() ?? throw new InvalidOperationException($"{SceneObject.HierarchyPath} has no AppHTTP for the updater");

    private IEnumerator AdvanceBarUntilDone(AppHTTP http, float divisor)
    {
        while (!http.taskCompleted)
        {
            updateProgress += http.progressInterval / divisor;
            SetBar(updateProgress);
            yield return null;
        }
    }

    private void SetBar(float fill)
    {
        if (fillProgress is not null)
        {
            fillProgress.FillAmount = fill;
        }
    }

    private ZelvoARDataController? FindController()
    {
        if (appController is null || appController.IsDestroyed)
        {
            appController = Engine.FindFirst<AppController>();
            dataController = appController?.GetComponent<ZelvoARDataController>();
        }

        return dataController;
    }

    /// <summary>Moves the downloaded catalogue over the one in use when it reads as a catalogue; otherwise drops it.</summary>
    private bool AcceptCatalogue(string staging, string jsonPath)
    {
        try
        {
            CatalogueJson.ReadFile(staging);
            AtomicFile.Replace(staging, jsonPath);
            return true;
        }
        catch (Exception e) when (e is CatalogueFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARUpdater]-[Catálogo descargado no válido, se mantiene el anterior ({jsonPath}): {e.Message}]", this);
            try
            {
                File.Delete(staging);
            }
            catch (Exception deleteError) when (deleteError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[ZelvoARUpdater]-[No se pudo borrar ({staging}) error ({deleteError.Message})]", this);
            }

            return false;
        }
    }
}
