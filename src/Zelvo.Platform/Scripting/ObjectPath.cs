using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scripting;

/// <summary>
/// Names an object from outside the app: "scene:/Root/Child/Grandchild", object names from a root of any loaded
/// scene down. Finds inactive objects too, so a script can check that something is hidden.
/// </summary>
public static class ObjectPath
{
    public const string Prefix = "scene:/";

    /// <summary>The object names of the path, or null with an error text when it is not a scene path.</summary>
    public static string[]? Split(string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || path.Length == Prefix.Length)
        {
            error = $"'{path}' is not an object path (scene:/Root/Child)";
            return null;
        }

        var names = path[Prefix.Length..].Split('/');
        if (Array.Exists(names, n => n.Length == 0))
        {
            error = $"'{path}' has an empty object name";
            return null;
        }

        error = null;
        return names;
    }

    /// <summary>The first object along the path, in scene load order, or null.</summary>
    public static SceneObject? Find(Engine engine, string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var names = Split(path, out error);
        if (names is null)
        {
            return null;
        }

        foreach (var scene in engine.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.IsDestroyed || root.Name != names[0])
                {
                    continue;
                }

                var found = Descend(root, names, 1);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        error = $"no object at {path}";
        return null;
    }

    private static SceneObject? Descend(SceneObject current, string[] names, int index)
    {
        if (index == names.Length)
        {
            return current;
        }

        foreach (var child in current.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed && child.SceneObject.Name == names[index] && Descend(child.SceneObject, names, index + 1) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
