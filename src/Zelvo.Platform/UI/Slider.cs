/*
 * Turns pointer positions and assigned values into one stored number, and shows it through the
 * anchors of a fill and a handle. Presses and drags go through SetFromPointer, which finds the
 * fraction along the track and writes NormalizedValue, so user input takes the same path as code:
 * Value, then Set, which clamps, stores, redraws and notifies. Changing a bound or the
 * whole-number flag runs Set again on the stored value. Bounds therefore need setting before a
 * value outside the old range, or that value is clamped first.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;

namespace Zelvo.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, dragged by the user along the slider's rectangle. Setting
/// <see cref="Value"/> (from code too) clamps it, rounds it for whole numbers, moves the fill and the handle,
/// and invokes <see cref="OnValueChanged"/> when it changed.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    [Bindable("onValueChanged")]
    public EventList<float> OnValueChanged { get; set; } = new();

    /// <summary>Stretched from the start to the value (the coloured bar).</summary>
    [Bindable("fillRect")]
    public LayoutRect? FillRect { get; set; }

    /// <summary>Placed at the value (the knob).</summary>
    [Bindable("handleRect")]
    public LayoutRect? HandleRect { get; set; }

    [Bindable("direction")]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    [Bindable("minValue")]
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Runs even if the value still fits, because its fraction depends on the bounds: 5 is
            // halfway in 0..10 but a quarter of the way in 0..20. Listeners are invoked only if
            // the clamp moves the value.
            Set(this.value, notify: true);
        }
    }

    [Bindable("maxValue")]
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    [Bindable("wholeNumbers")]
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    [Bindable("value")]
    public float Value
    {
        get => Clamp(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 rather than dividing by zero. Bounds given high to low also work: 7
        // between 10 and 0 gives -3 / -10 = 0.3.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Changes the value without invoking <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, so the bounds are sorted
        // first.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float newValue, bool notify)
    {
        var clamped = Clamp(newValue);
        var changed = clamped != value;
        // Stored and drawn before the event, so a listener reading the slider sees the new state.
        value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.3 the fill's anchors span 0 to 0.3, or 0.7 to 1 when reversed; the other
            // axis stays fully stretched.
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - t : t;
            // Both anchors meet at one point on the sliding axis, so the value moves the handle
            // without stretching it.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (AcceptsUser)
        {
            SetFromPointer(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (AcceptsUser)
        {
            SetFromPointer(eventData);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        // The track is the handle's parent when there is a handle, else the fill's parent, else the slider.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetComponent<LayoutRect>();
        if (track is null)
        {
            return;
        }

        var canvas = Canvas.Of(SceneObject);
        if (canvas is null || !canvas.ScreenToCanvasPoint(eventData.Position, out var canvasPoint, out _))
        {
            return;
        }

        // Canvas space to the track's own space.
        var toCanvas = Matrix4x4.Identity;
        for (var t = track.Transform; t is not null && t != canvas.Transform; t = t.Parent)
        {
            // Vectors are rows here, so each step is scale, rotation, translation, and parents
            // multiply on the right.
            toCanvas *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        // A zero scale on the way up has no inverse; the value then stays as it was.
        if (!Matrix4x4.Invert(toCanvas, out var toTrack))
        {
            return;
        }

        var local = Vector3.Transform(new Vector3(canvasPoint, 0f), toTrack);
        var rect = track.Rect;
        var fraction = Vertical
            ? (rect.Height > 0f ? (local.Y - rect.Y) / rect.Height : 0f)
            : (rect.Width > 0f ? (local.X - rect.X) / rect.Width : 0f);
        // With rect.X = -100 and width 200, local X 50 gives 0.75, or 0.25 reversed. Pointers
        // beyond the track are clamped by the setter.
        NormalizedValue = Reversed ? 1f - fraction : fraction;
    }
}
