namespace Zelvo.Authoring;

/// <summary>What a pack wrote: the files (relative to the output root, '/'-separated), the catalogue entries and the warnings.</summary>
public sealed record PackResult(IReadOnlyList<string> Files, IReadOnlyList<CatalogueEntry> Catalogue, IReadOnlyList<string> Warnings);
