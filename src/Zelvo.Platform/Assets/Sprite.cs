using System.Numerics;

namespace Zelvo.Platform.Assets;

/// <summary>
/// A rectangle of a texture drawn as a picture. <see cref="Rect"/> is in texture pixels (origin at the top-left,
/// like the texture's rows); <see cref="Pivot"/> is the picture's anchor point in 0..1 of its rectangle with
/// (0, 0) at the bottom-left and (0.5, 0.5) at the centre, as layout rectangles measure (Y up).
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width < 1 || rect.Height < 1 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"rectangle {rect} does not fit the {texture.Width} × {texture.Height} texture '{texture.Name}'");
        }

        if (!(pivot.X is >= 0f and <= 1f) || !(pivot.Y is >= 0f and <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(pivot), $"a pivot is 0..1 on each axis, not {pivot}");
        }

        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    /// <summary>A sprite of the whole texture with its pivot at the centre.</summary>
    public static Sprite OfWholeTexture(Texture texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), name);
    }

    public Texture Texture { get; }

    public PixelRect Rect { get; }

    public Vector2 Pivot { get; }

    /// <summary>Unloading a sprite unloads its texture too: a sprite owns the texture it was decoded with.</summary>
    protected override void OnUnload() => Texture.Unload();
}
