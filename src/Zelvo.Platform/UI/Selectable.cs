using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// A widget the user operates (button, toggle, slider, drop-down, input field, scroll bar): an interactable flag,
/// hover and press tracking, and a colour or sprite transition on its target graphic. It reacts to the user only
/// while interactable, active, enabled and not switched off by a canvas group.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;

    [Bindable("interactable")]
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                ApplyState();
            }
        }
    }

    [Bindable("transition")]
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The graphic the transition changes (usually the widget's own image).</summary>
    [Bindable("targetGraphic")]
    public Graphic? TargetGraphic { get; set; }

    [Bindable("normalColor")]
    public Color NormalColor { get; set; } = Color.White;

    [Bindable("highlightedColor")]
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    [Bindable("pressedColor")]
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    [Bindable("selectedColor")]
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    [Bindable("disabledColor")]
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [Bindable("colorMultiplier")]
    public float ColorMultiplier { get; set; } = 1f;

    [Bindable("highlightedSprite")]
    public Sprite? HighlightedSprite { get; set; }

    [Bindable("pressedSprite")]
    public Sprite? PressedSprite { get; set; }

    [Bindable("disabledSprite")]
    public Sprite? DisabledSprite { get; set; }

    /// <summary>True when the pointer is over the widget.</summary>
    public bool IsPointerInside => hovered;

    /// <summary>True while the widget is pressed.</summary>
    public bool IsPressed => pressed;

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable() => interactable && IsAttached && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The state as the transition shows it.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled : pressed ? SelectionState.Pressed : hovered ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Can the user operate it now: interactable, active, enabled.</summary>
    protected bool AcceptsUser => IsActiveAndEnabled && IsInteractable();

    protected override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnabled() => ApplyState();

    protected override void OnDisabled()
    {
        hovered = false;
        pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!AcceptsUser)
        {
            return;
        }

        pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyState();
    }

    /// <summary>Shows the current state on the target graphic (instantly).</summary>
    protected void ApplyState()
    {
        var graphic = TargetGraphic;
        if (graphic is null || graphic.IsDestroyed)
        {
            return;
        }

        var state = CurrentState;
        switch (Transition)
        {
            case SelectionTransition.ColorTint:
                var c = state switch
                {
                    SelectionState.Disabled => DisabledColor,
                    SelectionState.Pressed => PressedColor,
                    SelectionState.Highlighted => HighlightedColor,
                    SelectionState.Selected => SelectedColor,
                    _ => NormalColor,
                };
                var m = ColorMultiplier;
                graphic.StateTint = new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f), Math.Clamp(c.A * m, 0f, 1f));
                break;
            case SelectionTransition.SpriteSwap when graphic is Image image:
                image.OverrideSprite = state switch
                {
                    SelectionState.Disabled => DisabledSprite,
                    SelectionState.Pressed => PressedSprite,
                    SelectionState.Highlighted => HighlightedSprite,
                    _ => null,
                };
                break;
            default:
                graphic.StateTint = Color.White;
                break;
        }
    }

    /// <summary>Applies the transition again (after changing colours or the interactable flag of a canvas group).</summary>
    public void RefreshState() => ApplyState();

    /// <summary>Every widget of the type under <paramref name="root"/>.</summary>
    internal static bool IsUsable(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };
}
