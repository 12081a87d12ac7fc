using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;

namespace Zelvo.Platform.UI;

/// <summary>
/// A bar with a handle whose position is <see cref="Value"/> (0..1) and whose length is <see cref="Size"/> (a
/// fraction of the track, the handle's parent). Dragging the handle moves it with the pointer; a press on the
/// track beside the handle moves it one handle length towards the press. A scroll view with the bar as its
/// horizontal or vertical scroll bar keeps the two in step. Setting <see cref="Value"/> (from code too) invokes
/// <see cref="OnValueChanged"/> when it changed.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private int numberOfSteps;
    private bool draggingHandle;
    private float grabOffset;

    [Bindable("handleRect")]
    public LayoutRect? HandleRect { get; set; }

    /// <summary>Which way the value grows: a vertical bar is bottom-to-top (value 1 at the top) or top-to-bottom.</summary>
    [Bindable("direction")]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    [Bindable("onValueChanged")]
    public EventList<float> OnValueChanged { get; set; } = new();

    [Bindable("value")]
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track (0..1).</summary>
    [Bindable("size")]
    public float Size
    {
        get => size;
        set
        {
            size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value snaps to (2 or more); 0 or 1 for any value.</summary>
    [Bindable("numberOfSteps")]
    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = Math.Max(0, value);
            Set(this.value, notify: true);
        }
    }

    /// <summary>True while the user drags the handle.</summary>
    public bool IsDraggingHandle => draggingHandle;

    internal bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => IsVertical ? 1 : 0;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected override void OnDisabled()
    {
        draggingHandle = false;
        base.OnDisabled();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        draggingHandle = false;
        if (!AcceptsUser || eventData.Button != PointerButton.Primary || !TryAlongTrack(eventData.Position, out var along, out var track))
        {
            return;
        }

        var (start, length) = HandleSpan(track);
        if (along >= start && along <= start + length)
        {
            draggingHandle = true;
            grabOffset = along - start;
            return;
        }

        // A press beside the handle pages towards it.
        var towardsEnd = along > start + length;
        var step = MathF.Max(size, 0.01f) * (towardsEnd != Reversed ? 1f : -1f);
        Value = value + step;
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        draggingHandle = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!draggingHandle || !AcceptsUser || !TryAlongTrack(eventData.Position, out var along, out var track))
        {
            return;
        }

        var trackLength = AxisOf(track.Size);
        var free = trackLength * (1f - size);
        if (free <= 0f)
        {
            return;
        }

        var fraction = (along - grabOffset) / free;
        Value = Reversed ? 1f - fraction : fraction;
    }

    /// <summary>Where the handle starts along the track (from the track's low edge) and how long it is, in track units.</summary>
    private (float Start, float Length) HandleSpan(Rect track)
    {
        var trackLength = AxisOf(track.Size);
        var length = trackLength * size;
        var at = Reversed ? 1f - value : value;
        return (at * (trackLength - length), length);
    }

    private bool TryAlongTrack(Vector2 screen, out float along, out Rect track)
    {
        along = 0f;
        track = Rect.Zero;
        var trackRect = HandleRect?.ParentRect ?? GetComponent<LayoutRect>();
        if (trackRect is null || !UiGeometry.TryScreenToLocal(trackRect, screen, out var local))
        {
            return false;
        }

        track = trackRect.Rect;
        along = AxisOf(local) - AxisOf(new Vector2(track.X, track.Y));
        return true;
    }

    private float AxisOf(Vector2 v) => AxisIndex == 0 ? v.X : v.Y;

    private void Set(float newValue, bool notify)
    {
        var v = float.IsFinite(newValue) ? Math.Clamp(newValue, 0f, 1f) : 0f;
        if (numberOfSteps > 1)
        {
            v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        }

        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        var at = Reversed ? 1f - value : value;
        var low = at * (1f - size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (AxisIndex == 0)
        {
            min.X = low;
            max.X = low + size;
        }
        else
        {
            min.Y = low;
            max.Y = low + size;
        }

        if (handle.AnchorMin != min)
        {
            handle.AnchorMin = min;
        }

        if (handle.AnchorMax != max)
        {
            handle.AnchorMax = max;
        }
    }
}
