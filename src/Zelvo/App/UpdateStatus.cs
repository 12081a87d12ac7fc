namespace ZelvoApp;

/// <summary>State of the catalogue update.</summary>
public enum UpdateStatus
{
    Stopped = 0,
    Updating = 1,
    Updated = 2,
    Failed = 3,
}
