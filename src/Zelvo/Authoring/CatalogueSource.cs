namespace Zelvo.Authoring;

/// <summary>
/// A content source folder as described by its "catalogue.json": where the packages go on the server, the shared
/// package versions and the experiences in display order.
/// </summary>
public sealed record CatalogueSource
{
    public const string FileName = "catalogue.json";

    public required string Folder { get; init; }

    public string AppDirectory { get; init; } = "ZelvoApp";

    public string JsonName { get; init; } = "ZelvoJson";

    public string MsgName { get; init; } = "msg";

    public string ImagesName { get; init; } = "Images";

    public ImagesForm ImagesType { get; init; } = ImagesForm.Bundle;

    public CatalogueIdentifiers Identifiers { get; init; } = new();

    public int ImagesVersion { get; init; } = 1;

    public int MsgVersion { get; init; } = 1;

    public bool MsgVisible { get; init; } = true;

    public IReadOnlyList<SourceEntry> Experiences { get; init; } = [];

    public string MsgFolder => Path.Combine(Folder, "msg");

    public string ImagesFolder => Path.Combine(Folder, "images");

    public string ExperienceFolder(SourceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return Path.Combine(Folder, "experiences", entry.Folder);
    }
}
