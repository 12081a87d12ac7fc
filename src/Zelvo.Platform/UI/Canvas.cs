using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// The root of a user interface. A screen-space canvas covers the screen: its rectangle is the screen size
/// divided by the scale factor, which comes from the reference resolution (portrait 1080 × 1920 by default)
/// matched by width, height or a blend. A world-space canvas is a panel in the scene, hit-tested through its
/// camera. The UI system lays canvases out and hit-tests them every frame.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float scaleFactor = 1f;
    private int screenVersion = -1;
    private Vector2 appliedReference;
    private float appliedMatch = -1f;
    private CanvasScaleMode appliedMode;
    private CanvasRenderMode appliedRenderMode;

    internal readonly List<Graphic> drawList = [];
    internal readonly List<LayoutGroupBase> layoutList = [];
    internal readonly List<ContentSizeFitter> fitterList = [];
    internal int registrationOrder;

    [Bindable("renderMode")]
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    [Bindable("scaleMode")]
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen the layout is designed for; portrait 1080 × 1920 by default.</summary>
    [Bindable("referenceResolution")]
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height, values between blend both (logarithmically).</summary>
    [Bindable("matchWidthOrHeight")]
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Higher orders draw later (on top) and are hit-tested first.</summary>
    [Bindable("sortingOrder")]
    public int SortingOrder { get; set; }

    /// <summary>The object whose camera sees a world-space canvas (it carries an <see cref="IViewCamera"/> component).</summary>
    [Bindable("worldCamera")]
    public SceneObject? WorldCameraObject { get; set; }

    /// <summary>Set in code when the camera is not a component (tests, hosts).</summary>
    public IViewCamera? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit. Set it directly in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [Bindable("scaleFactor")]
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value > 0f ? value : 1f;
            screenVersion = -1;
        }
    }

    /// <summary>The canvas's own layout rectangle (added when missing).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>The graphics of this canvas in draw order (first drawn first), as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    /// <summary>The camera used for hit testing a world-space canvas, or null.</summary>
    public IViewCamera? ResolveCamera()
    {
        if (WorldCamera is not null)
        {
            return WorldCamera;
        }

        var cameraObject = WorldCameraObject;
        if (cameraObject is null || cameraObject.IsDestroyed)
        {
            return null;
        }

        var components = cameraObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IViewCamera camera && !components[i].IsDestroyed)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>The nearest canvas on the object or its parents.</summary>
    public static Canvas? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        for (var t = sceneObject.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>True when another canvas above this one owns its layout and hit testing.</summary>
    public bool IsNested => Transform.Parent is { } parent && Of(parent.SceneObject) is not null;

    protected override void OnEnabled()
    {
        screenVersion = -1;
        UISystem.Of(Engine).AddCanvas(this);
        ApplyScreen(Screen.Of(Engine));
    }

    protected override void OnDisabled()
    {
        UISystem.Of(Engine).RemoveCanvas(this);
        if (GetComponent<LayoutRect>() is { } rect)
        {
            rect.IsDrivenByCanvas = false;
        }
    }

    /// <summary>Scale factor of <paramref name="mode"/> for a screen of the given size.</summary>
    public static float ComputeScaleFactor(CanvasScaleMode mode, Vector2 screen, Vector2 reference, float match, float constant)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0f || reference.Y <= 0f)
        {
            return constant;
        }

        match = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Fits a screen-space canvas to the screen; cheap when nothing changed.</summary>
    internal void ApplyScreen(Screen screen)
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace || IsNested)
        {
            if (GetComponent<LayoutRect>() is { IsDrivenByCanvas: true } driven)
            {
                driven.IsDrivenByCanvas = false;
            }

            appliedRenderMode = RenderMode;
            return;
        }

        if (screen.Version == screenVersion && appliedReference == ReferenceResolution && appliedMatch == MatchWidthOrHeight &&
            appliedMode == ScaleMode && appliedRenderMode == RenderMode)
        {
            return;
        }

        screenVersion = screen.Version;
        appliedReference = ReferenceResolution;
        appliedMatch = MatchWidthOrHeight;
        appliedMode = ScaleMode;
        appliedRenderMode = RenderMode;

        var size = new Vector2(screen.Width, screen.Height);
        scaleFactor = ComputeScaleFactor(ScaleMode, size, ReferenceResolution, MatchWidthOrHeight, scaleFactor);
        var rect = LayoutRect;
        rect.IsDrivenByCanvas = true;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(scaleFactor, scaleFactor, scaleFactor);
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition3D = Vector3.Zero;
        rect.SizeDelta = size / scaleFactor;
        rect.SetDrivingRect(new Rect(0f, 0f, size.X, size.Y));
    }

    /// <summary>Converts a screen point to the canvas's own space (its rectangle's space); false when it misses the canvas plane.</summary>
    public bool ScreenToCanvasPoint(Vector2 screenPoint, out Vector2 canvasPoint, out float distance)
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var origin = Transform.Position;
            canvasPoint = new Vector2((screenPoint.X - origin.X) / scaleFactor, (screenPoint.Y - origin.Y) / scaleFactor);
            distance = 0f;
            return true;
        }

        canvasPoint = default;
        distance = float.PositiveInfinity;
        var camera = ResolveCamera();
        if (camera is null)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        var toWorld = Transform.LocalToWorld;
        var planePoint = toWorld.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toWorld));
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var t = Vector3.Dot(planePoint - ray.Origin, normal) / denominator;
        if (t < 0f)
        {
            return false;
        }

        var hit = ray.GetPoint(t);
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        var local = Vector3.Transform(hit, toLocal);
        canvasPoint = new Vector2(local.X, local.Y);
        distance = t;
        return true;
    }
}
