/*
 * Brings every enabled canvas up to date and rebuilds the draw list that the pointer hit test
 * reads backwards. For a root canvas, Layout applies the screen, collects the active fitters and
 * groups, lets LayoutRebuilder run them, and only then has Walk read the resulting rectangles.
 * Walk goes down the tree once, passing transform, clip and group settings to children by value
 * and writing the combined result onto each graphic. Hit tests use these lists and values until
 * the next layout replaces them.
 */
using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

public sealed partial class UISystem
{
    /// <summary>Lays out every canvas now: scaling, size fitters, layout groups, then corners, clipping and draw order.</summary>
    public void LayoutAll()
    {
        var screen = Screen.Of(engine);
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per canvas, so one that throws does not stop the rest. Its draw list was
            // already cleared and may stay empty or partial until the next layout.
            try
            {
                Layout(canvas, screen);
            }
            catch (Exception e)
            {
                engine.LogException(e, canvas);
            }
        }
    }

    private void Layout(Canvas canvas, Screen screen)
    {
        canvas.drawList.Clear();
        // A nested canvas keeps an empty draw list: Walk does not stop at canvases, so the
        // graphics below it land in the list of the root canvas being walked.
        if (canvas.IsNested)
        {
            return;
        }

        canvas.ApplyScreen(screen);
        canvas.layoutList.Clear();
        canvas.fitterList.Clear();
        CollectLayout(canvas.Transform, canvas);
        LayoutRebuilder.Run(canvas.fitterList, canvas.layoutList, engine);

        var canvasToWorld = canvas.Transform.LocalToWorld;
        // The walk starts in the canvas's own space, hence the identity matrix, with no clip, full
        // alpha and input allowed.
        var state = new WalkState(Matrix4x4.Identity, false, default, 1f, true, true);
        Walk(canvas.Transform, canvas, canvasToWorld, state, isRoot: true);
    }

    /// <summary>
    /// Parents are added before their children, in sibling order. Inactive branches are skipped
    /// whole, so their groups and fitters do not run.
    /// </summary>
    private static void CollectLayout(Transform node, Canvas canvas)
    {
        var components = node.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroupBase { Enabled: true, IsDestroyed: false } group:
                    canvas.layoutList.Add(group);
                    break;
                case ContentSizeFitter { Enabled: true, IsDestroyed: false } fitter:
                    canvas.fitterList.Add(fitter);
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
            {
                CollectLayout(children[i], canvas);
            }
        }
    }

    /// <summary>
    /// What a node passes down. Being a value, it is copied per branch, so a mask or group affects
    /// only what lies below it and never a sibling.
    /// </summary>
    private readonly record struct WalkState(Matrix4x4 ToCanvas, bool Clipped, Rect Clip, float Alpha, bool Blocks, bool Interactable);

    private static void Walk(Transform node, Canvas canvas, in Matrix4x4 canvasToWorld, WalkState state, bool isRoot)
    {
        var sceneObject = node.SceneObject;
        var toCanvas = state.ToCanvas;
        if (!isRoot)
        {
            // Vectors are rows here, so the child's matrix goes on the left. A child at x 10 under
            // a parent at x 100 with scale 2 ends at 10 * 2 + 100 = 120. The root skips this
            // because its own placement is already in canvasToWorld.
            toCanvas = LocalMatrix(node) * state.ToCanvas;
        }

        var components = sceneObject.Components;
        LayoutRect? rect = null;
        Mask? mask = null;
        var alpha = state.Alpha;
        var blocks = state.Blocks;
        var interactable = state.Interactable;
        // Rectangle, mask and groups are gathered before any graphic is touched, so the order of
        // components on an object does not matter to its graphics.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutRect r when !r.IsDestroyed:
                    rect = r;
                    break;
                case CanvasGroup { Enabled: true, IsDestroyed: false } group:
                    // Replaces everything inherited; otherwise alphas multiply (0.5 inside 0.5
                    // gives 0.25) and one false flag above is enough to block.
                    if (group.IgnoreParentGroups)
                    {
                        alpha = group.Alpha;
                        blocks = group.BlocksRaycasts;
                        interactable = group.Interactable;
                    }
                    else
                    {
                        alpha *= group.Alpha;
                        blocks &= group.BlocksRaycasts;
                        interactable &= group.Interactable;
                    }

                    break;
                case Mask { Enabled: true, IsDestroyed: false } m:
                    mask = m;
                    break;
            }
        }

        var local = rect?.Rect ?? Rect.Zero;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, IsDestroyed: false } graphic)
            {
                graphic.canvas = canvas;
                // The index equals the position in the list. Parents come before children and
                // earlier siblings before later ones, so later entries lie on top.
                graphic.drawIndex = canvas.drawList.Count;
                graphic.SetCorners(toCanvas, canvasToWorld, local);
                // Uses the clip from above: a mask on this same object clips its children, not its
                // own graphic.
                graphic.clipped = state.Clipped;
                graphic.clipRect = state.Clip;
                graphic.groupAlpha = alpha;
                graphic.groupBlocksRaycasts = blocks;
                graphic.groupInteractable = interactable;
                // A graphic hidden by its mask still joins the draw list; only the flag marks it.
                graphic.hiddenByMask = mask is { ShowMaskGraphic: false };
                canvas.drawList.Add(graphic);
            }
        }

        var childState = new WalkState(toCanvas, state.Clipped, state.Clip, alpha, blocks, interactable);
        if (mask is not null && rect is not null)
        {
            var bounds = Bounds(toCanvas, local);
            // Nested masks can only narrow the clip. A mask without a rectangle does not clip at
            // all.
            childState = childState with { Clipped = true, Clip = state.Clipped ? state.Clip.Intersect(bounds) : bounds };
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy && !children[i].SceneObject.IsDestroyed)
            {
                Walk(children[i], canvas, canvasToWorld, childState, isRoot: false);
            }
        }
    }

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        // Shortcut for the plain case: without rotation or scale the matrix is just a translation.
        if (rotation.IsIdentity && scale == Vector3.One)
        {
            return Matrix4x4.CreateTranslation(position);
        }

        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        // Setting the translation last keeps the position unscaled and unrotated, the same as
        // multiplying by a translation matrix at the end.
        m.Translation = position;
        return m;
    }

    /// <summary>
    /// The clip is an upright box, so all four corners are needed: a 100 by 100 mask turned by 45
    /// degrees clips to about 141 by 141.
    /// </summary>
    private static Rect Bounds(in Matrix4x4 toCanvas, Rect local)
    {
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0f), toCanvas);
        var b = Vector3.Transform(new Vector3(local.X, local.YMax, 0f), toCanvas);
        var c = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0f), toCanvas);
        var d = Vector3.Transform(new Vector3(local.XMax, local.Y, 0f), toCanvas);
        var min = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var max = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return Rect.FromMinMax(min, max);
    }
}
