namespace Zelvo.CrashSafety;

/// <summary>An experience of the sample catalogue that the menu lists and that can be installed.</summary>
internal sealed record SampleEntry(int Id, string Name, string Folder, bool Zip, bool LowQuality)
{
    /// <summary>The listed, active entries of content/catalogue (hidden and inactive ones cannot be tapped).</summary>
    public static IReadOnlyList<SampleEntry> Installable { get; } =
    [
        new(1, "Bosque Mágico", "bosquemagico", Zip: false, LowQuality: false),
        new(2, "Ciudad Nocturna", "ciudadnocturna", Zip: true, LowQuality: true),
        new(3, "Anotaciones", "anotaciones", Zip: false, LowQuality: false),
        new(6, "Mi Cuento", "micuento", Zip: false, LowQuality: true),
    ];
}
