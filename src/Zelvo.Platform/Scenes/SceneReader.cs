/*
 * Turns scene JSON into detached object trees in two passes. Build first walks the "objects"
 * array, where BuildObject creates an object, applies its own keys, attaches its components and
 * recurses into its children, while raw component fields are only queued. After the last object
 * exists, FillFields converts the queued fields, so a reference may point to an object further
 * down the file. One SceneReadContext per build carries the ids found so far and the Location that
 * prefixes error texts. The JsonDocument has to stay undisposed until Build returns, because the
 * queue holds elements that read from it.
 */
using System.Numerics;
using System.Text.Json;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>
/// Reads scene files. The whole file is checked and built before any object is placed in a scene, so a bad
/// file leaves nothing behind; the error names the file, the object path and the field.
/// </summary>
/// <remarks>
/// Format: {"scene": name?, "objects": [object...]} where an object is
/// {"id", "name", "active"?, "tag"?, "layer"?, "position"?, "rotation"? (Euler degrees or quaternion), "scale"?,
/// "components"?: [{"type", "enabled"?, "fields"?: {name: value}}], "children"?: [object...]}.
/// </remarks>
public static class SceneReader
{
    /// <summary>
    /// Each step down the hierarchy costs two levels of JSON depth, the object and its "children"
    /// array, so a limit of 256 allows about 127 nested objects, and fewer if the deepest ones
    /// carry components. The limit also bounds the recursion in BuildObject.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>Parses the text; safe on any thread. Throws <see cref="SceneFormatException"/> for text that is not JSON.</summary>
    public static JsonDocument Parse(string text, string file)
    {
        try
        {
            return JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            // The parser's own message is kept because it says where in the text the problem is;
            // the file name is put in front and the JsonException stays as the inner exception.
            throw new SceneFormatException($"{file}: not a valid scene file: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads and builds a whole scene without placing it anywhere and without running any callback, for tools that
    /// validate content. Returns the scene's declared name (or null); throws <see cref="SceneFormatException"/>
    /// naming the file, the object path and the field of the first problem.
    /// </summary>
    public static string? Check(Engine engine, string text, string file, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var document = Parse(text, file);
        // The built roots are dropped here: only the declared name leaves, and a problem in the
        // content shows up as the exception thrown by Build.
        Build(engine, document, file, assets, out var sceneName);
        return sceneName;
    }

    /// <summary>Builds the root objects of a parsed scene, detached from every scene and with no callback run.</summary>
    internal static List<SceneObject> Build(Engine engine, JsonDocument document, string file, IAssetResolver? assets, out string? sceneName)
    {
        var context = new SceneReadContext(file, engine.Registry, assets);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw context.Error("(file)", "a scene file holds one JSON object");
        }

        sceneName = null;
        // A default element has the kind Undefined, so a missing "objects" key ends in the same
        // error below as one that holds something other than an array.
        JsonElement objects = default;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "scene":
                    sceneName = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : throw context.Error("scene", "the scene name must be a text");
                    break;
                case "objects":
                    objects = property.Value;
                    break;
                case "format":
                    // The key is accepted with whatever value it has and nothing is read from it;
                    // without this case it would be refused as unknown.
                    break;
                default:
                    throw context.Error(property.Name, $"unknown key '{property.Name}' at the top of the scene");
            }
        }

        if (objects.ValueKind != JsonValueKind.Array)
        {
            throw context.Error("objects", "a scene needs an array \"objects\"");
        }

        var roots = new List<SceneObject>();
        // Fields wait here because a value such as {"ref": 7} can only be resolved once object 7
        // has been built and its id registered, and that object may come later in the file or
        // deeper in the tree.
        var pending = new List<(SceneObject Object, Component Component, JsonElement Fields, string Path)>();
        foreach (var item in objects.EnumerateArray())
        {
            roots.Add(BuildObject(engine, item, null, context, pending, string.Empty));
        }

        foreach (var (sceneObject, component, fields, path) in pending)
        {
            // Location still names the last object that was built, so it is set again for each
            // queued component; an error then starts with, for example, "Root/Door (Hinge)".
            context.Location = $"{path} ({component.GetType().Name})";
            FillFields(component, fields, context);
        }

        return roots;
    }

    /// <summary>
    /// Builds one object and, by recursion, everything below it. Children join the tree through
    /// AttachUnder, so the recursive call's result is not needed; only Build collects the returned
    /// objects, as roots.
    /// </summary>
    private static SceneObject BuildObject(Engine engine, JsonElement item, SceneObject? parent, SceneReadContext context, List<(SceneObject, Component, JsonElement, string)> pending, string parentPath)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            // The bad item has no name of its own, so the error points to the parent, or to no
            // object at all when the item is a root.
            context.Location = parentPath;
            throw context.Error("objects", $"expected an object, found {SceneValues.Describe(item)}");
        }

        // The name is looked up before the loop over the keys, because the object is created with
        // it and the error path needs it, wherever "name" stands among the keys.
        var name = item.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString()! : null;
        var path = parentPath.Length == 0 ? name ?? "(unnamed)" : $"{parentPath}/{name ?? "(unnamed)"}";
        context.Location = path;
        if (name is null)
        {
            throw context.Error("name", "every object needs a text \"name\"");
        }

        var sceneObject = engine.NewDetachedObject(name);
        if (parent is not null)
        {
            // The link to the parent is made before the transform keys are applied, and those keys
            // set local values, so they are relative to this parent.
            sceneObject.Transform.AttachUnder(parent.Transform);
        }

        foreach (var property in item.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    break;
                case "id":
                    // Ids are optional, but an object without one cannot be the target of a
                    // reference. A number is keyed by its raw text, so 5 and "5" are the same id
                    // and using both counts as a duplicate.
                    var id = SceneReadContext.IdText(value) ?? throw context.Error("id", "an id must be a number or a text");
                    if (!context.Objects.TryAdd(id, sceneObject))
                    {
                        throw context.Error("id", $"the id {id} is used twice");
                    }

                    break;
                case "active":
                    sceneObject.activeSelf = (bool)SceneValues.Read(value, typeof(bool), null, context, "active")!;
                    break;
                case "tag":
                    // A JSON null is accepted here and gives an empty tag, because Read turns null
                    // into an empty text.
                    sceneObject.Tag = (string)SceneValues.Read(value, typeof(string), null, context, "tag")!;
                    break;
                case "layer":
                    var layer = (int)SceneValues.Read(value, typeof(int), null, context, "layer")!;
                    sceneObject.Layer = layer is >= 0 and <= 31 ? layer : throw context.Error("layer", $"a layer is 0 to 31, found {layer}");
                    break;
                case "position":
                    sceneObject.Transform.LocalPosition = (Vector3)SceneValues.Read(value, typeof(Vector3), null, context, "position")!;
                    break;
                case "rotation":
                    sceneObject.Transform.LocalRotation = (Quaternion)SceneValues.Read(value, typeof(Quaternion), null, context, "rotation")!;
                    break;
                case "scale":
                    sceneObject.Transform.LocalScale = (Vector3)SceneValues.Read(value, typeof(Vector3), null, context, "scale")!;
                    break;
                case "components":
                    if (value.ValueKind != JsonValueKind.Array)
                    {
                        throw context.Error("components", "expected an array of components");
                    }

                    foreach (var componentItem in value.EnumerateArray())
                    {
                        context.Location = path;
                        var (component, fields) = BuildComponent(componentItem, context);
                        // The component is attached before its fields are filled, so that in the
                        // second pass other objects can find it with GetComponent even if its own
                        // fields are still waiting.
                        sceneObject.AttachComponent(component);
                        // Without a "fields" key the element is Undefined and there is nothing to
                        // queue; the component keeps the values from its constructor.
                        if (fields.ValueKind == JsonValueKind.Object)
                        {
                            pending.Add((sceneObject, component, fields, path));
                        }
                    }

                    break;
                case "children":
                    // Only recognised here so that it does not count as an unknown key; the
                    // children are built after the loop.
                    break;
                default:
                    throw context.Error(property.Name, $"unknown key '{property.Name}' on an object");
            }
        }

        // Children come last because building them moves context.Location to their paths. Inside
        // the loop, an error in a later key of this object would be reported under the name of a
        // child.
        if (item.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw context.Error("children", "expected an array of objects");
            }

            foreach (var child in children.EnumerateArray())
            {
                BuildObject(engine, child, sceneObject, context, pending, path);
            }
        }

        return sceneObject;
    }

    /// <summary>
    /// Creates the component and applies "enabled", but hands "fields" back unread, since their
    /// references cannot be resolved yet.
    /// </summary>
    private static (Component Component, JsonElement Fields) BuildComponent(JsonElement item, SceneReadContext context)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw context.Error("components", "every component needs a text \"type\"");
        }

        // The registry can also resolve a name to SceneObject, which cannot be attached as a
        // component, so that result is refused with its own message.
        if (!context.Registry.TryResolveType(typeName.GetString()!, out var type, out var error) || type == typeof(SceneObject))
        {
            throw context.Error(typeName.GetString()!, type == typeof(SceneObject) ? "SceneObject is not a component" : error);
        }

        // The parameterless constructor runs first, so its values act as defaults and the file
        // needs to list only the fields that differ.
        var component = (Component)Activator.CreateInstance(type)!;
        JsonElement fields = default;
        foreach (var property in item.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    break;
                case "enabled":
                    var enabled = (bool)SceneValues.Read(property.Value, typeof(bool), null, context, $"{type.Name}.enabled")!;
                    // Only a Behaviour has the flag. On other components "enabled": true changes
                    // nothing and is let through, while false is an error because it could not be
                    // honoured.
                    if (component is Behaviour behaviour)
                    {
                        behaviour.Enabled = enabled;
                    }
                    else if (!enabled)
                    {
                        throw context.Error($"{type.Name}.enabled", $"{type.Name} has no enabled flag");
                    }

                    break;
                case "fields":
                    fields = property.Value.ValueKind == JsonValueKind.Object ? property.Value : throw context.Error($"{type.Name}.fields", "expected an object of field values");
                    break;
                default:
                    throw context.Error(type.Name, $"unknown key '{property.Name}' on a component");
            }
        }

        return (component, fields);
    }

    private static void FillFields(Component component, JsonElement fields, SceneReadContext context)
    {
        var type = component.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            var field = context.Registry.FindField(type, property.Name) ?? throw context.Error(property.Name, $"{type.Name} has no field '{property.Name}'");
            // The field's current value goes along as the existing one, so an event list made by
            // the component's constructor is refilled instead of replaced. SceneValues uses the
            // field's declared type to decide which JSON is acceptable.
            var value = SceneValues.Read(property.Value, field.FieldType, field.GetValue(component), context, property.Name);
            field.SetValue(component, value);
        }
    }
}
