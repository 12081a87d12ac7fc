namespace Zelvo.Authoring;

/// <summary>The suffixes that mark the platform and the reduced-quality variants of a file name.</summary>
public sealed record CatalogueIdentifiers(string Platform = "", string Low = "_low");
