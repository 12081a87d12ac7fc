using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>Draws a built-in shape or a model asset at its object's transform with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Bindable("mesh")]
    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;

    /// <summary>A model asset; drawn instead of <see cref="Mesh"/> when set and the host can load it.</summary>
    [Bindable("model")]
    public Asset? Model { get; set; }

    [Bindable("material")]
    public Material Material { get; set; } = new();

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
