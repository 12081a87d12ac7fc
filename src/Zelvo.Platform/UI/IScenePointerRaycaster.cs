using System.Numerics;

namespace Zelvo.Platform.UI;

/// <summary>
/// Finds the 3D object (a collider) under a screen point, for pointer events on scene objects. The physics
/// layer provides it as a service; the UI system asks it only when no canvas element is under the pointer.
/// </summary>
public interface IScenePointerRaycaster
{
    bool Raycast(Vector2 screenPoint, out RaycastResult hit);
}
