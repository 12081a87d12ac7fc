using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.UI;

/// <summary>
/// Draws a sprite tinted by its colour, whole or filled: a filled image shows only <see cref="FillAmount"/>
/// (0..1) of itself, as a horizontal or vertical band or a radial slice.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private float fillAmount = 1f;

    [Bindable("sprite")]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (sprite != value)
            {
                sprite = value;
                OnVisualChanged();
            }
        }
    }

    /// <summary>A sprite shown in place of <see cref="Sprite"/> (state sprites of a button); not saved.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>What the renderer draws: the override when set, else the sprite.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? sprite;

    [Bindable("type")]
    public ImageType Type { get; set; } = ImageType.Simple;

    [Bindable("fillMethod")]
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The shown part of a filled image, clamped to 0..1.</summary>
    [Bindable("fillAmount")]
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v != fillAmount)
            {
                fillAmount = v;
                OnVisualChanged();
            }
        }
    }

    /// <summary>Where the fill starts: 0 left/bottom/top-of-circle, 1 right/top/right-of-circle (then counted on for radial).</summary>
    [Bindable("fillOrigin")]
    public int FillOrigin { get; set; }

    /// <summary>Radial fills run clockwise.</summary>
    [Bindable("fillClockwise")]
    public bool FillClockwise { get; set; } = true;

    [Bindable("preserveAspect")]
    public bool PreserveAspect { get; set; }

    public override float PreferredWidth => ActiveSprite is { } s ? s.Rect.Width : 0f;

    public override float PreferredHeight => ActiveSprite is { } s ? s.Rect.Height : 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is { } s)
        {
            var rect = LayoutRect;
            rect.SetSizeWithCurrentAnchors(0, s.Rect.Width);
            rect.SetSizeWithCurrentAnchors(1, s.Rect.Height);
        }
    }
}
