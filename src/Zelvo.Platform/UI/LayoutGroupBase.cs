using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// Places the active children of its object (those with a layout rectangle and not ignoring layout) inside
/// its rectangle minus the padding. The UI system rebuilds every active group each frame; a forced rebuild
/// (<see cref="LayoutRebuilder"/>) does it at once, inactive groups included.
/// </summary>
public abstract class LayoutGroupBase : Behaviour
{
    private readonly List<LayoutRect> children = [];

    [Bindable("paddingLeft")]
    public int PaddingLeft { get; set; }

    [Bindable("paddingRight")]
    public int PaddingRight { get; set; }

    [Bindable("paddingTop")]
    public int PaddingTop { get; set; }

    [Bindable("paddingBottom")]
    public int PaddingBottom { get; set; }

    [Bindable("childAlignment")]
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The children the group places, as of the last rebuild.</summary>
    protected List<LayoutRect> Children => children;

    /// <summary>The smallest size of the group along an axis (0 = x, 1 = y).</summary>
    public abstract float GetMinSize(int axis);

    /// <summary>The size the group wants along an axis (0 = x, 1 = y).</summary>
    public abstract float GetPreferredSize(int axis);

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        CollectChildren();
        Arrange(LayoutRect.Rect);
    }

    /// <summary>The group's layout rectangle (added when missing).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    protected abstract void Arrange(Rect rect);

    protected float Padding(int axis) => axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;

    /// <summary>Fraction of the free space put before the children along an axis (0 start, 0.5 middle, 1 end).</summary>
    protected float AlignmentFraction(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    protected void CollectChildren()
    {
        children.Clear();
        var transforms = Transform.Children;
        for (var i = 0; i < transforms.Count; i++)
        {
            var o = transforms[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }

            var rect = o.GetComponent<LayoutRect>();
            if (rect is not null && !LayoutSizes.Ignores(o))
            {
                children.Add(rect);
            }
        }
    }

    /// <summary>
    /// Places a child along one axis: <paramref name="position"/> is measured from the left edge (x) or the top
    /// edge (y) of the group's rectangle, as layout groups count.
    /// </summary>
    protected static void SetChildAlongAxis(LayoutRect child, int axis, float position, float size)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        var delta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        var pivot = child.Pivot;
        if (axis == 0)
        {
            min.X = 0f;
            max.X = 0f;
            delta.X = size;
            anchored.X = position + (size * pivot.X);
        }
        else
        {
            min.Y = 1f;
            max.Y = 1f;
            delta.Y = size;
            anchored.Y = -position - (size * (1f - pivot.Y));
        }

        child.AnchorMin = min;
        child.AnchorMax = max;
        child.SizeDelta = delta;
        child.AnchoredPosition = anchored;
    }

    /// <summary>Places a child along one axis keeping its current size.</summary>
    protected static void SetChildPositionAlongAxis(LayoutRect child, int axis, float position) =>
        SetChildAlongAxis(child, axis, position, axis == 0 ? child.Rect.Width : child.Rect.Height);

    protected static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
