using System.Numerics;

namespace Zelvo.Platform.UI;

/// <summary>
/// A camera as far as pointer hit testing needs one: rays through screen points and the screen point of a
/// world position. The engine's camera component implements it; world-space canvases are hit-tested through it.
/// </summary>
public interface IViewCamera
{
    /// <summary>A ray from the camera through a screen point (pixels, origin lower-left).</summary>
    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>The screen point (pixels) of a world position, with its depth in front of the camera as Z.</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPosition);
}
