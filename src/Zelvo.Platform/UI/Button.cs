using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;

namespace Zelvo.Platform.UI;

/// <summary>
/// A button: a user click (released over it, no drag) invokes <see cref="OnClick"/> while it is interactable,
/// active and enabled. Invoking <see cref="OnClick"/> from code ignores those flags; clearing its listeners
/// removes the run-time ones and keeps the scene's entries.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Bindable("onClick")]
    public EventList OnClick { get; set; } = new();

    /// <summary>The button's label: the first text on the button or in its children (inactive ones included).</summary>
    public Text? Label => GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>A click by the user: ignored unless interactable, active and enabled.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (AcceptsUser)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>The confirm action acts as a click.</summary>
    public void OnSubmit(PointerEventData eventData)
    {
        if (AcceptsUser)
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Presses the button as the user would (needs interactable, active and enabled).</summary>
    [Bindable("press")]
    public void Press()
    {
        if (AcceptsUser)
        {
            OnClick.Invoke();
        }
    }
}
