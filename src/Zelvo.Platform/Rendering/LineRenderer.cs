using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>A polyline of constant width facing the camera, through <see cref="Points"/>.</summary>
public sealed class LineRenderer : Behaviour
{
    [Bindable("points")]
    public List<Vector3> Points { get; set; } = [];

    /// <summary>Width in world units.</summary>
    [Bindable("width")]
    public float Width { get; set; } = 0.1f;

    [Bindable("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Points are world positions when true, else relative to the object's transform.</summary>
    [Bindable("useWorldSpace")]
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    [Bindable("loop")]
    public bool Loop { get; set; }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Points.Clear();
        foreach (var p in positions)
        {
            Points.Add(p);
        }
    }

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
