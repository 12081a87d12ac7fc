namespace ZelvoApp;

/// <summary>
/// What one package archive may unpack to. Checked against the bytes actually inflated, not the sizes the
/// archive declares, so a hostile archive cannot fill the disk.
/// </summary>
public sealed record AppZipLimits
{
    private const long Megabyte = 1024L * 1024L;

    /// <summary>Bounds for a package of unknown size.</summary>
    public static AppZipLimits Default { get; } = new();

    /// <summary>Largest single file, in bytes.</summary>
    public long MaxEntryBytes { get; init; } = 4096 * Megabyte;

    /// <summary>Largest sum of all files, in bytes.</summary>
    public long MaxTotalBytes { get; init; } = 8192 * Megabyte;

    /// <summary>Most entries the archive may hold.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>
    /// Bounds for a package the catalogue gives as <paramref name="sizeMegabytes"/>: four times that plus 64 MB,
    /// a generous margin over the little a bundle shrinks when zipped.
    /// </summary>
    public static AppZipLimits ForPackageSize(int sizeMegabytes)
    {
        var total = ((long)Math.Max(sizeMegabytes, 0) * 4 * Megabyte) + (64 * Megabyte);
        return new AppZipLimits { MaxEntryBytes = total, MaxTotalBytes = total };
    }
}
