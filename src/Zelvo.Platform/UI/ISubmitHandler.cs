namespace Zelvo.Platform.UI;

/// <summary>Receives a submit (the confirm action) sent to the object.</summary>
public interface ISubmitHandler
{
    void OnSubmit(PointerEventData eventData);
}
