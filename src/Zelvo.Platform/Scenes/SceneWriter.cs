/*
 * Turns a set of root objects and everything below them into indented JSON text. A first pass
 * gives each object a number, and a second pass writes them, with WriteObject calling itself for
 * children and WriteComponent for components. The numbering has to be complete before the first
 * value is written, because a field may refer to an object that comes later in the text. Settings
 * that equal their default, such as layer 0 or a zero position, are left out, so whatever reads
 * the text has to assume the same defaults.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>Writes objects (with their subtrees, components and field values) as a scene file.</summary>
public static class SceneWriter
{
    /// <summary>The scene file text for these root objects. References to objects outside them are written as null.</summary>
    public static string Write(IEnumerable<SceneObject> roots, string? sceneName = null, IAssetResolver? assets = null)
    {
        var rootList = roots.ToList();
        var ids = new Dictionary<SceneObject, int>();
        foreach (var root in rootList)
        {
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                // Count is read before the new entry goes in, so numbers start at 1: three
                // distinct objects get 1, 2 and 3.
                ids[t.SceneObject] = ids.Count + 1;
            }
        }

        var context = new SceneWriteContext(ids, assets);
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer, so this block has to end before the stream is
        // read. The relaxed encoder keeps characters such as & and accented letters readable
        // instead of escaping them.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            if (sceneName is not null)
            {
                writer.WriteString("scene", sceneName);
            }

            writer.WriteStartArray("objects");
            foreach (var root in rootList)
            {
                WriteObject(writer, root, context, ids);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string Write(Scene scene, IAssetResolver? assets = null) => Write(scene.RootObjects, scene.Name, assets);

    private static void WriteObject(Utf8JsonWriter writer, SceneObject sceneObject, SceneWriteContext context, Dictionary<SceneObject, int> ids)
    {
        writer.WriteStartObject();
        // The lookup throws for an object the first pass did not number, so the hierarchy must not
        // change between the two passes.
        writer.WriteNumber("id", ids[sceneObject]);
        writer.WriteString("name", sceneObject.Name);
        if (!sceneObject.ActiveSelf)
        {
            writer.WriteBoolean("active", false);
        }

        if (sceneObject.Tag != "Untagged")
        {
            writer.WriteString("tag", sceneObject.Tag);
        }

        if (sceneObject.Layer != 0)
        {
            writer.WriteNumber("layer", sceneObject.Layer);
        }

        var transform = sceneObject.Transform;
        // The comparison is exact, so even an offset of 0.0001 is written.
        if (transform.LocalPosition != Vector3.Zero)
        {
            writer.WritePropertyName("position");
            SceneValues.Write(writer, transform.LocalPosition, typeof(Vector3), context);
        }

        if (!transform.LocalRotation.IsIdentity)
        {
            writer.WritePropertyName("rotation");
            SceneValues.Write(writer, transform.LocalRotation, typeof(Quaternion), context);
        }

        if (transform.LocalScale != Vector3.One)
        {
            writer.WritePropertyName("scale");
            SceneValues.Write(writer, transform.LocalScale, typeof(Vector3), context);
        }

        if (sceneObject.Components.Count > 0)
        {
            writer.WriteStartArray("components");
            foreach (var component in sceneObject.Components)
            {
                WriteComponent(writer, component, context);
            }

            writer.WriteEndArray();
        }

        if (transform.ChildCount > 0)
        {
            writer.WriteStartArray("children");
            foreach (var child in transform.Children)
            {
                WriteObject(writer, child.SceneObject, context, ids);
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter writer, Component component, SceneWriteContext context)
    {
        writer.WriteStartObject();
        // Only the short class name is stored, without its namespace, so renaming a component
        // class changes what is written.
        writer.WriteString("type", component.GetType().Name);
        if (component is Behaviour { Enabled: false })
        {
            writer.WriteBoolean("enabled", false);
        }

        // The enabled flag is dropped here because it has its own property above, and fields of
        // unsupported types are skipped silently. Filtering before the count check avoids an empty
        // "fields" object.
        var fields = SceneFields.Of(component.GetType()).Where(f => f.Name != "enabled" && SceneValues.IsSupported(f.FieldType, null)).ToList();
        if (fields.Count > 0)
        {
            writer.WriteStartObject("fields");
            foreach (var field in fields)
            {
                writer.WritePropertyName(field.Name);
                SceneValues.Write(writer, field.GetValue(component), field.FieldType, context);
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }
}
