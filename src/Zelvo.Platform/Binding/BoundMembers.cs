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

    public object? GetValue(object target) => Field is not null ? Field.GetValue(target) : Property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (Field is not null)
        {
            Field.SetValue(target, value);
        }
        else
        {
            Property!.SetValue(target, value);
        }
    }
}
