using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>What a pointer hit: a graphic of a canvas, or a 3D object found by the scene raycaster.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, float Distance, Vector3 WorldPosition, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null;

    /// <summary>True for a hit on a canvas; false for a 3D object.</summary>
    public bool IsUI => Graphic is not null;
}
