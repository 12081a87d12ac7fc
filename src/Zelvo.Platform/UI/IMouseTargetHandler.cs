namespace Zelvo.Platform.UI;

/// <summary>
/// Mouse-style notifications on a 3D object with a collider: the pointer entered, left, pressed, released, and
/// released over the object it pressed. Delivered to the components of the object that was hit.
/// </summary>
public interface IMouseTargetHandler
{
    void OnMouseEnter()
    {
    }

    void OnMouseExit()
    {
    }

    void OnMouseDown()
    {
    }

    void OnMouseUp()
    {
    }

    void OnMouseUpAsButton()
    {
    }
}
