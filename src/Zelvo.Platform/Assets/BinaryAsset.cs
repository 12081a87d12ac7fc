namespace Zelvo.Platform.Assets;

/// <summary>Encoded bytes of a sound, video, model, font or animator, kept as they came for the facility that decodes them.</summary>
public sealed class BinaryAsset : Asset
{
    private byte[] bytes;

    /// <summary>Takes ownership of <paramref name="bytes"/>. <paramref name="fileName"/> keeps the extension (decoders go by it).</summary>
    public BinaryAsset(string name, BinaryAssetKind kind, byte[] bytes, string fileName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Kind = kind;
        FileName = fileName;
        this.bytes = bytes;
    }

    public BinaryAssetKind Kind { get; }

    /// <summary>The file or bundle entry the bytes came from, with its extension.</summary>
    public string FileName { get; }

    /// <summary>The bytes; must not be changed (the asset is shared).</summary>
    public ReadOnlyMemory<byte> Bytes => IsUnloaded ? throw new ObjectDisposedException(Name, $"asset '{Name}' was unloaded") : bytes;

    protected override void OnUnload() => bytes = [];
}
