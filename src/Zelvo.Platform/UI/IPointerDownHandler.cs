namespace Zelvo.Platform.UI;

/// <summary>Receives a press on the object (the nearest handler up the parents of what was hit).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
