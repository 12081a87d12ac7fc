using System.Numerics;

namespace Zelvo.Platform.Hosting;

/// <summary>One finger on the screen this frame. Positions are pixels from the top left of the screen.</summary>
public readonly record struct HostTouch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);
