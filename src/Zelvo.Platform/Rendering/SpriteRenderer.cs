using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>A flat picture in the world, facing −Z of its object, tinted by <see cref="Color"/>; always blended and unlit.</summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>The picture; drawn when the host can read its pixels (<see cref="IRgbaImage"/>), else a tinted rectangle.</summary>
    [Bindable("sprite")]
    public Asset? Sprite { get; set; }

    [Bindable("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units.</summary>
    [Bindable("size")]
    public Vector2 Size { get; set; } = Vector2.One;

    [Bindable("flipX")]
    public bool FlipX { get; set; }

    [Bindable("flipY")]
    public bool FlipY { get; set; }

    /// <summary>Sprites draw in ascending order, then farthest first.</summary>
    [Bindable("sortingOrder")]
    public int SortingOrder { get; set; }

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
