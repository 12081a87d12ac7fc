namespace Zelvo.Authoring;

/// <summary>One catalogue entry as the app reads it; <see cref="Size"/> is in whole megabytes.</summary>
public sealed record CatalogueEntry(string Name, int Id, int Version, int Size, bool LowQuality, bool Visible, bool Active, bool Zip, string Orientation);
