namespace Zelvo.Platform.UI;

/// <summary>Receives the end of a drag (after the drop went to the element under the pointer).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
