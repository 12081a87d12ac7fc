using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>Rebuilds layout groups and size fitters of a subtree at once, without waiting for the layout pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Rebuilds every layout group and content-size fitter under <paramref name="root"/> (inactive ones
    /// included): fitters first, deepest first, then groups from the top down, each from its own rectangle.
    /// </summary>
    public static void ForceRebuild(LayoutRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var fitters = root.SceneObject.GetComponentsInChildren<ContentSizeFitter>(includeInactive: true);
        var groups = root.SceneObject.GetComponentsInChildren<LayoutGroupBase>(includeInactive: true);
        Run(fitters, groups, root.Engine);
    }

    internal static void Run(List<ContentSizeFitter> fitters, List<LayoutGroupBase> groups, Engine engine)
    {
        for (var i = fitters.Count - 1; i >= 0; i--)
        {
            if (fitters[i].Enabled && !fitters[i].IsDestroyed)
            {
                Guard(engine, fitters[i], static f => ((ContentSizeFitter)f).Fit());
            }
        }

        for (var i = 0; i < groups.Count; i++)
        {
            if (groups[i].Enabled && !groups[i].IsDestroyed)
            {
                Guard(engine, groups[i], static g => ((LayoutGroupBase)g).Rebuild());
            }
        }

        // A fitter on a group's object depends on the sizes the group just gave its children.
        for (var i = fitters.Count - 1; i >= 0; i--)
        {
            if (fitters[i].Enabled && !fitters[i].IsDestroyed)
            {
                Guard(engine, fitters[i], static f => ((ContentSizeFitter)f).Fit());
            }
        }
    }

    private static void Guard(Engine engine, Component component, Action<Component> action)
    {
        try
        {
            action(component);
        }
        catch (Exception e)
        {
            engine.LogException(e, component);
        }
    }
}
