using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.UI;

/// <summary>Draws a texture (a camera image, a video frame, a loaded picture) with a uv rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;

    [Bindable("texture")]
    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture != value)
            {
                texture = value;
                OnVisualChanged();
            }
        }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates: x, y, width, height.</summary>
    [Bindable("uvRect")]
    public System.Numerics.Vector4 UvRectValues { get; set; } = new(0f, 0f, 1f, 1f);

    public Rect UvRect
    {
        get => new(UvRectValues.X, UvRectValues.Y, UvRectValues.Z, UvRectValues.W);
        set => UvRectValues = new System.Numerics.Vector4(value.X, value.Y, value.Width, value.Height);
    }

    public override float PreferredWidth => texture is { } s ? s.Width * UvRectValues.Z : 0f;

    public override float PreferredHeight => texture is { } s ? s.Height * UvRectValues.W : 0f;
}
