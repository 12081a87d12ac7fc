namespace Zelvo.Platform.Events;

/// <summary>What a scene entry of an event list passes to its operation.</summary>
public enum ArgumentKind
{
    /// <summary>No argument.</summary>
    None = 0,

    /// <summary>The argument the list was invoked with.</summary>
    Dynamic = 1,
    Bool = 2,
    Int = 3,
    Float = 4,
    String = 5,

    /// <summary>An object, component or asset reference.</summary>
    Object = 6,
}

/// <summary>A constant (or the list's own) argument of an event entry.</summary>
public readonly record struct EventArgument(ArgumentKind Kind, object? Value)
{
    public static EventArgument None => new(ArgumentKind.None, null);

    public static EventArgument Dynamic => new(ArgumentKind.Dynamic, null);

    public static EventArgument Of(bool value) => new(ArgumentKind.Bool, value);

    public static EventArgument Of(int value) => new(ArgumentKind.Int, value);

    public static EventArgument Of(float value) => new(ArgumentKind.Float, value);

    public static EventArgument Of(string value) => new(ArgumentKind.String, value);

    public static EventArgument OfObject(object? value) => new(ArgumentKind.Object, value);

    /// <summary>The CLR type the operation must take, or null for none (objects: the reference's own type).</summary>
    public Type? ParameterType(Type? dynamicType) => Kind switch
    {
        ArgumentKind.None => null,
        ArgumentKind.Dynamic => dynamicType,
        ArgumentKind.Bool => typeof(bool),
        ArgumentKind.Int => typeof(int),
        ArgumentKind.Float => typeof(float),
        ArgumentKind.String => typeof(string),
        _ => Value?.GetType() ?? typeof(object),
    };
}
