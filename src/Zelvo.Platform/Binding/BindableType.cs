namespace Zelvo.Platform.Binding;

/// <summary>The allow-listed members of one type: what scene text may name on it.</summary>
public sealed class BindableType
{
    internal BindableType(Type type, IReadOnlyDictionary<string, BoundField> fields, IReadOnlyDictionary<string, BoundOperation[]> operations)
    {
        ClrType = type;
        Fields = fields;
        Operations = operations;
    }

    public Type ClrType { get; }

    public string Name => ClrType.Name;

    public IReadOnlyDictionary<string, BoundField> Fields { get; }

    public IReadOnlyDictionary<string, BoundOperation[]> Operations { get; }
}
