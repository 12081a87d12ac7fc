namespace Zelvo.Platform.UI;

/// <summary>Receives becoming (or ceasing to be) the selected element: the one keyboard input goes to.</summary>
public interface ISelectionHandler
{
    void OnSelect();

    void OnDeselect();
}
