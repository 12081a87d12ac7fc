using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;

namespace Zelvo.Platform.UI;

/// <summary>
/// An on/off switch: a click flips it, <see cref="OnValueChanged"/> reports every change (from code too), the
/// check graphic is shown while on, and in a group switching one on switches the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    [Bindable("onValueChanged")]
    public EventList<bool> OnValueChanged { get; set; } = new();

    /// <summary>Shown while the toggle is on (the check mark).</summary>
    [Bindable("graphic")]
    public Graphic? Graphic { get; set; }

    [Bindable("group")]
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }

            group?.Unregister(this);
            group = value;
            if (IsAttached && IsActiveAndEnabled)
            {
                group?.Register(this);
                if (isOn)
                {
                    group?.NotifyOn(this);
                }
            }
        }
    }

    [Bindable("isOn")]
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without invoking <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (AcceptsUser)
        {
            IsOn = !isOn;
        }
    }

    public void OnSubmit(PointerEventData eventData) => OnPointerClick(eventData);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        group?.Register(this);
        if (isOn)
        {
            group?.NotifyOn(this);
        }

        ShowGraphic();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        group?.Unregister(this);
    }

    internal void SetFromGroup(bool value)
    {
        isOn = value;
        ShowGraphic();
        OnValueChanged.Invoke(value);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        // The last toggle on in a group that does not allow none stays on.
        if (!value && group is { AllowSwitchOff: false } g && IsAttached && IsActiveAndEnabled && g.ActiveToggle() == this)
        {
            return;
        }

        isOn = value;
        if (value && IsAttached && IsActiveAndEnabled)
        {
            group?.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } graphic)
        {
            graphic.FadeAlpha = isOn ? 1f : 0f;
        }
    }
}
