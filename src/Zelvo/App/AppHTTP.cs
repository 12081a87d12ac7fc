using System.Collections;
using Zelvo.Platform.IO;
using Zelvo.Platform.Net;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using ZelvoScripts;

namespace ZelvoApp;

/// <summary>
/// Downloads files (trying a list of servers in order) and posts forms for the catalogue app. Callers
/// start a download and poll <see cref="taskCompleted"/>, <see cref="status"/>, <see cref="progress"/> and
/// <see cref="logError"/>. A download lands in a temporary file beside the target, which replaces the
/// target only once the transfer completed.
/// </summary>
public class AppHTTP : Behaviour
{
    private const string TemporarySuffix = AppLeftovers.DownloadSuffix;
    private const float CountedWait = 0.01f;
    private static readonly Wait CountedWaitStep = Wait.Seconds(CountedWait);

    public DownloadStatus status = DownloadStatus.Stopped;
    public float progress;
    public float timeOut = float.PositiveInfinity;
    public string logError = string.Empty;
    public TextForScriptAPI? textForScript;
    public float time;
    public bool taskCompleted;
    public bool canceled;
    public float progressInterval;
    public int downloadAttemp;
    public WebRequest? uwr;

    private WebRequests Requests => Engine.Services.Get<WebRequests>();

    /// <summary>Starts downloading the first of <paramref name="urls"/> that succeeds into <paramref name="downloadedPath"/>; does nothing while disabled.</summary>
    public void downloadFile(IReadOnlyList<string> urls, string downloadedPath, bool showProgress)
    {
        if (!Enabled)
        {
            return;
        }

        // Only one download per component: the one being replaced stops transferring too. Posts are left running.
        uwr?.Abort();
        StopAllRoutines();
        downloadAttemp = 0;
        StartRoutine(downloadFileIE(urls, downloadedPath, showProgress));
    }

    /// <summary>Aborts the current download, if any; it then ends as cancelled and no further server is tried.</summary>
    public void cancelDownload()
    {
        if (uwr is not null)
        {
            uwr.Abort();
            canceled = true;
        }
    }

    public bool taskIsCompleted() => taskCompleted;

    public float getProgressInterval() => progressInterval;

    /// <summary>Posts the form to <paramref name="url"/> and logs the outcome; running downloads are not affected.</summary>
    public void sendPost(string url, WebForm form, string debugSuscces) => StartRoutine(sendPostIE(url, form, debugSuscces));

    /// <summary>One attempt of a download, on the URL at <see cref="downloadAttemp"/>; falls back to the next URL by starting itself again.</summary>
    public IEnumerator downloadFileIE(IReadOnlyList<string> urls, string downloadedPath, bool showProgress)
    {
        progress = 0f;
        taskCompleted = false;
        canceled = false;
        time = 0f;
        logError = string.Empty;
        status = DownloadStatus.Stopped;

        if (urls.Count == 0 || downloadAttemp < 0 || downloadAttemp >= urls.Count)
        {
            status = DownloadStatus.DownloadFailed;
            taskCompleted = true;
            yield break;
        }

        var temporaryPath = downloadedPath + TemporarySuffix;
        DeleteFile(temporaryPath);

        var url = urls[downloadAttemp];
        var request = Requests.Get(url, temporaryPath);
        uwr = request;

        while (!request.IsDone && timeOut > time)
        {
            if (showProgress)
            {
                var current = request.DownloadProgress;
                progressInterval = current - progress;
                progress = current;
            }

            status = DownloadStatus.Downloading;
            if (float.IsFinite(timeOut) && request.DownloadProgress == 0f)
            {
                yield return CountedWaitStep;
                time += CountedWait;
            }
            else
            {
                yield return null;
            }
        }

        if (!(timeOut > time))
        {
            Log.Error($"[AppHTTP]-[Tiempo limite ({timeOut}) excedido para ({url})]", this);

            // Nobody watches the request any more: stop it and drop what it may have started writing.
            request.Abort();
            DeleteFile(temporaryPath);
            status = DownloadStatus.DownloadFailed;
            taskCompleted = true;
            yield break;
        }

        if (request.Error is { } error)
        {
            logError = parseToFriendlyError(error);
            Log.Error($"[AppHTTP]-[No se pudo descargar ({url}) error ({error})]", this);
        }
        else if (!File.Exists(temporaryPath))
        {
            logError = $"El archivo descargado no se encontró ({downloadedPath})";
        }
        else if (ReplaceTarget(temporaryPath, downloadedPath, url))
        {
            Log.Info($"[AppHTTP]-[Archivo Descargado ({downloadedPath}) - ({url})", this);
            status = DownloadStatus.DownloadSuccesful;
            taskCompleted = true;
            yield break;
        }

        status = DownloadStatus.DownloadFailed;
        if (downloadAttemp < urls.Count - 1 && !canceled)
        {
            downloadAttemp++;
            StopAllRoutines();
            StartRoutine(downloadFileIE(urls, downloadedPath, showProgress));
            yield break;
        }

        taskCompleted = true;
        DeleteFile(temporaryPath);
    }

    /// <summary>
    /// Posts the form and logs the error text, or <paramref name="debugSuscces"/> when it went through. With a finite
    /// <see cref="timeOut"/> a post still unanswered after that many seconds is aborted and logged.
    /// </summary>
    public IEnumerator sendPostIE(string url, WebForm form, string debugSuscces)
    {
        var request = Requests.PostForm(url, form);

        // A server that takes the request and never answers (or answers only with interim 1xx lines) would hold this forever.
        var waited = 0f;
        while (!request.IsDone && timeOut > waited)
        {
            yield return CountedWaitStep;
            waited += CountedWait;
        }

        if (!request.IsDone)
        {
            request.Abort();
            Log.Error($"[AppHTTP]-[Tiempo limite ({timeOut}) excedido para ({url})]", this);
            yield break;
        }

        if (request.Error is { } error)
        {
            Log.Error($"[AppHTTP]-[{error}]", this);
        }
        else
        {
            Log.Info($"[AppHTTP]-[{debugSuscces}]", this);
        }
    }

    /// <summary>The user-facing text of a transfer error: three known errors come from the text table, the rest unchanged.</summary>
    public string parseToFriendlyError(string error)
    {
        if (textForScript is null)
        {
            return error;
        }

        return error switch
        {
            "HTTP/1.1 404 Not Found" => textForScript.get(0, "El recurso no está disponible, por favor intente de nuevo más tarde."),
            "Cannot resolve destination host" => textForScript.get(1, "No tienes acceso a internet, comprueba tu conexión y vuelve a intentarlo."),
            "Request aborted" => textForScript.get(2, "Descarga cancelada por el usuario."),
            _ => error,
        };
    }

    /// <summary>Flushes the finished file and renames it over the target, so the target is always either the old file or the whole new one.</summary>
    private bool ReplaceTarget(string temporaryPath, string downloadedPath, string url)
    {
        try
        {
            AtomicFile.Replace(temporaryPath, downloadedPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError = e.Message;
            Log.Error($"[AppHTTP]-[No se pudo reemplazar ({downloadedPath}) con la descarga de ({url}) error ({e.Message})]", this);
            return false;
        }
    }

    private void DeleteFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[AppHTTP]-[No se pudo borrar ({path}) error ({e.Message})]", this);
        }
    }
}
