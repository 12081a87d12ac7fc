using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Rendering;

/// <summary>
/// Draws the objects of its culling layers as seen from its object (looking along +Z, Y up).
/// Cameras draw in ascending <see cref="Depth"/>; equal depths keep the order in which they were enabled.
/// It projects as the renderer draws: a vertical field of view over the viewport's aspect, so rays through screen
/// points (world-space canvases, 3D picking) meet what is drawn there.
/// </summary>
public sealed class Camera : Behaviour, IViewCamera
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

    /// <summary>The viewport in pixels from the bottom left of the engine's screen.</summary>
    private (float X, float Y, float Width, float Height) ScreenViewport()
    {
        var screen = Screen.Of(Engine);
        var (x, top, width, height) = PixelViewport(screen.Width, screen.Height);
        return (x, screen.Height - top - height, Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents(float aspect)
    {
        var half = Orthographic ? OrthographicSize : MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return new Vector2(half * aspect, half);
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin lower-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (x, y, width, height) = ScreenViewport();
        var half = HalfExtents(width / height);
        var nx = (((screenPoint.X - x) / width) * 2f) - 1f;
        var ny = (((screenPoint.Y - y) / height) * 2f) - 1f;
        var rotation = Transform.Rotation;
        if (Orthographic)
        {
            var offset = Vector3.Transform(new Vector3(nx * half.X, ny * half.Y, 0f), rotation);
            return new Ray(Transform.Position + offset + (Transform.Forward * NearClipPlane), Transform.Forward);
        }

        return new Ray(Transform.Position, Vector3.Transform(new Vector3(nx * half.X, ny * half.Y, 1f), rotation));
    }

    /// <summary>The screen point (pixels, origin lower-left) of a world position, with its depth in front of the camera as Z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPosition)
    {
        var (x, y, width, height) = ScreenViewport();
        var half = HalfExtents(width / height);
        var local = Vector3.Transform(worldPosition - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var divide = Orthographic ? 1f : (MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z);
        var nx = local.X / divide / half.X;
        var ny = local.Y / divide / half.Y;
        return new Vector3(x + ((nx + 1f) * 0.5f * width), y + ((ny + 1f) * 0.5f * height), local.Z);
    }

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
