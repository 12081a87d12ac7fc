using System.Numerics;

namespace Zelvo.Platform.Bundles;

/// <summary>One asset of a bundle: the name it loads by, its entry path, its kind and (sprites only) its pivot.</summary>
public sealed record BundleManifestAsset(string Name, string Path, BundleAssetKind Kind, Vector2 Pivot);
