namespace Zelvo.Platform.Bundles;

/// <summary>
/// Bounds on what a bundle may hold, checked on the bytes actually unpacked (never on the sizes the zip
/// headers announce), so a small file that unpacks to gigabytes is refused before it fills memory.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Largest bundle file read.</summary>
    public long MaxFileBytes { get; init; } = 1L << 30;

    /// <summary>Most entries (folders included) in the zip.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Largest sum of the unpacked sizes of all entries.</summary>
    public long MaxUnpackedBytes { get; init; } = 1L << 30;

    /// <summary>Largest unpacked manifest.</summary>
    public int MaxManifestBytes { get; init; } = 1 << 20;
}
