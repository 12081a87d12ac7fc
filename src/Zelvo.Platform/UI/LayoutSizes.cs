/*
 * Answers size queries per axis by asking an enabled LayoutElement first and falling back to the
 * object's own components when its value is negative. A nested layout group is measured through
 * its GetMinSize or GetPreferredSize, which can call back here for its children, so one query may
 * walk down a whole subtree. Nothing is cached.
 */
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>The minimum, preferred and flexible sizes that layout groups and fitters read from an object.</summary>
internal static class LayoutSizes
{
    public static bool Ignores(SceneObject sceneObject) =>
        sceneObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    /// <summary>
    /// Graphics do not count towards the minimum; without an override or an enabled group it is 0.
    /// </summary>
    public static float Min(SceneObject sceneObject, int axis)
    {
        var element = sceneObject.GetComponent<LayoutElement>();
        var value = element is { Enabled: true } ? (axis == 0 ? element.MinWidth : element.MinHeight) : -1f;
        if (value >= 0f)
        {
            return value;
        }

        var group = sceneObject.GetComponent<LayoutGroupBase>();
        return group is { Enabled: true } ? group.GetMinSize(axis) : 0f;
    }

    public static float Preferred(SceneObject sceneObject, int axis)
    {
        var element = sceneObject.GetComponent<LayoutElement>();
        var value = element is { Enabled: true } ? (axis == 0 ? element.PreferredWidth : element.PreferredHeight) : -1f;
        if (value >= 0f)
        {
            // An explicit preferred size replaces the group and graphics, yet never drops below
            // the minimum: preferred 40 with minimum 60 gives 60.
            return MathF.Max(value, Min(sceneObject, axis));
        }

        var best = 0f;
        var group = sceneObject.GetComponent<LayoutGroupBase>();
        if (group is { Enabled: true })
        {
            best = group.GetPreferredSize(axis);
        }

        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } graphic)
            {
                best = MathF.Max(best, axis == 0 ? graphic.PreferredWidth : graphic.PreferredHeight);
            }
        }

        return MathF.Max(best, Min(sceneObject, axis));
    }

    /// <summary>
    /// Only a LayoutElement supplies this weight; unset (-1) and 0 both give 0.
    /// </summary>
    public static float Flexible(SceneObject sceneObject, int axis)
    {
        var element = sceneObject.GetComponent<LayoutElement>();
        var value = element is { Enabled: true } ? (axis == 0 ? element.FlexibleWidth : element.FlexibleHeight) : -1f;
        return value > 0f ? value : 0f;
    }
}
