using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// The layout rectangle of a user-interface object, placed inside its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of its own size) and an anchored position (pivot offset from
/// the anchor point). The object's local position follows it: changing either one updates the other, and a
/// change of the parent's size moves and stretches the children at once.
/// </summary>
/// <remarks>
/// Rect maths: size = parentSize × (anchorMax − anchorMin) + sizeDelta; the pivot sits at
/// parentMin + parentSize × lerp(anchorMin, anchorMax, pivot) + anchoredPosition, in the parent's space.
/// </remarks>
public sealed class LayoutRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector3 anchoredPosition;

    private Rect parentRect;
    private Vector2 reference;
    private Vector3 lastLocal;
    private Transform? cachedParent;
    private bool attachedOnce;
    private Rect rect = new(-50f, -50f, 100f, 100f);

    /// <summary>Raised after the rectangle changed size (listeners on the object are called too).</summary>
    public event Action<LayoutRect>? SizeChanged;

    [Bindable("anchorMin")]
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    [Bindable("anchorMax")]
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size (0.5, 0.5 is the centre).</summary>
    [Bindable("pivot")]
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>Size minus the size the anchors span: the full size when both anchors are equal.</summary>
    [Bindable("sizeDelta")]
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    [Bindable("anchoredPosition")]
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return new Vector2(anchoredPosition.X, anchoredPosition.Y);
        }

        set
        {
            Sync();
            var v = new Vector3(value, anchoredPosition.Z);
            if (v != anchoredPosition)
            {
                anchoredPosition = v;
                Recompute();
            }
        }
    }

    /// <summary>The anchored position with the local depth.</summary>
    public Vector3 AnchoredPosition3D
    {
        get
        {
            Sync();
            return anchoredPosition;
        }

        set
        {
            Sync();
            if (value != anchoredPosition)
            {
                anchoredPosition = value;
                Recompute();
            }
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (sizeDelta * pivot);
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            anchoredPosition += new Vector3(offset * (Vector2.One - pivot), 0f);
            Recompute();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            anchoredPosition += new Vector3(offset * pivot, 0f);
            Recompute();
        }
    }

    /// <summary>The rectangle in the object's own space: its minimum corner is −pivot × size.</summary>
    public Rect Rect
    {
        get
        {
            Sync();
            return rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The layout rectangle of the parent object, if it has one.</summary>
    public LayoutRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<LayoutRect>();

    /// <summary>Sets the size along one axis (0 = x, 1 = y), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var span = parentRect.Size * (anchorMax - anchorMin);
        var delta = sizeDelta;
        if (axis == 0)
        {
            delta.X = size - span.X;
        }
        else
        {
            delta.Y = size - span.Y;
        }

        SizeDelta = delta;
    }

    /// <summary>Makes the rectangle fill its parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = new Vector3(0f, 0f, anchoredPosition.Z);
        Recompute();
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("four corners are needed", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Re-reads the parent's rectangle and places this rectangle and its subtree again.</summary>
    public void Refresh()
    {
        Sync();
        Recompute();
    }

    /// <summary>Sets the parent-space rectangle a canvas gives its root; ordinary rectangles read it from their parent.</summary>
    internal void SetDrivingRect(Rect driving)
    {
        Sync();
        if (driving == parentRect && attachedOnce)
        {
            return;
        }

        parentRect = driving;
        RecomputeWith(driving);
    }

    internal bool IsDrivenByCanvas { get; set; }

    private void Set(ref Vector2 field, Vector2 value)
    {
        Sync();
        if (field == value)
        {
            return;
        }

        field = value;
        Recompute();
    }

    /// <summary>Takes in moves made through the transform, and a change of parent.</summary>
    private void Sync()
    {
        if (!IsAttached)
        {
            return;
        }

        var t = Transform;
        if (!attachedOnce)
        {
            attachedOnce = true;
            cachedParent = t.Parent;
            parentRect = ReadParentRect();
            var l = t.LocalPosition;
            reference = ReferencePoint(parentRect);
            anchoredPosition = new Vector3(l.X - reference.X, l.Y - reference.Y, l.Z);
            lastLocal = l;
            ComputeRect(parentRect, notify: false);
            return;
        }

        var local = t.LocalPosition;
        if (local != lastLocal)
        {
            anchoredPosition = new Vector3(local.X - reference.X, local.Y - reference.Y, local.Z);
            lastLocal = local;
        }

        if (t.Parent != cachedParent)
        {
            cachedParent = t.Parent;
            if (!IsDrivenByCanvas)
            {
                RecomputeWith(ReadParentRect());
            }
        }
    }

    private Rect ReadParentRect()
    {
        if (IsDrivenByCanvas)
        {
            return parentRect;
        }

        var parent = Transform.Parent?.SceneObject.GetComponent<LayoutRect>();
        return parent is null ? Rect.Zero : parent.Rect;
    }

    private Vector2 ReferencePoint(Rect parent) =>
        parent.Min + (parent.Size * Vector2.Lerp(anchorMin, anchorMax, pivot));

    private void Recompute()
    {
        if (!IsAttached)
        {
            return;
        }

        RecomputeWith(IsDrivenByCanvas ? parentRect : ReadParentRect());
    }

    private void RecomputeWith(Rect parent)
    {
        parentRect = parent;
        reference = ReferencePoint(parent);
        var local = new Vector3(reference.X + anchoredPosition.X, reference.Y + anchoredPosition.Y, anchoredPosition.Z);
        Transform.LocalPosition = local;
        lastLocal = local;
        ComputeRect(parent, notify: true);
    }

    private void ComputeRect(Rect parent, bool notify)
    {
        var size = (parent.Size * (anchorMax - anchorMin)) + sizeDelta;
        var next = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var sizeChanged = next.Width != rect.Width || next.Height != rect.Height;
        var changed = next != rect;
        rect = next;
        if (changed)
        {
            Version++;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject.GetComponent<LayoutRect>();
            if (child is not null && !child.IsDrivenByCanvas)
            {
                child.ParentChanged(next);
            }
        }

        if (notify && sizeChanged)
        {
            NotifySizeChanged();
        }
    }

    /// <summary>Counts changes of the rectangle, so layout passes can skip what did not move.</summary>
    internal int Version { get; private set; }

    private void ParentChanged(Rect parent)
    {
        if (!attachedOnce)
        {
            Sync();
        }

        // Moves made through the transform count against the old reference point.
        var local = Transform.LocalPosition;
        if (local != lastLocal)
        {
            anchoredPosition = new Vector3(local.X - reference.X, local.Y - reference.Y, local.Z);
        }

        cachedParent = Transform.Parent;
        if (parent == parentRect && local == lastLocal)
        {
            return;
        }

        RecomputeWith(parent);
    }

    private void NotifySizeChanged()
    {
        var sceneObject = SceneObject;
        if (!sceneObject.ActiveInHierarchy || sceneObject.IsDestroyed)
        {
            return;
        }

        SizeChanged?.Invoke(this);
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSizeListener listener and Component c && !c.IsDestroyed && (c is not Behaviour b || b.Enabled))
            {
                try
                {
                    listener.OnLayoutSizeChanged();
                }
                catch (Exception e)
                {
                    Engine.LogException(e, c);
                }
            }
        }
    }
}
