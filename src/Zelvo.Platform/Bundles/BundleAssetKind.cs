namespace Zelvo.Platform.Bundles;

/// <summary>How an asset of a bundle is loaded: pictures are decoded, everything else is handed out as bytes.</summary>
public enum BundleAssetKind
{
    /// <summary>A PNG or JPEG picture loaded as a <see cref="Assets.Sprite"/> with the manifest's pivot.</summary>
    Sprite = 0,

    /// <summary>A PNG or JPEG picture loaded as a <see cref="Assets.Texture"/>.</summary>
    Texture = 1,

    Audio = 2,
    Video = 3,
    Model = 4,
    Font = 5,
    Animator = 6,
    Other = 7,
}
