namespace Zelvo.Platform.Assets;

/// <summary>Something loaded from a file or a bundle (a texture, a sprite, a sound, a model...), shared by reference.</summary>
public abstract class Asset
{
    /// <summary>The asset's name: its file name without extension unless the bundle says otherwise.</summary>
    public string Name { get; set; } = string.Empty;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
