using System.Reflection;

namespace Zelvo.Platform.Binding;

/// <summary>An operation that scene text may call: no argument, or one argument of a bindable type.</summary>
public sealed class BoundOperation
{
    private readonly MethodInvoker? invoker;
    private readonly MemberInfo member;

    internal BoundOperation(string name, MethodInfo method)
    {
        Name = name;
        member = method;
        var parameters = method.GetParameters();
        ParameterType = parameters.Length == 0 ? null : parameters[0].ParameterType;
        invoker = MethodInvoker.Create(method);
    }

    internal BoundOperation(string name, PropertyInfo property)
    {
        Name = name;
        member = property;
        ParameterType = property.PropertyType;
        invoker = MethodInvoker.Create(property.SetMethod!);
    }

    internal BoundOperation(string name, FieldInfo field)
    {
        Name = name;
        member = field;
        ParameterType = field.FieldType;
    }

    public string Name { get; }

    /// <summary>Type of the one argument, or null for an operation without arguments.</summary>
    public Type? ParameterType { get; }

    /// <summary>True when the operation sets a field or property rather than calling a method.</summary>
    public bool IsSetter => member is not MethodInfo;

    internal void Invoke(object target, object? argument)
    {
        if (member is FieldInfo field)
        {
            field.SetValue(target, argument);
        }
        else if (ParameterType is null)
        {
            invoker!.Invoke(target);
        }
        else
        {
            invoker!.Invoke(target, argument);
        }
    }

    public override string ToString() => ParameterType is null ? $"{Name}()" : $"{Name}({ParameterType.Name})";
}

/// <summary>A field that scene files may fill.</summary>
public sealed class BoundField
{
    private Func<object, object?>? getter;
    private Action<object, object?>? setter;

    internal BoundField(string name, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Field = field;
        Property = property;
        FieldType = field?.FieldType ?? property!.PropertyType;
    }

    public string Name { get; }

    public Type FieldType { get; }

    internal FieldInfo? Field { get; }

    internal PropertyInfo? Property { get; }

    // Clones of templates read and write the same fields over and over: past a few uses a compiled accessor is far
    // cheaper than a reflection call, while fields used once or twice (most of a scene load) never pay for compiling.
    private const int UsesBeforeCompiling = 16;
    private int gets;
    private int sets;

    public object? GetValue(object target)
    {
        if (getter is not null)
        {
            return getter(target);
        }

        if (++gets >= UsesBeforeCompiling)
        {
            getter = CompileGetter();
        }

        return Field is not null ? Field.GetValue(target) : Property!.GetValue(target);
    }

    public void SetValue(object target, object? value)
    {
        if (setter is not null)
        {
            setter(target, value);
            return;
        }

        if (++sets >= UsesBeforeCompiling)
        {
            setter = CompileSetter();
        }

        if (Field is not null)
        {
            Field.SetValue(target, value);
        }
        else
        {
            Property!.SetValue(target, value);
        }
    }

    private Func<object, object?> CompileGetter()
    {
        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var owner = System.Linq.Expressions.Expression.Convert(target, (Field?.DeclaringType ?? Property!.DeclaringType)!);
        System.Linq.Expressions.Expression member = Field is not null
            ? System.Linq.Expressions.Expression.Field(owner, Field)
            : System.Linq.Expressions.Expression.Property(owner, Property!);
        var body = System.Linq.Expressions.Expression.Convert(member, typeof(object));
        return System.Linq.Expressions.Expression.Lambda<Func<object, object?>>(body, target).Compile();
    }

    private Action<object, object?> CompileSetter()
    {
        // Value-type owners (records that are structs) need the boxed copy written, which only reflection does.
        var declaring = (Field?.DeclaringType ?? Property!.DeclaringType)!;
        if (declaring.IsValueType || (Field is not null && Field.IsInitOnly))
        {
            return Field is not null ? Field.SetValue : Property!.SetValue;
        }

        var target = System.Linq.Expressions.Expression.Parameter(typeof(object), "target");
        var value = System.Linq.Expressions.Expression.Parameter(typeof(object), "value");
        var owner = System.Linq.Expressions.Expression.Convert(target, declaring);
        System.Linq.Expressions.Expression member = Field is not null
            ? System.Linq.Expressions.Expression.Field(owner, Field)
            : System.Linq.Expressions.Expression.Property(owner, Property!);
        System.Linq.Expressions.Expression converted = System.Linq.Expressions.Expression.Convert(value, FieldType);
        if (FieldType.IsValueType)
        {
            // As reflection does: null writes the type's default.
            converted = System.Linq.Expressions.Expression.Condition(
                System.Linq.Expressions.Expression.Equal(value, System.Linq.Expressions.Expression.Constant(null)),
                System.Linq.Expressions.Expression.Default(FieldType),
                converted);
        }

        var assign = System.Linq.Expressions.Expression.Assign(member, converted);
        return System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
