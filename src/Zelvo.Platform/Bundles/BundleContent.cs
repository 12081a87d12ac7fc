namespace Zelvo.Platform.Bundles;

/// <summary>A bundle read and checked: its manifest and the unpacked bytes of every listed entry.</summary>
internal sealed record BundleContent(BundleManifest Manifest, Dictionary<string, byte[]> Entries);
