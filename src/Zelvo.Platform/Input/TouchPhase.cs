namespace Zelvo.Platform.Input;

/// <summary>What a finger did in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>Touched the screen this frame.</summary>
    Began = 0,

    /// <summary>Moved since the last frame.</summary>
    Moved = 1,

    /// <summary>Held still.</summary>
    Stationary = 2,

    /// <summary>Left the screen this frame.</summary>
    Ended = 3,

    /// <summary>The host lost track of it (focus lost, too many fingers).</summary>
    Canceled = 4,
}
