namespace Zelvo.Platform.UI;

/// <summary>Receives every move of a drag, with its delta.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
