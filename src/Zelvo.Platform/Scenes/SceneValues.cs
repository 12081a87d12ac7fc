/*
 * Converts between JSON and field values in both directions. Read chooses the conversion by the
 * declared type, calls itself for list elements and record fields, and reports a mismatch through
 * SceneReadContext.Error with a path such as "stops[2].delay". Write chooses by the runtime value
 * and uses the declared type only for null texts and list elements. The two sides share
 * conventions that must change together: the texts for non-finite numbers, the one-key reference
 * objects and the keys of event entries. Reading references requires that the objects of the scene
 * are already registered in the context.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Scenes;

/// <summary>
/// Reads and writes field values of scene files. Objects and components are written as {"ref": id},
/// assets as {"asset": path}, enums by name, vectors and colours as arrays, records as objects,
/// event lists as arrays of entries. Every value is checked: a wrong kind is an error, never a default.
/// </summary>
internal static class SceneValues
{
    /// <summary>True for the field types scene files can hold.</summary>
    public static bool IsSupported(Type type, ComponentRegistry? registry)
    {
        // These types have a conversion of their own in Read, so they are accepted before the
        // tests for lists and records.
        if (type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) ||
            type == typeof(string) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) ||
            type == typeof(Quaternion) || type == typeof(Color) || type == typeof(SceneObject) || type == typeof(Transform) ||
            typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || typeof(EventListBase).IsAssignableFrom(type))
        {
            return true;
        }

        if (ElementType(type) is { } element)
        {
            // The element type decides, to any nesting depth: List<int[]> leads to int[], then to
            // int, and is supported.
            return IsSupported(element, registry);
        }

        // With a registry, its list of records decides. Write has none to pass and relies on the
        // shape of the type instead.
        return registry is null ? IsPlainRecord(type) : registry.IsRecord(type);
    }

    /// <summary>
    /// Gives the element type of an array or of exactly List&lt;T&gt;, otherwise null. A class
    /// derived from List&lt;T&gt; does not count, because the generic definition is compared and
    /// base types are not searched.
    /// </summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Judges by shape whether a type can be handled field by field. A class needs a public
    /// parameterless constructor so that it can be created; a value type can be created without
    /// one. The comparison with true lets a type without a namespace pass, while library types such
    /// as decimal and DateTime are kept out by their System namespace.
    /// </summary>
    internal static bool IsPlainRecord(Type type) =>
        !type.IsAbstract && !type.IsEnum && !type.IsPrimitive && type != typeof(string) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true &&
        !typeof(Component).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Returns the value, boxed if need be, or throws; JSON null gives an empty text for strings
    /// and null for references and assets, and is an error for the other types. Only event lists
    /// use the existing value. The where argument grows with each nested call, which lets an error
    /// name the exact element.
    /// </summary>
    public static object? Read(JsonElement value, Type type, object? existing, SceneReadContext context, string where)
    {
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw context.Error(where, $"expected true or false, found {Describe(value)}"),
            };
        }

        if (type == typeof(int))
        {
            // The number must fit the type exactly: 2.5 and 3000000000 are both refused rather
            // than rounded or cut off.
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw context.Error(where, $"expected a 32-bit integer, found {Describe(value)}");
        }

        if (type == typeof(long))
        {
            return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? l : throw context.Error(where, $"expected an integer, found {Describe(value)}");
        }

        if (type == typeof(float))
        {
            return (float)ReadNumber(value, context, where);
        }

        if (type == typeof(double))
        {
            return ReadNumber(value, context, where);
        }

        if (type == typeof(string))
        {
            // Null becomes an empty text, and Write stores a null string as an empty one, so a
            // string field read from a scene does not end up null.
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null => string.Empty,
                _ => throw context.Error(where, $"expected a text, found {Describe(value)}"),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(value, type, context, where);
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(value, 2, 2, context, where);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadFloats(value, 3, 3, context, where);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadFloats(value, 4, 4, context, where);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = ReadFloats(value, 3, 4, context, where);
            // The length selects the meaning: three numbers are Euler angles, four are quaternion
            // components. The four are normalized, so [0, 0, 0, 2] becomes [0, 0, 0, 1]. Write
            // stores four, which spares a saved rotation the conversion to angles and back.
            return v.Length == 3 ? EulerMath.FromEuler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Color))
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(value.GetString()!, out var hex) ? hex : throw context.Error(where, $"'{value.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            }

            var c = ReadFloats(value, 3, 4, context, where);
            // Three numbers give an opaque colour, since the missing alpha is taken as 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadReference(value, type, context, where);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            return ReadAsset(value, type, context, where);
        }

        if (typeof(EventListBase).IsAssignableFrom(type))
        {
            // The list the owner already holds is reused, so other code that keeps a reference to
            // it sees the entries from the file. A new one is created only when the field is null.
            var list = (EventListBase?)existing ?? (EventListBase)Activator.CreateInstance(type)!;
            ReadEventList(value, list, context, where);
            return list;
        }

        if (ElementType(type) is { } element)
        {
            return ReadList(value, type, element, context, where);
        }

        if (context.Registry.IsRecord(type))
        {
            return ReadRecord(value, type, context, where);
        }

        // Reached by types that passed none of the tests above, including plain classes and
        // structs that the registry does not list as records.
        throw context.Error(where, $"fields of type {type.Name} cannot be set from a scene");
    }

    private static double ReadNumber(JsonElement value, SceneReadContext context, string where)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.GetDouble();
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            // JSON has no literal for these three values, so they travel as texts with exactly
            // this spelling. Other texts, even "1.5", fall through to the error.
            switch (value.GetString())
            {
                case "Infinity":
                    return double.PositiveInfinity;
                case "-Infinity":
                    return double.NegativeInfinity;
                case "NaN":
                    return double.NaN;
            }
        }

        throw context.Error(where, $"expected a number, found {Describe(value)}");
    }

    private static object ReadEnum(JsonElement value, Type type, SceneReadContext context, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // A comma separates combined names, as in "Left, Right", the form Write gets from
            // ToString for a flags value. Each part must match a name with the same casing.
            var names = text.Split(',', StringSplitOptions.TrimEntries);
            // Enum.Parse alone would also take a numeric text such as "7", so the names are
            // compared first and only declared ones reach it.
            if (names.All(n => Enum.GetNames(type).Contains(n, StringComparer.Ordinal)))
            {
                return Enum.Parse(type, text);
            }
        }

        throw context.Error(where, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(value)}");
    }

    private static float[] ReadFloats(JsonElement value, int min, int max, SceneReadContext context, string where)
    {
        // The kind is tested first because GetArrayLength throws its own exception on anything but
        // an array, and that exception would carry no file or field.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw context.Error(where, $"expected an array of {count} numbers, found {Describe(value)}");
        }

        var result = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index goes into the error path, so a bad second number in "position" is reported
            // as position[1].
            result[i] = (float)ReadNumber(item, context, $"{where}[{i}]");
            i++;
        }

        return result;
    }

    /// <summary>
    /// Resolves null or {"ref": id} to an object, its transform or one of its components. It works
    /// only after the whole tree is built, as FindObject looks the id up among the objects
    /// registered so far.
    /// </summary>
    private static object? ReadReference(JsonElement value, Type type, SceneReadContext context, string where)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // Exactly one key is allowed, so a misspelled or extra key is an error instead of being
        // ignored. The kind test guards the calls behind it, which throw on elements that are not
        // objects.
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var id) || value.EnumerateObject().Count() != 1)
        {
            throw context.Error(where, $"expected null or {{\"ref\": id}}, found {Describe(value)}");
        }

        var target = context.FindObject(id, where);
        if (type == typeof(SceneObject))
        {
            return target;
        }

        if (type == typeof(Transform))
        {
            return target.Transform;
        }

        // The id names only the object; the declared type of the field picks the component on it.
        // Write relies on this and stores no component name for a field.
        return target.GetComponent(type) ?? throw context.Error(where, $"object '{target.HierarchyPath}' has no {type.Name}");
    }

    private static object? ReadAsset(JsonElement value, Type type, SceneReadContext context, string where)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("asset", out var path) || path.ValueKind != JsonValueKind.String || value.EnumerateObject().Count() != 1)
        {
            throw context.Error(where, $"expected null or {{\"asset\": path}}, found {Describe(value)}");
        }

        // This comes after the null case, so a scene whose asset fields are all null can be read
        // without an asset source.
        if (context.Assets is null)
        {
            throw context.Error(where, $"asset '{path.GetString()}' cannot be resolved: the scene has no asset source");
        }

        // The declared type is passed on to the resolver. If it returns no asset and gives no
        // reason, a general "not found" text is used.
        var asset = context.Assets.Resolve(path.GetString()!, type, out var error);
        return asset ?? throw context.Error(where, error ?? $"asset '{path.GetString()}' not found");
    }

    private static object ReadList(JsonElement value, Type listType, Type element, SceneReadContext context, string where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw context.Error(where, $"expected an array, found {Describe(value)}");
        }

        // Elements are gathered first because the same loop serves arrays and lists, and an array
        // needs its final length when it is created.
        var items = new List<object?>();
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            items.Add(Read(item, element, null, context, $"{where}[{i}]"));
            i++;
        }

        if (listType.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var j = 0; j < items.Count; j++)
            {
                array.SetValue(items[j], j);
            }

            return array;
        }

        // The list type is known only at run time, so it is filled through the non-generic IList
        // interface, which unboxes the elements on the way in.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    private static object ReadRecord(JsonElement value, Type type, SceneReadContext context, string where)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw context.Error(where, $"expected an object with the fields of {type.Name}, found {Describe(value)}");
        }

        // The record stays boxed as an object until it is returned. For a struct this matters:
        // SetValue changes the box, whereas with an unboxed variable it would change a temporary
        // copy and the values would be lost.
        var record = Activator.CreateInstance(type)!;
        var fields = SceneFields.Of(type).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var property in value.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var field))
            {
                throw context.Error($"{where}.{property.Name}", $"{type.Name} has no field '{property.Name}'");
            }

            // Fields that the file leaves out keep what construction gave them. The current value
            // is passed along so that an event list inside the record is refilled in place.
            field.SetValue(record, Read(property.Value, field.FieldType, field.GetValue(record), context, $"{where}.{property.Name}"));
        }

        return record;
    }

    /// <summary>
    /// Replaces the contents of the list with the entries in the file. Keys of an entry may come in
    /// any order, so they are collected first, and the entry is checked and added after its last
    /// key.
    /// </summary>
    private static void ReadEventList(JsonElement value, EventListBase list, SceneReadContext context, string where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw context.Error(where, $"expected an array of event entries, found {Describe(value)}");
        }

        // Entries put there by the owner's constructor are removed, so the file replaces the
        // defaults and does not add to them; an empty array leaves an empty list.
        list.Entries.Clear();
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The path is formed before the counter moves on, so errors in this entry carry its
            // own zero-based index.
            var at = $"{where}[{i}]";
            i++;
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw context.Error(at, $"expected an event entry object, found {Describe(item)}");
            }

            SceneObject? target = null;
            string? component = null, operation = null;
            // An entry without an argument key keeps None. The argument keys share this variable,
            // so if an entry has more than one of them, the last takes effect.
            var argument = EventArgument.None;
            foreach (var property in item.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "target":
                        // The id stands here directly, as in "target": 7, without the {"ref": 7}
                        // wrapper that fields use. A null or missing target leaves the entry
                        // without an object.
                        target = property.Value.ValueKind == JsonValueKind.Null ? null : context.FindObject(property.Value, at);
                        break;
                    case "component":
                        component = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : throw context.Error(at, "'component' must be a text");
                        break;
                    case "operation":
                        operation = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : throw context.Error(at, "'operation' must be a text");
                        break;
                    case "dynamic":
                        // Dynamic carries no value of its own, so the key is only a marker; false
                        // is refused, and leaving the key out is the way to say no.
                        argument = property.Value.ValueKind == JsonValueKind.True ? EventArgument.Dynamic : throw context.Error(at, "'dynamic' must be true");
                        break;
                    case "bool":
                        // The key gives the type of the argument and its value together: {"int":
                        // 1} and {"float": 1} hold the same number but produce arguments of
                        // different kinds.
                        argument = EventArgument.Of((bool)Read(property.Value, typeof(bool), null, context, $"{at}.bool")!);
                        break;
                    case "int":
                        argument = EventArgument.Of((int)Read(property.Value, typeof(int), null, context, $"{at}.int")!);
                        break;
                    case "float":
                        argument = EventArgument.Of((float)Read(property.Value, typeof(float), null, context, $"{at}.float")!);
                        break;
                    case "string":
                        argument = EventArgument.Of((string)Read(property.Value, typeof(string), null, context, $"{at}.string")!);
                        break;
                    case "object":
                        argument = EventArgument.OfObject(ReadObjectArgument(property.Value, context, $"{at}.object"));
                        break;
                    default:
                        throw context.Error(at, $"unknown key '{property.Name}' in an event entry");
                }
            }

            if (string.IsNullOrEmpty(component) || string.IsNullOrEmpty(operation))
            {
                throw context.Error(at, "an event entry needs 'component' and 'operation'");
            }

            var entry = new EventEntry(target, component, operation, argument);
            if (argument.Kind == ArgumentKind.Object && argument.Value is null)
            {
                throw context.Error(at, "an object argument must not be null");
            }

            // The list itself judges whether the entry fits and returns a problem text or null.
            // Asking before Add means that an entry it rejects does not get into Entries.
            var error = list.Validate(entry, context.Registry);
            if (error is not null)
            {
                throw context.Error(at, error);
            }

            list.Entries.Add(entry);
        }
    }

    /// <summary>
    /// An event argument has no declared field type to go by, so the JSON itself must say what it
    /// is: "asset" for an asset, "ref" alone for an object, and "ref" with "component" for a
    /// component on that object. ReadReference cannot be used here because it allows "ref" as the
    /// only key.
    /// </summary>
    private static object? ReadObjectArgument(JsonElement value, SceneReadContext context, string where)
    {
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out _))
        {
            // No narrower type is known at this point, so the resolver is asked for any Asset;
            // whether it suits the operation is left to Validate.
            return ReadAsset(value, typeof(Asset), context, where);
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var id))
        {
            var target = context.FindObject(id, where);
            if (value.TryGetProperty("component", out var componentName))
            {
                if (componentName.ValueKind != JsonValueKind.String || !context.Registry.TryResolveType(componentName.GetString()!, out var type, out var error))
                {
                    throw context.Error(where, $"bad component in object argument: {componentName}");
                }

                return target.GetComponent(type) ?? throw context.Error(where, $"object '{target.HierarchyPath}' has no {type.Name}");
            }

            return target;
        }

        throw context.Error(where, $"expected {{\"ref\": id}} or {{\"asset\": path}}, found {Describe(value)}");
    }

    internal static string Describe(JsonElement value)
    {
        var text = value.ValueKind switch
        {
            JsonValueKind.String => $"\"{value.GetString()}\"",
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
            _ => value.GetRawText(),
        };
        // Keeps error texts short: anything over 60 characters is cut to 57 plus three dots, which
        // makes 60 again.
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    /// <summary>
    /// Writes one value in the form that Read accepts for the same declared type. Containers and
    /// records call it again for their parts, so the caller needs only to have written the property
    /// name, if there is one.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, object? value, Type type, SceneWriteContext context)
    {
        switch (value)
        {
            // Null strings need the declared type, as a null value has no runtime type; they are
            // stored as an empty text, while other nulls become JSON null.
            case null when typeof(string) == type:
                writer.WriteStringValue(string.Empty);
                return;
            case null:
                writer.WriteNullValue();
                return;
            case bool b:
                writer.WriteBooleanValue(b);
                return;
            case int i:
                writer.WriteNumberValue(i);
                return;
            case long l:
                writer.WriteNumberValue(l);
                return;
            case float f:
                WriteNumber(writer, f);
                return;
            case double d:
                WriteNumber(writer, d);
                return;
            case string s:
                writer.WriteStringValue(s);
                return;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                return;
            case Vector2 v2:
                WriteFloats(writer, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(writer, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(writer, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteFloats(writer, q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                WriteFloats(writer, c.R, c.G, c.B, c.A);
                return;
            case SceneObject o:
                WriteReference(writer, o, context);
                return;
            case Transform t:
                WriteReference(writer, t.SceneObject, context);
                return;
            case Component component:
                // Only the owning object's id is stored; on reading, the type of the field finds
                // the component again.
                WriteReference(writer, component.SceneObject, context);
                return;
            case Asset asset:
                var path = context.PathOf(asset);
                // An asset without a known path cannot be named in the file, so the field is
                // stored as null, which ReadAsset accepts.
                if (path is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    writer.WriteStartObject();
                    writer.WriteString("asset", path);
                    writer.WriteEndObject();
                }

                return;
            case EventListBase list:
                WriteEventList(writer, list, context);
                return;
            // The declared type must be an array or List<T>. Other enumerable objects go on to the
            // default case and are written by their fields.
            case IEnumerable items when ElementType(type) is { } element:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item, element, context);
                }

                writer.WriteEndArray();
                return;
            default:
                writer.WriteStartObject();
                // The remaining values are treated as records. Fields of unsupported types are
                // left out, so one such field does not stop the rest of the record from being
                // written.
                foreach (var field in SceneFields.Of(value.GetType()))
                {
                    if (IsSupported(field.FieldType, null))
                    {
                        writer.WritePropertyName(field.Name);
                        Write(writer, field.GetValue(value), field.FieldType, context);
                    }
                }

                writer.WriteEndObject();
                return;
        }
    }

    /// <summary>
    /// WriteNumberValue throws for infinities and NaN, so these are written as the texts that
    /// ReadNumber recognises.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter writer, double value)
    {
        if (double.IsPositiveInfinity(value))
        {
            writer.WriteStringValue("Infinity");
        }
        else if (double.IsNegativeInfinity(value))
        {
            writer.WriteStringValue("-Infinity");
        }
        else if (double.IsNaN(value))
        {
            writer.WriteStringValue("NaN");
        }
        else
        {
            writer.WriteNumberValue(value);
        }
    }

    private static void WriteNumber(Utf8JsonWriter writer, float value)
    {
        // Floats have their own path because widening one to double would show its rounding: 0.1f
        // would come out as 0.10000000149011612. The invariant culture matters since the text goes
        // out raw, and a decimal comma would break the JSON.
        if (float.IsFinite(value))
        {
            // The shortest text that reads back as the same float.
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
        }
        else
        {
            // The cast selects the double overload, which handles the non-finite values; without
            // it this method would call itself without end.
            WriteNumber(writer, (double)value);
        }
    }

    /// <summary>
    /// The number of values must suit the limits that Read passes to ReadFloats for the same type,
    /// for example exactly three for a Vector3.
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter writer, params ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (var v in values)
        {
            WriteNumber(writer, v);
        }

        writer.WriteEndArray();
    }

    private static void WriteReference(Utf8JsonWriter writer, SceneObject target, SceneWriteContext context)
    {
        var id = context.IdOf(target);
        // An object that has no id in this write cannot be referred to, so the reference is stored
        // as null and reads back as null.
        if (id is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartObject();
        writer.WriteNumber("ref", id.Value);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Mirrors ReadEventList: the target is a bare id, and the argument is a single key named after
    /// its kind.
    /// </summary>
    private static void WriteEventList(Utf8JsonWriter writer, EventListBase list, SceneWriteContext context)
    {
        writer.WriteStartArray();
        foreach (var entry in list.Entries)
        {
            writer.WriteStartObject();
            // A target without an id in this write is stored as null like a missing one, while the
            // component and operation names are still kept.
            if (entry.Target is not null && context.IdOf(entry.Target) is { } id)
            {
                writer.WriteNumber("target", id);
            }
            else
            {
                writer.WriteNull("target");
            }

            writer.WriteString("component", entry.Component);
            writer.WriteString("operation", entry.Operation);
            // An argument of kind None matches no case and writes no key, which ReadEventList
            // reads back as None.
            switch (entry.Argument.Kind)
            {
                case ArgumentKind.Dynamic:
                    writer.WriteBoolean("dynamic", true);
                    break;
                case ArgumentKind.Bool:
                    writer.WriteBoolean("bool", (bool)entry.Argument.Value!);
                    break;
                case ArgumentKind.Int:
                    writer.WriteNumber("int", (int)entry.Argument.Value!);
                    break;
                case ArgumentKind.Float:
                    writer.WritePropertyName("float");
                    // Goes through WriteNumber so that infinities and NaN are stored as texts, as
                    // for ordinary float fields.
                    WriteNumber(writer, (float)entry.Argument.Value!);
                    break;
                case ArgumentKind.String:
                    writer.WriteString("string", (string)entry.Argument.Value!);
                    break;
                case ArgumentKind.Object:
                    writer.WritePropertyName("object");
                    WriteObjectArgument(writer, entry.Argument.Value, context);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    private static void WriteObjectArgument(Utf8JsonWriter writer, object? value, SceneWriteContext context)
    {
        switch (value)
        {
            case SceneObject o when context.IdOf(o) is { } id:
                writer.WriteStartObject();
                writer.WriteNumber("ref", id);
                writer.WriteEndObject();
                break;
            // Unlike a component field, the argument needs the component's type name beside the
            // id, because ReadObjectArgument has no declared type and would otherwise return the
            // object itself.
            case Component c when context.IdOf(c.SceneObject) is { } cid:
                writer.WriteStartObject();
                writer.WriteNumber("ref", cid);
                writer.WriteString("component", c.GetType().Name);
                writer.WriteEndObject();
                break;
            case Asset a when context.PathOf(a) is { } path:
                writer.WriteStartObject();
                writer.WriteString("asset", path);
                writer.WriteEndObject();
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }
}
