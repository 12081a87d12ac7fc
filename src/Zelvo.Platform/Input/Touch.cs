using System.Numerics;

namespace Zelvo.Platform.Input;

/// <summary>One finger of the touch table in the current frame. The mouse is finger 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime, int TapCount)
{
    /// <summary>Where the finger first touched in this press.</summary>
    public Vector2 StartPosition { get; init; }
}
