using System.Collections.Concurrent;
using System.Reflection;

namespace Zelvo.Platform.Binding;

/// <summary>
/// The fields of a type that scene files fill and clones copy: public instance fields the system declares,
/// and engine members marked <see cref="BindableAttribute"/>. Same rules for every type, registered or not.
/// </summary>
public static class SceneFields
{
    private static readonly Assembly EngineAssembly = typeof(SceneFields).Assembly;
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<BoundField>> Cache = new();

    public static IReadOnlyList<BoundField> Of(Type type) => Cache.GetOrAdd(type, Build);

    internal static bool IsListed(MemberInfo member)
    {
        var declaring = member.DeclaringType;
        if (declaring is null || declaring == typeof(object) || declaring == typeof(ValueType))
        {
            return false;
        }

        return declaring.Assembly != EngineAssembly || member.GetCustomAttribute<BindableAttribute>() is not null;
    }

    internal static string SceneName(MemberInfo member) => member.GetCustomAttribute<BindableAttribute>()?.SceneName ?? member.Name;

    private static IReadOnlyList<BoundField> Build(Type type)
    {
        var result = new List<BoundField>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

        // Base classes first, so fields keep their declared order from the root of the hierarchy down.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(Public | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.IsLiteral && IsListed(field) && seen.Add(SceneName(field)))
                {
                    result.Add(new BoundField(SceneName(field), field, null));
                }
            }

            foreach (var property in t.GetProperties(Public | BindingFlags.DeclaredOnly))
            {
                if (property.GetCustomAttribute<BindableAttribute>() is not null && property.GetMethod is { IsPublic: true } &&
                    property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0 && seen.Add(SceneName(property)))
                {
                    result.Add(new BoundField(SceneName(property), null, property));
                }
            }
        }

        return result;
    }
}
