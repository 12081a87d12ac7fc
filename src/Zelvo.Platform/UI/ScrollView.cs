/*
 * Scrolls by changing the content's AnchoredPosition, with limits worked out from the content's
 * bounds in the viewport's space. Drag and wheel handlers move the content directly, while
 * OnAfterFrame applies inertia and spring-back, measures the drag speed, refreshes the bars and
 * raises OnValueChanged. A drag must start with a successful OnBeginDrag, which records the start
 * points that OnDrag measures from; OnEndDrag only clears the flag, and the Velocity measured so
 * far carries the content on. CalculateOffset decides how far the content is past an edge, and
 * GetNormalized and SetNormalized convert between position and the 0..1 scale.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel, horizontally and/or vertically,
/// with inertia (the velocity decays by <see cref="DecelerationRate"/> per second) and clamped or elastic edges.
/// <see cref="OnValueChanged"/> reports the normalised position (0..1 each axis; 1 is the top) when it changes.
/// Scroll bars bound to it show the position and the visible share of the content, and move the content when
/// the user drags them.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in the viewport's space; together with contentStart it fixes the drag's origin.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Content position at the end of the last OnAfterFrame, used for measuring drag speed and
    /// detecting change. It means nothing until hasPrevious is true.
    /// </summary>
    private Vector2 previousPosition;
    private bool dragging;
    private bool hasPrevious;
    /// <summary>
    /// Spring speed of each axis, which SmoothDamp needs back unchanged on the next frame. It is
    /// kept apart from Velocity, which is rounded to zero when small.
    /// </summary>
    private Vector2 smoothVelocity;
    private Scrollbar? horizontalScrollbar;
    private Scrollbar? verticalScrollbar;
    /// <summary>
    /// Both delegates are kept for the object's lifetime, so Bind removes the same listener that it
    /// added.
    /// </summary>
    private readonly Action<float> onHorizontalBar;
    private readonly Action<float> onVerticalBar;

    public ScrollView()
    {
        onHorizontalBar = v => FromScrollbar(v, 0);
        onVerticalBar = v => FromScrollbar(v, 1);
    }

    /// <summary>The bar that shows and sets the horizontal position (0 left, 1 right).</summary>
    [Bindable("horizontalScrollbar")]
    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => Bind(ref horizontalScrollbar, value, onHorizontalBar);
    }

    /// <summary>The bar that shows and sets the vertical position (0 bottom, 1 top; a bottom-to-top bar).</summary>
    [Bindable("verticalScrollbar")]
    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => Bind(ref verticalScrollbar, value, onVerticalBar);
    }

    [Bindable("content")]
    public LayoutRect? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    [Bindable("viewport")]
    public LayoutRect? Viewport { get; set; }

    /// <summary>
    /// A disabled axis ignores drags, the wheel, inertia and its bar, but setting a normalised
    /// position from code still moves it.
    /// </summary>
    [Bindable("horizontal")]
    public bool Horizontal { get; set; } = true;

    [Bindable("vertical")]
    public bool Vertical { get; set; } = true;

    [Bindable("movementType")]
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    [Bindable("elasticity")]
    public float Elasticity { get; set; } = 0.1f;

    [Bindable("inertia")]
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    [Bindable("decelerationRate")]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel step.</summary>
    [Bindable("scrollSensitivity")]
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content movement in units per second.</summary>
    [Bindable("velocity")]
    public Vector2 Velocity { get; set; }

    [Bindable("onValueChanged")]
    public EventList<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>True while the user drags the content.</summary>
    public bool IsDragging => dragging;

    private LayoutRect? ViewRect => Viewport ?? GetComponent<LayoutRect>();

    /// <summary>Position of the content, 0..1 on each axis (x: 0 left; y: 0 bottom, 1 top).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// The old bar is released before the new one is attached, so a replaced bar can no longer move
    /// the content. Binding the same bar again does nothing and so never adds a second listener.
    /// </summary>
    private void Bind(ref Scrollbar? field, Scrollbar? bar, Action<float> listener)
    {
        if (field == bar)
        {
            return;
        }

        field?.OnValueChanged.RemoveListener(listener);
        field = bar;
        bar?.OnValueChanged.AddListener(listener);
        UpdateScrollbars();
    }

    private void FromScrollbar(float value, int axis)
    {
        if (Content is null || (axis == 0 ? !Horizontal : !Vertical))
        {
            return;
        }

        // Only this axis loses its speed; otherwise inertia would pull the content away from where
        // the bar put it.
        Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
        SetNormalized(value, axis);
    }

    /// <summary>Puts the bars at the content's position, their handles as long as the share of the content in view.</summary>
    private void UpdateScrollbars()
    {
        if (Content is not { IsDestroyed: false })
        {
            return;
        }

        for (var axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? horizontalScrollbar : verticalScrollbar;
            if (bar is not { IsDestroyed: false })
            {
                continue;
            }

            var view = ViewBounds();
            var content = ContentBounds(Vector2.Zero);
            var viewSize = axis == 0 ? view.Width : view.Height;
            var contentSize = axis == 0 ? content.Width : content.Height;
            // A viewport of 400 over content of 1000 gives a handle of 0.4. ContentBounds widens
            // small content to the viewport, so content that fits gives 1.
            var share = contentSize > 0f ? Math.Clamp(viewSize / contentSize, 0f, 1f) : 1f;
            if (bar.Size != share)
            {
                bar.Size = share;
            }

            // The position leaves 0..1 while elastic content is past an edge, but the bar stays at
            // its end.
            var position = Math.Clamp(GetNormalized(axis), 0f, 1f);
            // A handle the user holds leads the content, so it is not written back. A notifying
            // set would return through FromScrollbar and cancel the inertia on that axis.
            if (!bar.IsDraggingHandle && bar.Value != position)
            {
                bar.SetValueWithoutNotify(position);
            }
        }
    }

    /// <summary>Stops the inertia at once.</summary>
    [Bindable("stopMovement")]
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Measuring from the press position, not the current one, lets the content also cover the
        // distance the pointer moved before the drag was recognised.
        if (eventData.Button != PointerButton.Primary || !IsActiveAndEnabled || Content is null || !TryPointerInView(eventData.PressPosition, out pointerStart))
        {
            return;
        }

        Velocity = Vector2.Zero;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null || !TryPointerInView(eventData.Position, out var pointer))
        {
            return;
        }

        // Worked out from the drag's start each time, not added to the last position, so edge
        // limits build up no error and the content meets the pointer again when it returns.
        var position = contentStart + (pointer - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly at the edge. Elastic mode then gives back part of the
        // pull: 100 units past the edge of a 400 unit viewport show as about 48.
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            var view = ViewBounds().Size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel can
        // scroll a vertical list and an upright wheel a horizontal one.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // At a sensitivity of 1, a wheel delta of 1 moves the content 20 units. Elastic content
        // may pass the edge here and is pulled back by OnAfterFrame.
        var position = Content.AnchoredPosition + (delta * ScrollSensitivity * 20f);
        if (MovementType == ScrollMovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Order matters here: the content moves first, then drag speed, bars and the change event are
    /// worked out from the position it reached. Unscaled time keeps scrolling independent of the
    /// time scale.
    /// </summary>
    protected override void OnAfterFrame()
    {
        var content = Content;
        if (content is null || content.IsDestroyed)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        // A zero delta asks how far the content is past an edge right now, so content that was
        // resized or moved by other code is also brought back.
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = Axis(position, axis);
                var v = Axis(velocity, axis);
                var o = Axis(offset, axis);
                // Past an edge the spring replaces inertia on that axis, while the other axis may
                // go on coasting.
                if (MovementType == ScrollMovementType.Elastic && o != 0f)
                {
                    var sv = Axis(smoothVelocity, axis);
                    p = SmoothDamp(p, p + o, ref sv, Elasticity, dt);
                    SetAxis(ref smoothVelocity, axis, sv);
                    v = sv;
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate. At
                    // 0.135 and 1/60 s the factor is about 0.967, so 1000 units per second become
                    // about 967 and move the content about 16 units. Speeds below 1 are cut to
                    // zero, as the decay alone would never end.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                SetAxis(ref position, axis, p);
                SetAxis(ref velocity, axis, v);
            }

            Velocity = velocity;
            // Coasting may have carried the content over the edge in this frame, so the position
            // is cut back before it is applied. Velocity is left to decay by itself.
            if (MovementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        var now = content.AnchoredPosition;
        if (dragging && Inertia && dt > 0f && hasPrevious)
        {
            var instant = (now - previousPosition) / dt;
            // Blending evens out jerky pointer movement: at 1/60 s each frame counts for about
            // 17%, and from 0.1 s on the new speed replaces the old one. The result is what
            // inertia continues with after release.
            Velocity = Vector2.Lerp(Velocity, instant, MathF.Min(1f, dt * 10f));
        }

        UpdateScrollbars();
        // The first frame only records a starting position and raises no event.
        if (!hasPrevious || now != previousPosition)
        {
            if (hasPrevious)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }

            // Stores the position read before the event, so if a listener moves the content, the
            // next frame sees a difference and reports it.
            previousPosition = now;
            hasPrevious = true;
        }
    }

    /// <summary>
    /// Drag, wheel and inertia all write through here, which holds a disabled axis at its current
    /// value. Content must not be null.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        content.AnchoredPosition = position;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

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

    /// <summary>
    /// Damps a pull past the edge: the result grows ever more slowly and stays below the viewport's
    /// size, with the sign of the pull. The lower bound of 1 avoids dividing by zero for an empty
    /// viewport.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f)) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Moves a value towards its target like a critically damped spring and updates velocity for
    /// the next call; dt must be above zero. With a smoothTime of 0.1 and 1/60 s, content at rest
    /// 100 units away is about 95.6 away after one step.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of e to the power of -x, which stays stable for long frames.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // The step would pass the target, so it lands on it and the velocity becomes zero.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }

    private Rect ViewBounds() => ViewRect?.Rect ?? Rect.Zero;

    /// <summary>The content's rectangle in the viewport's space, widened to the viewport when smaller (about its pivot).</summary>
    private Rect ContentBounds(Vector2 delta)
    {
        var content = Content!;
        var view = ViewRect;
        var toView = Matrix4x4.Identity;
        // Multiplies the local transforms from the content up to the viewport, child first as row
        // vectors require. The content must lie below the viewport for the result to be in its
        // space; delta is added at the content's own level, so a move can be tested without making
        // it.
        for (var t = content.Transform; t is not null && (view is null || t != view.Transform); t = t.Parent)
        {
            if (t == content.Transform)
            {
                var p = t.LocalPosition;
                toView *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(p.X + delta.X, p.Y + delta.Y, p.Z);
            }
            else
            {
                toView *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            }
        }

        var r = content.Rect;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0f), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), toView);
        // A negative scale swaps the corners, so minimum and maximum are sorted again.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var viewSize = ViewBounds().Size;
        var size = max - min;
        var pivot = content.Pivot;
        // The pivot decides where small content rests. Content 100 wide in a viewport of 400 with
        // pivot 0 is widened by 300 to the right, and with 0.5 by 150 on each side.
        if (size.X < viewSize.X)
        {
            var excess = viewSize.X - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1f - pivot.X);
        }

        if (size.Y < viewSize.Y)
        {
            var excess = viewSize.Y - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1f - pivot.Y);
        }

        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must go back to stay inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var view = ViewBounds();
        var content = ContentBounds(delta);
        var offset = Vector2.Zero;
        // For a viewport from 0 to 400, content from 30 to 1030 gives -30 and content from -700 to
        // 300 gives 100. Content is at least as large as the viewport here, so only one edge can
        // show a gap.
        if (Horizontal)
        {
            if (content.X > view.X)
            {
                offset.X = view.X - content.X;
            }
            else if (content.XMax < view.XMax)
            {
                offset.X = view.XMax - content.XMax;
            }
        }

        if (Vertical)
        {
            if (content.Y > view.Y)
            {
                offset.Y = view.Y - content.Y;
            }
            else if (content.YMax < view.YMax)
            {
                offset.Y = view.YMax - content.YMax;
            }
        }

        return offset;
    }

    /// <summary>
    /// Divides the hidden part before the viewport by the whole hidden length: content from -150 to
    /// 850 in a viewport from 0 to 400 gives 150 / 600 = 0.25. The result is not clamped, so
    /// content past an edge reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var view = ViewBounds();
        var content = ContentBounds(Vector2.Zero);
        var contentSize = axis == 0 ? content.Width : content.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        // Content that fits has no hidden length to divide by, so the answer is one end or the
        // other.
        if (contentSize <= viewSize + 0.0001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var view = ViewBounds();
        var content = ContentBounds(Vector2.Zero);
        var contentSize = axis == 0 ? content.Width : content.Height;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        // Inverse of GetNormalized: 0.25 with 600 units hidden wants the content's minimum 150
        // before the viewport's. The value is not clamped, so one outside 0..1 puts the content
        // past the edge.
        var wantedMin = viewMin - (value * (contentSize - viewSize));
        var position = Content.AnchoredPosition;
        SetAxis(ref position, axis, Axis(position, axis) + (wantedMin - contentMin));
        Content.AnchoredPosition = position;
    }

    /// <summary>
    /// Converts a screen point to the viewport's space, which stays still while the content
    /// scrolls, so drag distances are not distorted by the movement they cause. It fails without a
    /// viewport or canvas, or when the point cannot be mapped to the canvas.
    /// </summary>
    private bool TryPointerInView(Vector2 screen, out Vector2 local)
    {
        local = default;
        var view = ViewRect;
        var canvas = Canvas.Of(SceneObject);
        if (view is null || canvas is null || !canvas.ScreenToCanvasPoint(screen, out var canvasPoint, out _))
        {
            return false;
        }

        var toCanvas = Matrix4x4.Identity;
        for (Transform? t = view.Transform; t is not null && t != canvas.Transform; t = t.Parent)
        {
            toCanvas *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        // A scale of zero on the way up to the canvas has no inverse, so no point can be given.
        if (!Matrix4x4.Invert(toCanvas, out var toView))
        {
            return false;
        }

        var p = Vector3.Transform(new Vector3(canvasPoint, 0f), toView);
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
