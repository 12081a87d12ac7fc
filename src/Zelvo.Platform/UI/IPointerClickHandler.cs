namespace Zelvo.Platform.UI;

/// <summary>Receives a click: a release over the pressed element that did not turn into a drag.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
