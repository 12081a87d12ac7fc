using System.Numerics;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Scenes;

namespace Zelvo.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Clones an object (typically an inactive template) under <paramref name="parent"/>, or as a root of the
    /// active scene. The clone keeps the template's active flag and local pose; created and enabled run at once
    /// when it is active in the hierarchy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(this, template);
        if (parent is null)
        {
            PlaceRoots([copy], ActiveSceneOrDefault());
        }
        else
        {
            PlaceUnder(copy, parent);
        }

        return copy;
    }

    /// <summary>Clones an object at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(this, template);
        if (parent is not null)
        {
            copy.Transform.AttachUnder(parent);
        }

        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        if (parent is null)
        {
            PlaceRoots([copy], ActiveSceneOrDefault());
        }
        else
        {
            RefreshActivation(copy);
        }

        return copy;
    }
}
