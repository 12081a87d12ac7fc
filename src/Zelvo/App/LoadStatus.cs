namespace ZelvoApp;

/// <summary>Where the last bundle load of an <see cref="AppBundleLoader"/> stands.</summary>
public enum LoadStatus
{
    Stopped = 0,
    Loading = 1,
    LoadFailed = 2,
    LoadSuccesful = 3,
}
