/*
 * Maps parsed JSON onto settings objects by reflection. Fill looks up each JSON property with
 * FindField and stores it through SetField, which has Read convert the value to the field's type;
 * Read calls ReadItems for lists and Fill again for nested classes, so the three recurse together.
 * SettingsAssets enters through Fill for whole files and through FindField and SetField for single
 * field overrides. A path such as servers[1].url grows along the way, and Error puts it into the
 * exception. Values are stored as they are read, so a failure leaves the earlier fields already
 * changed.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Zelvo.Platform.Settings;

/// <summary>
/// Fills an object's public instance fields from JSON by field name. Strict: an unknown field, a null, a wrong type,
/// an unknown enum name or a number out of range is an error naming the file and the field. Fields the JSON leaves
/// out keep their values. Supported: text, bool, int, long, float, double, enums (by name), lists and arrays of
/// these, and nested classes with public fields.
/// </summary>
internal static class SettingsJson
{
    public static void Fill(object target, JsonElement json, string file, string where)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Error(file, where, $"expected a JSON object, found {json.ValueKind}");
        }

        var type = target.GetType();
        // Properties apply in document order, so when a name occurs twice the later value stays.
        foreach (var property in json.EnumerateObject())
        {
            var field = FindField(type, property.Name) ?? throw Error(file, Join(where, property.Name), $"{type.Name} has no field '{property.Name}'");
            SetField(target, field, property.Value, file, Join(where, property.Name));
        }
    }

    public static FieldInfo? FindField(Type type, string name)
    {
        // The lookup is case-sensitive and covers inherited public fields. Readonly fields count
        // as missing, so the caller reports them as unknown.
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        return field is { IsInitOnly: false, IsLiteral: false } ? field : null;
    }

    /// <summary>
    /// The file argument is only a label for messages; field overrides pass text such as "override
    /// NAME.field" instead of a path.
    /// </summary>
    public static void SetField(object target, FieldInfo field, JsonElement value, string file, string where) =>
        field.SetValue(target, Read(value, field.FieldType, file, where));

    private static object Read(JsonElement value, Type type, string file, string where)
    {
        // List items and nested fields pass through here as well, so null is rejected at any
        // depth.
        if (value.ValueKind == JsonValueKind.Null)
        {
            throw Error(file, where, $"null is not a value for a {Describe(type)}");
        }

        try
        {
            if (type == typeof(string))
            {
                return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Mismatch(file, where, type, value);
            }

            if (type == typeof(bool))
            {
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Mismatch(file, where, type, value);
            }

            if (type.IsEnum)
            {
                var name = value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Mismatch(file, where, type, value);
                // The name is compared exactly first because Enum.Parse alone would also take
                // numeric text such as "1" or a comma-separated combination.
                return Enum.GetNames(type).Contains(name, StringComparer.Ordinal)
                    ? Enum.Parse(type, name)
                    : throw Error(file, where, $"'{name}' is not one of {string.Join(", ", Enum.GetNames(type))}");
            }

            if (type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double))
            {
                if (value.ValueKind != JsonValueKind.Number)
                {
                    throw Mismatch(file, where, type, value);
                }

                // Boxed one by one: a conditional expression would widen every branch to double.
                if (type == typeof(int))
                {
                    // GetInt32 throws FormatException for a fraction or an overflow, so 2.5 or
                    // 3000000000 ends in the "does not fit" message below.
                    return value.GetInt32();
                }

                if (type == typeof(long))
                {
                    return value.GetInt64();
                }

                // The cast keeps a float boxed as a float; SetValue does not narrow a boxed double
                // into a float field.
                return type == typeof(float) ? (object)value.GetSingle() : value.GetDouble();
            }

            if (type.IsArray && type.GetArrayRank() == 1)
            {
                // An array needs its length up front, so the items are collected in a list first
                // and then copied.
                var items = ReadItems(value, type.GetElementType()!, file, where);
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                items.CopyTo(array, 0);
                return array;
            }

            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                return ReadItems(value, type.GetGenericArguments()[0], file, where);
            }

            // Structs, delegates, System types and classes without a public parameterless
            // constructor fail this test and reach the error at the end.
            if (type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null &&
                type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            {
                // The nested object is built anew rather than taken from the target, so fields its
                // JSON leaves out get the class's initial values, not those an earlier file had
                // set.
                var nested = Activator.CreateInstance(type)!;
                Fill(nested, value, file, where);
                return nested;
            }
        }
        catch (FormatException)
        {
            // Only number conversion problems arrive here as FormatException; errors made by Error
            // are of another type and pass through with the inner path intact.
            throw Error(file, where, $"{value.GetRawText()} does not fit a {Describe(type)}");
        }

        throw Error(file, where, $"a field of type {type.Name} cannot be set from a settings file");
    }

    /// <summary>
    /// Returns a real List of the element type, which can go straight into a list field. The index
    /// joins the path, so a bad third item of ports is reported as ports[2].
    /// </summary>
    private static IList ReadItems(JsonElement value, Type element, string file, string where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(file, where, typeof(List<>).MakeGenericType(element), value);
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            list.Add(Read(item, element, file, $"{where}[{i++}]"));
        }

        return list;
    }

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(string) => "text",
        _ when type == typeof(bool) => "boolean",
        _ when type == typeof(int) => "32-bit integer",
        _ when type == typeof(long) => "64-bit integer",
        _ when type == typeof(float) || type == typeof(double) => "number",
        _ when type.IsEnum => $"{type.Name} name",
        _ when type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) => "list",
        _ => type.Name,
    };

    private static SettingsAssetException Mismatch(string file, string where, Type type, JsonElement value) =>
        Error(file, where, $"expected a {Describe(type)}, found {value.ValueKind.ToString().ToLowerInvariant()} {Shorten(value.GetRawText())}");

    /// <summary>
    /// Text over 60 characters is cut to 57 plus three dots, so a large object in the wrong place
    /// does not flood the message.
    /// </summary>
    private static string Shorten(string raw) => raw.Length > 60 ? raw[..57] + "..." : raw;

    private static string Join(string where, string name) => where.Length == 0 ? name : $"{where}.{name}";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? or in a
    /// conditional expression. An empty path, as for the root value, drops the field part.
    /// </summary>
    public static SettingsAssetException Error(string file, string where, string problem) =>
        new($"{file}: {(where.Length > 0 ? $"field '{where}': " : string.Empty)}{problem}");
}
