using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// Fades and switches a whole subtree of a canvas: its alpha multiplies the alpha of every graphic below,
/// <see cref="Interactable"/> false makes every widget below ignore the user, and <see cref="BlocksRaycasts"/>
/// false lets pointer hits pass through the subtree to what lies behind it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [Bindable("alpha")]
    public float Alpha { get; set; } = 1f;

    [Bindable("interactable")]
    public bool Interactable { get; set; } = true;

    [Bindable("blocksRaycasts")]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh: groups above this one do not apply below it.</summary>
    [Bindable("ignoreParentGroups")]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups on the object and above it let widgets of <paramref name="sceneObject"/> be used.</summary>
    public static bool AllowsInteraction(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } group)
                {
                    if (!group.Interactable)
                    {
                        return false;
                    }

                    if (group.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}
