using System.Numerics;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// Something a canvas draws: an image, a raw image or a text. The layout pass fills in what a renderer and the
/// hit test need (draw order, corners, clip rectangle, group alpha); those values are as of the last pass.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    private readonly Vector2[] canvasQuad = new Vector2[4];
    private readonly Vector3[] worldCorners = new Vector3[4];

    internal Canvas? canvas;
    internal int drawIndex = -1;
    internal Rect clipRect;
    internal bool clipped;
    internal float groupAlpha = 1f;
    internal bool groupBlocksRaycasts = true;
    internal bool groupInteractable = true;
    internal Rect canvasBounds;
    internal bool hiddenByMask;

    /// <summary>The colour set on the graphic (scenes, code, animations).</summary>
    [Bindable("color")]
    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                OnVisualChanged();
            }
        }
    }

    /// <summary>Whether the pointer hit test can stop on this graphic.</summary>
    [Bindable("raycastTarget")]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier from the interaction state of a widget (tint transitions); not saved.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>An extra alpha a widget uses to show or hide a part (a toggle's check mark); not saved.</summary>
    public float FadeAlpha { get; set; } = 1f;

    /// <summary>The colour to draw: colour × tint, alpha × fade × the alpha of the enclosing canvas groups.</summary>
    public Color DrawColor => new(color.R * StateTint.R, color.G * StateTint.G, color.B * StateTint.B, color.A * StateTint.A * FadeAlpha * groupAlpha);

    /// <summary>The canvas that drew this graphic in the last pass.</summary>
    public Canvas? Canvas => canvas;

    /// <summary>Position in the draw order of its canvas (0 first, drawn below the rest); −1 when not drawn.</summary>
    public int DrawIndex => drawIndex;

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public ReadOnlySpan<Vector3> WorldCorners => worldCorners;

    /// <summary>Corners in the canvas's own space, same order.</summary>
    public ReadOnlySpan<Vector2> CanvasCorners => canvasQuad;

    /// <summary>True when a mask above clips the graphic to <see cref="ClipRect"/>.</summary>
    public bool IsClipped => clipped;

    /// <summary>The clip rectangle in canvas space when <see cref="IsClipped"/>.</summary>
    public Rect ClipRect => clipRect;

    /// <summary>False for the graphic of a mask that hides it (it still clips and takes pointer hits).</summary>
    public bool IsDrawn => !hiddenByMask && drawIndex >= 0;

    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float GroupAlpha => groupAlpha;

    /// <summary>False when a canvas group above lets pointer hits pass through.</summary>
    public bool GroupBlocksRaycasts => groupBlocksRaycasts;

    /// <summary>False when a canvas group above is not interactable.</summary>
    public bool GroupInteractable => groupInteractable;

    /// <summary>The graphic's layout rectangle (added when missing).</summary>
    public LayoutRect LayoutRect => GetComponent<LayoutRect>() ?? SceneObject.AddComponent<LayoutRect>();

    /// <summary>Bumped whenever something drawn changes, so renderers can cache.</summary>
    public int VisualVersion { get; private set; }

    protected void OnVisualChanged() => VisualVersion++;

    /// <summary>Natural width for layout groups and size fitters (sprite or text size); 0 when none.</summary>
    public virtual float PreferredWidth => 0f;

    /// <summary>Natural height for layout groups and size fitters.</summary>
    public virtual float PreferredHeight => 0f;

    internal void SetCorners(in Matrix4x4 toCanvas, in Matrix4x4 canvasToWorld, Rect rect)
    {
        Span<Vector3> local = [new(rect.X, rect.Y, 0f), new(rect.X, rect.YMax, 0f), new(rect.XMax, rect.YMax, 0f), new(rect.XMax, rect.Y, 0f)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var c = Vector3.Transform(local[i], toCanvas);
            canvasQuad[i] = new Vector2(c.X, c.Y);
            worldCorners[i] = Vector3.Transform(c, canvasToWorld);
            minX = MathF.Min(minX, c.X);
            minY = MathF.Min(minY, c.Y);
            maxX = MathF.Max(maxX, c.X);
            maxY = MathF.Max(maxY, c.Y);
        }

        canvasBounds = new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when the canvas-space point lies on the graphic and inside its clip rectangle.</summary>
    internal bool ContainsCanvasPoint(Vector2 p)
    {
        if (!canvasBounds.Contains(p) || (clipped && !clipRect.Contains(p)))
        {
            return false;
        }

        // Inside the convex quad: the point is on the same side of all four edges.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = canvasQuad[i];
            var b = canvasQuad[(i + 1) & 3];
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            if (cross == 0f)
            {
                continue;
            }

            var s = cross > 0f ? 1 : -1;
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Every graphic lives on a layout rectangle; one is added when the object has none.</summary>
    protected override void OnCreated()
    {
        if (GetComponent<LayoutRect>() is null)
        {
            SceneObject.AddComponent<LayoutRect>();
        }
    }

    protected override void OnDisabled() => drawIndex = -1;
}
