namespace Zelvo.Authoring;

/// <summary>One experience of a content source: its catalogue fields and the folder its bundle is built from.</summary>
public sealed record SourceEntry
{
    public required string Name { get; init; }

    /// <summary>The normalised name: the package's folder and file names on the server.</summary>
    public required string NormalisedName { get; init; }

    public required int Id { get; init; }

    public int Version { get; init; } = 1;

    public bool Visible { get; init; } = true;

    public bool Active { get; init; } = true;

    public bool Zip { get; init; }

    public bool LowQuality { get; init; }

    public string Orientation { get; init; } = "portrait";

    /// <summary>Folder under "experiences/" holding the bundle source.</summary>
    public required string Folder { get; init; }

    /// <summary>Scene paths that come first, in this order (the first one is the scene the experience opens).</summary>
    public IReadOnlyList<string> SceneOrder { get; init; } = [];
}
