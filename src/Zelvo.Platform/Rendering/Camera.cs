using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>
/// Draws the objects of its culling layers as seen from its object (looking along +Z, Y up).
/// Cameras draw in ascending <see cref="Depth"/>; equal depths keep the order in which they were enabled.
/// </summary>
public sealed class Camera : Behaviour
{
    [Bindable("clearFlags")]
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    [Bindable("backgroundColor")]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    [Bindable("fieldOfView")]
    public float FieldOfView { get; set; } = 60f;

    [Bindable("nearClipPlane")]
    public float NearClipPlane { get; set; } = 0.3f;

    [Bindable("farClipPlane")]
    public float FarClipPlane { get; set; } = 1000f;

    [Bindable("depth")]
    public float Depth { get; set; }

    /// <summary>The part of the screen drawn into, as fractions (x, y from the bottom left, width, height).</summary>
    [Bindable("viewport")]
    public Vector4 Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Bit mask of the object layers this camera draws.</summary>
    [Bindable("cullingMask")]
    public int CullingMask { get; set; } = -1;

    [Bindable("orthographic")]
    public bool Orthographic { get; set; }

    /// <summary>Half the viewport height in world units (orthographic cameras).</summary>
    [Bindable("orthographicSize")]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>True when the camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in pixels of a screen (x and y from the top left), clamped to the screen.</summary>
    public (int X, int Y, int Width, int Height) PixelViewport(int screenWidth, int screenHeight)
    {
        var x0 = Math.Clamp(Viewport.X, 0f, 1f);
        var y0 = Math.Clamp(Viewport.Y, 0f, 1f);
        var x1 = Math.Clamp(Viewport.X + Viewport.Z, 0f, 1f);
        var y1 = Math.Clamp(Viewport.Y + Viewport.W, 0f, 1f);
        var left = (int)MathF.Round(x0 * screenWidth);
        var right = (int)MathF.Round(x1 * screenWidth);
        var bottom = (int)MathF.Round(y0 * screenHeight);
        var top = (int)MathF.Round(y1 * screenHeight);
        return (left, screenHeight - top, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
