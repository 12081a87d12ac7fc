/*
 * Lays children out one after another along MainAxis and aligns each on its own across the other
 * axis. A rebuild collects the children and then calls Arrange, which reads that list, while the
 * size queries go through Measure, which collects the list again itself. Child sizes come from
 * LayoutSizes when the group controls the axis, and from the child's current rectangle otherwise.
 * Positions count from the left or top edge, so a column grows downwards.
 */
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.UI;

/// <summary>A row or column of children with spacing, optional size control and expansion.</summary>
public abstract class LinearLayoutGroup : LayoutGroupBase
{
    [Bindable("spacing")]
    public float Spacing { get; set; }

    /// <summary>The group sets the children's widths (else each keeps its own).</summary>
    [Bindable("childControlWidth")]
    public bool ChildControlWidth { get; set; } = true;

    [Bindable("childControlHeight")]
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Controlled children share the free width.</summary>
    [Bindable("childForceExpandWidth")]
    public bool ChildForceExpandWidth { get; set; } = true;

    [Bindable("childForceExpandHeight")]
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>0 for a row (horizontal), 1 for a column (vertical).</summary>
    protected abstract int MainAxis { get; }

    public override float GetMinSize(int axis) => Measure(axis, preferred: false);

    public override float GetPreferredSize(int axis) => Measure(axis, preferred: true);

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// On an axis the group does not control, the preferred flag has no effect, so minimum and
    /// preferred size are equal there.
    /// </summary>
    private float ChildSize(LayoutRect child, int axis, bool preferred)
    {
        if (!Controls(axis))
        {
            return axis == 0 ? child.Rect.Width : child.Rect.Height;
        }

        return preferred ? LayoutSizes.Preferred(child.SceneObject, axis) : LayoutSizes.Min(child.SceneObject, axis);
    }

    /// <summary>
    /// Along the main axis sizes add up, with one gap fewer than there are children; across it the
    /// largest child decides. A group without children measures just its padding.
    /// </summary>
    private float Measure(int axis, bool preferred)
    {
        CollectChildren();
        var children = Children;
        var total = 0f;
        if (axis == MainAxis)
        {
            for (var i = 0; i < children.Count; i++)
            {
                total += ChildSize(children[i], axis, preferred);
            }

            if (children.Count > 1)
            {
                total += Spacing * (children.Count - 1);
            }
        }
        else
        {
            for (var i = 0; i < children.Count; i++)
            {
                total = MathF.Max(total, ChildSize(children[i], axis, preferred));
            }
        }

        return total + Padding(axis);
    }

    protected override void Arrange(Rect rect)
    {
        ArrangeMain(rect);
        ArrangeCross(rect);
    }

    /// <summary>
    /// Two passes: the first totals sizes and weights, the second places. For example, width 300,
    /// padding 10 on both sides, spacing 10 and children preferring 50 and 80 leave 280 - 140 = 140
    /// free. With weights of 1 each gains 70, giving widths 120 and 150 at positions 10 and 140,
    /// ending at 290.
    /// </summary>
    private void ArrangeMain(Rect rect)
    {
        var axis = MainAxis;
        var children = Children;
        var available = (axis == 0 ? rect.Width : rect.Height) - Padding(axis);
        var start = axis == 0 ? PaddingLeft : PaddingTop;
        var controls = Controls(axis);
        var expands = Expands(axis);

        var used = children.Count > 1 ? Spacing * (children.Count - 1) : 0f;
        var flexibleTotal = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            used += ChildSize(children[i], axis, preferred: true);
            flexibleTotal += Flexible(children[i], axis, controls, expands);
        }

        var free = available - used;
        var position = (float)start;
        if (flexibleTotal <= 0f || free <= 0f)
        {
            // Nothing stretches: the block of children is aligned inside the free space.
            var fraction = axis == 0 ? AlignmentFraction(0) : AlignmentFraction(1);
            // When the children overflow, free is negative and is clamped to 0, so they start at
            // the padding and run past the far end at preferred size instead of shrinking.
            position += MathF.Max(0f, free) * fraction;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = ChildSize(child, axis, preferred: true);
            if (flexibleTotal > 0f && free > 0f)
            {
                size += free * Flexible(child, axis, controls, expands) / flexibleTotal;
            }

            if (controls)
            {
                SetChildAlongAxis(child, axis, position, size);
            }
            else
            {
                SetChildPositionAlongAxis(child, axis, position);
            }

            position += size + Spacing;
        }
    }

    /// <summary>
    /// Weight of a child in sharing free space. Forced expansion raises it to at least 1, so a
    /// child with weight 3 still gets three times the share of an unset one.
    /// </summary>
    private static float Flexible(LayoutRect child, int axis, bool controls, bool expands)
    {
        if (!controls)
        {
            return 0f;
        }

        var flexible = LayoutSizes.Flexible(child.SceneObject, axis);
        return expands ? MathF.Max(flexible, 1f) : flexible;
    }

    private void ArrangeCross(Rect rect)
    {
        var axis = 1 - MainAxis;
        var available = (axis == 0 ? rect.Width : rect.Height) - Padding(axis);
        var start = axis == 0 ? PaddingLeft : PaddingTop;
        var fraction = AlignmentFraction(axis);
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (Controls(axis))
            {
                // A stretching child takes the full available size whatever its weight, since
                // nothing shares this axis; others are capped at it.
                var size = Expands(axis) || LayoutSizes.Flexible(child.SceneObject, axis) > 0f
                    ? available
                    : MathF.Min(available, LayoutSizes.Preferred(child.SceneObject, axis));
                SetChildAlongAxis(child, axis, start + ((available - size) * fraction), size);
            }
            else
            {
                var size = axis == 0 ? child.Rect.Width : child.Rect.Height;
                // The offset may be negative here, as the child's size is not capped: a centred
                // child of 140 in 100 available starts 20 before the padding edge.
                SetChildPositionAlongAxis(child, axis, start + ((available - size) * fraction));
            }
        }
    }
}
