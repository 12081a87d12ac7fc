using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// A widget the user operates (button, toggle, slider, drop-down, input field, scroll bar): an interactable flag,
/// hover and press tracking, and a colour or sprite transition on its target graphic. It reacts to the user only
/// while interactable, active, enabled and not switched off by a canvas group. Colour tints fade over
/// <see cref="FadeDuration"/> seconds of unscaled time (0: at once); enabling or disabling the widget shows its
/// state at once.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;
    private Color fadeFrom;
    private Color fadeTo;
    private float fadeElapsed;
    private Graphic? fadeGraphic;
    internal bool fadeQueued;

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

    /// <summary>Seconds (unscaled) a colour tint takes to reach a new state's colour; 0 changes it at once.</summary>
    [Bindable("fadeDuration")]
    public float FadeDuration { get; set; } = 0.1f;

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

    /// <summary>
    /// The state as the transition shows it: disabled, else pressed, else selected (it has the keyboard
    /// selection), else highlighted (the pointer is over it), else normal.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressed ? SelectionState.Pressed
        : IsSelected ? SelectionState.Selected
        : hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    private bool IsSelected => IsAttached && Engine.Services.Find<UISystem>() is { } ui && ui.Selected == SceneObject;

    /// <summary>Can the user operate it now: interactable, active, enabled.</summary>
    protected bool AcceptsUser => IsActiveAndEnabled && IsInteractable();

    protected override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnabled() => ApplyState(instant: true);

    protected override void OnDisabled()
    {
        hovered = false;
        pressed = false;
        ApplyState(instant: true);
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

    /// <summary>Shows the current state on the target graphic: a colour tint fades to it unless <paramref name="instant"/>.</summary>
    protected void ApplyState(bool instant = false)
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
                FadeTo(graphic, new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f), Math.Clamp(c.A * m, 0f, 1f)), instant);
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
                fadeGraphic = null;
                graphic.StateTint = Color.White;
                break;
        }
    }

    private void FadeTo(Graphic graphic, Color target, bool instant)
    {
        if (instant || FadeDuration <= 0f || !IsActiveAndEnabled || graphic.StateTint == target)
        {
            fadeGraphic = null;
            graphic.StateTint = target;
            return;
        }

        fadeGraphic = graphic;
        fadeFrom = graphic.StateTint;
        fadeTo = target;
        fadeElapsed = 0f;
        UISystem.Of(Engine).QueueFade(this);
    }

    /// <summary>Advances the colour fade by unscaled seconds; false once it has ended.</summary>
    internal bool StepFade(float deltaTime)
    {
        var graphic = fadeGraphic;
        if (graphic is null || graphic.IsDestroyed || IsDestroyed)
        {
            fadeGraphic = null;
            return false;
        }

        fadeElapsed += deltaTime;
        var t = FadeDuration > 0f ? Math.Clamp(fadeElapsed / FadeDuration, 0f, 1f) : 1f;
        graphic.StateTint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1f)
        {
            fadeGraphic = null;
            return false;
        }

        return true;
    }

    /// <summary>Applies the transition again (after changing colours or the interactable flag of a canvas group).</summary>
    public void RefreshState() => ApplyState();

    /// <summary>Every widget of the type under <paramref name="root"/>.</summary>
    internal static bool IsUsable(SceneObject? o) => o is { IsDestroyed: false, ActiveInHierarchy: true };
}
