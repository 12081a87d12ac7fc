/*
 * Clones in two passes that share one map, keyed by reference, from each template object,
 * transform and component to its copy. CopyTree first builds the whole hierarchy with empty
 * components and fills the map; CopyFields then copies field values through CopyValue, which looks
 * references up in it. The order matters: a field may point at a part of the tree that is visited
 * later, and it could not be remapped before that part has a copy.
 */
using System.Collections;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>
/// Deep copy of an object and its subtree: components with their scene fields, lists and records copied,
/// references into the template remapped into the clone, references outside kept. Run-time listeners of
/// event lists are not copied.
/// </summary>
internal static class ObjectCloner
{
    // The fields a clone copies, per component type: the check of each field's type is the same every time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BoundField[]> CopiedFields = new();

    public static SceneObject Clone(Engine engine, SceneObject template)
    {
        // Reference comparison keeps two parts apart even if their type defines its own equality.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(engine, template, null, map);
        foreach (var (source, target) in map.ToArray())
        {
            if (source is Component sourceComponent)
            {
                CopyFields(sourceComponent, (Component)target, map);
            }
        }

        return copy;
    }

    private static SceneObject CopyTree(Engine engine, SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = engine.NewDetachedObject(source.Name);
        copy.activeSelf = source.activeSelf;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null)
        {
            copy.Transform.AttachUnder(parent.Transform);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.components)
        {
            // A destroyed component gets no copy and no map entry, so a field that refers to it
            // keeps the template's reference.
            if (component.IsDestroyed)
            {
                continue;
            }

            // Needs a public parameterless constructor on the component type; what that
            // constructor sets stays unless a scene field overwrites it.
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            if (component is Behaviour behaviour)
            {
                ((Behaviour)clone).Enabled = behaviour.Enabled;
            }

            copy.AttachComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.children)
        {
            CopyTree(engine, child.SceneObject, copy, map);
        }

        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        // The enabled field is left out because CopyTree has already carried it over through the
        // property.
        var fields = CopiedFields.GetOrAdd(source.GetType(), static type =>
            SceneFields.Of(type).Where(f => f.Name != "enabled" && SceneValues.IsSupported(f.FieldType, null)).ToArray());
        foreach (var field in fields)
        {
            var value = field.GetValue(source);
            // When the new component already has an event list, that instance is kept and
            // refilled. Otherwise CopyValue creates one.
            if (value is EventListBase list && field.GetValue(target) is EventListBase existing)
            {
                CopyEntries(list, existing, map);
                continue;
            }

            field.SetValue(target, CopyValue(value, map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset:
                // Strings and assets are shared between template and clone, not duplicated.
                return value;
            case SceneObject or Transform or Component:
                // A field pointing at the template's own child gets the clone's child; one
                // pointing at an object elsewhere in the scene misses the map and stays as it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case EventListBase list:
                var copy = (EventListBase)Activator.CreateInstance(list.GetType())!;
                CopyEntries(list, copy, map);
                return copy;
            case Array array:
                var arrayCopy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    // Elements go through CopyValue too, so an array of template components
                    // becomes an array of their copies.
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return arrayCopy;
            case IList items when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in items)
                {
                    listCopy.Add(CopyValue(item, map));
                }

                return listCopy;
        }

        var type = value.GetType();
        // Values without scene fields are passed on whole. A struct that has some is rebuilt
        // below, since it may hold references to remap.
        if (type.IsPrimitive || type.IsEnum || (type.IsValueType && SceneFields.Of(type).Count == 0))
        {
            return value;
        }

        // A record: a new instance with its fields copied the same way.
        var record = Activator.CreateInstance(type)!;
        // Only scene fields are carried over; other members keep what the constructor gave them.
        // Records are not entered in the map, so one record held by two fields becomes two
        // separate copies.
        foreach (var field in SceneFields.Of(type))
        {
            field.SetValue(record, CopyValue(field.GetValue(value), map));
        }

        return record;
    }

    private static void CopyEntries(EventListBase source, EventListBase target, Dictionary<object, object> map)
    {
        // Entries added by the target's constructor would otherwise stay beside the copied ones.
        target.Entries.Clear();
        foreach (var entry in source.Entries)
        {
            var remappedTarget = entry.Target is not null && map.TryGetValue(entry.Target, out var t) ? (SceneObject)t : entry.Target;
            var argument = entry.Argument;
            // Only object arguments can refer into the template; other kinds are reused unchanged,
            // as are the entry's component and operation.
            if (argument.Kind == ArgumentKind.Object && argument.Value is not null && map.TryGetValue(argument.Value, out var mappedArgument))
            {
                argument = EventArgument.OfObject(mappedArgument);
            }

            target.Entries.Add(new EventEntry(remappedTarget, entry.Component, entry.Operation, argument));
        }
    }
}
