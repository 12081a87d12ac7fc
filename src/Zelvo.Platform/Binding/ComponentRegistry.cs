using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Binding;

/// <summary>
/// The allow-list that scene text binds to. Scenes may name only registered component types (and
/// <see cref="SceneObject"/>), their public instance operations and fields, and plain records nested
/// in them. Members that engine types declare are listed only when marked <see cref="BindableAttribute"/>.
/// Nothing else is ever resolved from scene text: no other type, no static member, no property setter.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Type> registered = [];
    private readonly HashSet<Type> records = [];
    private readonly ConcurrentDictionary<Type, BindableType> described = new();

    public ComponentRegistry()
    {
        Register(typeof(SceneObject));
        RegisterAssembly(typeof(ComponentRegistry).Assembly);

        // Curves are a value type of their own: components of the system hold them as scene fields.
        RegisterRecord(typeof(Animation.AnimationCurve));
        RegisterRecord(typeof(Animation.Keyframe));
        RegisterRecord(typeof(Rendering.Material));
    }

    /// <summary>Registers a component type (public, concrete, with a public parameterless constructor) and the records nested in it.</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type != typeof(SceneObject))
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null)
            {
                throw new ArgumentException($"{type.FullName} is not a concrete component type with a parameterless constructor", nameof(type));
            }
        }

        lock (gate)
        {
            if (!registered.Add(type))
            {
                return;
            }

            AddName(type.Name, type);
            AddName(type.FullName!, type);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var nested in t.GetNestedTypes(BindingFlags.Public))
                {
                    if (IsRecordCandidate(nested))
                    {
                        records.Add(nested);
                    }
                }
            }
        }
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers every public concrete component type of the assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }
    }

    /// <summary>Allows a plain record type (public class or struct with public fields) in scene files.</summary>
    public void RegisterRecord(Type type)
    {
        if (!IsRecordCandidate(type))
        {
            throw new ArgumentException($"{type.FullName} is not a plain record type", nameof(type));
        }

        lock (gate)
        {
            records.Add(type);
        }
    }

    public bool IsRegistered(Type type)
    {
        lock (gate)
        {
            return registered.Contains(type);
        }
    }

    public bool IsRecord(Type type)
    {
        lock (gate)
        {
            return records.Contains(type);
        }
    }

    /// <summary>Finds a registered type by its simple or full name.</summary>
    public bool TryResolveType(string name, out Type type, out string error)
    {
        lock (gate)
        {
            if (ambiguous.Contains(name))
            {
                type = typeof(object);
                error = $"the component name '{name}' is ambiguous; use its full name";
                return false;
            }

            if (byName.TryGetValue(name, out var found))
            {
                type = found;
                error = string.Empty;
                return true;
            }
        }

        type = typeof(object);
        error = $"unknown component type '{name}'";
        return false;
    }

    /// <summary>The allow-listed members of a registered type.</summary>
    public BindableType Describe(Type type)
    {
        if (!IsRegistered(type) && !IsRecord(type))
        {
            throw new ArgumentException($"{type.FullName} is not registered", nameof(type));
        }

        return described.GetOrAdd(type, BuildDescription);
    }

    /// <summary>
    /// The operation of that name taking one argument of <paramref name="argumentType"/> (or none when null).
    /// A field or allow-listed property of that name and type counts as an operation that sets it.
    /// </summary>
    public BoundOperation? FindOperation(Type type, string name, Type? argumentType)
    {
        if (!IsRegistered(type))
        {
            return null;
        }

        var description = Describe(type);
        if (description.Operations.TryGetValue(name, out var overloads))
        {
            foreach (var operation in overloads)
            {
                if (operation.ParameterType == argumentType)
                {
                    return operation;
                }
            }

            if (argumentType is not null)
            {
                foreach (var operation in overloads)
                {
                    if (operation.ParameterType is not null && !operation.ParameterType.IsValueType && operation.ParameterType.IsAssignableFrom(argumentType))
                    {
                        return operation;
                    }
                }
            }
        }

        return null;
    }

    public BoundField? FindField(Type type, string name) =>
        Describe(type).Fields.TryGetValue(name, out var field) ? field : null;

    /// <summary>Calls a bound operation; an exception it throws is logged with the target and does not escape.</summary>
    internal static bool Invoke(Engine engine, BoundOperation operation, object target, object? argument)
    {
        try
        {
            operation.Invoke(target, argument);
            return true;
        }
        catch (Exception e)
        {
            // The operation's own failure: the scene goes on with the next callback.
            var inner = e is TargetInvocationException { InnerException: { } wrapped } ? wrapped : e;
            engine.Log.Error($"{inner.GetType().Name}: {inner.Message} ({target}.{operation.Name})\n{inner.StackTrace}", target);
            return false;
        }
    }

    internal static bool IsBindableArgument(Type type) =>
        type == typeof(bool) || type == typeof(int) || type == typeof(float) || type == typeof(string) ||
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(SceneObject) || type == typeof(Transform) ||
        typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || type.IsEnum;

    private void AddName(string name, Type type)
    {
        if (byName.TryGetValue(name, out var existing) && existing != type)
        {
            ambiguous.Add(name);
            return;
        }

        byName[name] = type;
    }

    private static bool IsRecordCandidate(Type type) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition && !type.IsEnum && !typeof(Component).IsAssignableFrom(type) &&
        !typeof(Asset).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) &&
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static BindableType BuildDescription(Type type)
    {
        var fields = new Dictionary<string, BoundField>(StringComparer.Ordinal);
        var operations = new Dictionary<string, List<BoundOperation>>(StringComparer.Ordinal);
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

        foreach (var field in SceneFields.Of(type))
        {
            fields.TryAdd(field.Name, field);
            if (IsBindableArgument(field.FieldType))
            {
                Add(operations, field.Field is not null ? new BoundOperation(field.Name, field.Field) : new BoundOperation(field.Name, field.Property!));
            }
        }

        foreach (var method in type.GetMethods(Public))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition || !SceneFields.IsListed(method.GetBaseDefinition()))
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length > 1 || parameters.Any(p => p.ParameterType.IsByRef || p.IsOut || !IsBindableArgument(p.ParameterType)))
            {
                continue;
            }

            Add(operations, new BoundOperation(SceneFields.SceneName(method), method));
        }

        return new BindableType(type, fields, operations.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal));
    }

    private static void Add(Dictionary<string, List<BoundOperation>> operations, BoundOperation operation)
    {
        if (!operations.TryGetValue(operation.Name, out var list))
        {
            operations[operation.Name] = list = [];
        }

        // Methods come before setters of the same name, so a method overload wins.
        if (operation.IsSetter)
        {
            list.Add(operation);
        }
        else
        {
            list.Insert(list.FindIndex(o => o.IsSetter) is var i and >= 0 ? i : list.Count, operation);
        }
    }
}
