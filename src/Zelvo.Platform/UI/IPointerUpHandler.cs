namespace Zelvo.Platform.UI;

/// <summary>Receives the release of a press that went to this object's down handler.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
