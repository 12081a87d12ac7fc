using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied by an optional texture, lit or unlit, opaque or blended.
/// Drawn textures are assets the renderer can read pixels from (<see cref="IRgbaImage"/>).
/// </summary>
public sealed class Material
{
    [Bindable("color")]
    public Color Color { get; set; } = Color.White;

    [Bindable("texture")]
    public Asset? Texture { get; set; }

    [Bindable("shading")]
    public MaterialShading Shading { get; set; } = MaterialShading.Lit;

    /// <summary>Blends with what is behind using the colour's alpha; drawn after opaque surfaces, back to front.</summary>
    [Bindable("transparent")]
    public bool Transparent { get; set; }

    /// <summary>True when the surface is blended rather than drawn opaque.</summary>
    public bool IsBlended => Transparent || Color.A < 1f;
}
