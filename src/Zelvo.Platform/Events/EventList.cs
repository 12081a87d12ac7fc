using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Events;

/// <summary>
/// An ordered list of callbacks: the entries set in the scene run first, then the listeners added at
/// run time, in the order they were added. Clearing removes only the run-time listeners.
/// </summary>
public abstract class EventListBase
{
    /// <summary>Callbacks set in the scene.</summary>
    public List<EventEntry> Entries { get; } = [];

    /// <summary>The type of the list's own argument, or null for a plain list.</summary>
    public abstract Type? ArgumentType { get; }

    /// <summary>Number of run-time listeners.</summary>
    public abstract int ListenerCount { get; }

    public abstract void RemoveAllListeners();

    /// <summary>Checks an entry against the allow-list; returns an error text, or null when it binds.</summary>
    public string? Validate(EventEntry entry, ComponentRegistry registry) => Resolve(entry, registry, out _);

    internal string? Resolve(EventEntry entry, ComponentRegistry registry, out BoundOperation? operation)
    {
        operation = null;
        if (!registry.TryResolveType(entry.Component, out var type, out var error))
        {
            return error;
        }

        var parameterType = entry.Argument.ParameterType(ArgumentType);
        if (entry.Argument.Kind == ArgumentKind.Dynamic && ArgumentType is null)
        {
            return $"'{entry.Operation}' asks for the list's own argument, but the list has none";
        }

        operation = registry.FindOperation(type, entry.Operation, parameterType);
        if (operation is null)
        {
            var wanted = parameterType is null ? "no argument" : $"an argument of type {parameterType.Name}";
            return $"{type.Name} has no operation or field '{entry.Operation}' taking {wanted}";
        }

        entry.resolvedType = type;
        entry.resolvedOperation = operation;
        return null;
    }

    protected void InvokeEntries(object? dynamicArgument)
    {
        // Entries may be removed by the callbacks they run; walk a stable count.
        var count = Entries.Count;
        for (var i = 0; i < count && i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var target = entry.Target;
            if (target is null || target.IsDestroyed || entry.failed)
            {
                continue;
            }

            var engine = target.Engine;
            if (entry.resolvedOperation is null)
            {
                var error = Resolve(entry, engine.Registry, out _);
                if (error is not null)
                {
                    entry.failed = true;
                    engine.Log.Error($"Event entry {entry}: {error}", target);
                    continue;
                }
            }

            object? receiver = entry.resolvedType == typeof(SceneObject) ? target : target.GetComponent(entry.resolvedType!);
            if (receiver is null)
            {
                continue;
            }

            var argument = entry.Argument.Kind == ArgumentKind.Dynamic ? dynamicArgument : entry.Argument.Value;
            ComponentRegistry.Invoke(engine, entry.resolvedOperation!, receiver, argument);
        }
    }
}

/// <summary>A plain event list, without argument.</summary>
public sealed class EventList : EventListBase
{
    private readonly List<Action> listeners = [];

    public override Type? ArgumentType => null;

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokeEntries(null);
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            listeners[i]();
        }
    }
}

/// <summary>
/// An event list with one argument: text, 32-bit integer, 32-bit float, bool or a 2D vector. Components may name
/// their own list types by deriving from it (with a public parameterless constructor).
/// </summary>
public class EventList<T> : EventListBase
{
    private readonly List<Action<T>> listeners = [];

    public override Type? ArgumentType => typeof(T);

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        InvokeEntries(argument);
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++)
        {
            listeners[i](argument);
        }
    }
}
