namespace Zelvo.Platform.Assets;

/// <summary>What the bytes of a <see cref="BinaryAsset"/> hold; the matching facility decodes them.</summary>
public enum BinaryAssetKind
{
    Other = 0,
    Audio = 1,
    Video = 2,
    Model = 3,
    Font = 4,
    Animator = 5,
}
