namespace Zelvo.Platform.Hosting;

/// <summary>Where a touch is in its life within a frame.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
