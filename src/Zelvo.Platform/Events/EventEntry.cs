using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Events;

/// <summary>
/// A callback set in a scene: an operation (or field) of a component on a target object, with a constant
/// argument or the list's own. <see cref="Component"/> names a registered component type, or "SceneObject"
/// for the object itself.
/// </summary>
public sealed class EventEntry
{
    public EventEntry()
    {
    }

    public EventEntry(SceneObject? target, string component, string operation, EventArgument argument = default)
    {
        Target = target;
        Component = component;
        Operation = operation;
        Argument = argument;
    }

    public SceneObject? Target { get; set; }

    public string Component { get; set; } = string.Empty;

    public string Operation { get; set; } = string.Empty;

    public EventArgument Argument { get; set; }

    internal Type? resolvedType;
    internal BoundOperation? resolvedOperation;
    internal bool failed;

    public EventEntry CloneWith(SceneObject? target) => new(target, Component, Operation, Argument);

    public override string ToString() => $"{Target?.Name ?? "(none)"}.{Component}.{Operation}";
}
