namespace Zelvo.Platform.UI;

/// <summary>Receives a drag released over the object, before the dragged element gets its end of drag.</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData eventData);
}
