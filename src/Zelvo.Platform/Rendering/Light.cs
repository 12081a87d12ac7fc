using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>A light of lit materials. The renderer uses the first four directional and four point lights.</summary>
public sealed class Light : Behaviour
{
    [Bindable("kind")]
    public LightKind Kind { get; set; } = LightKind.Directional;

    [Bindable("color")]
    public Color Color { get; set; } = Color.White;

    [Bindable("intensity")]
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in world units at which a point light's contribution reaches zero.</summary>
    [Bindable("range")]
    public float Range { get; set; } = 10f;

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
