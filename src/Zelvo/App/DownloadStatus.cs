namespace ZelvoApp;

/// <summary>State of the current or last download of an <see cref="AppHTTP"/>.</summary>
public enum DownloadStatus
{
    Stopped = 0,
    Downloading = 1,
    DownloadFailed = 2,
    DownloadSuccesful = 3,
}
