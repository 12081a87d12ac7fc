using Zelvo.Platform.Hosting;
using System.Numerics;
using Zelvo.Platform.Input;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.UI;

/// <summary>
/// The user-interface system of an engine: lays out every canvas once per frame (layout phase) and turns the
/// pointer table into pointer events on widgets and 3D objects (input phase). Created with its processors the
/// first time a canvas is enabled or someone asks for it.
/// </summary>
public sealed partial class UISystem
{
    private readonly Engine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> fades = [];
    private readonly PointerEventData[] pointers = new PointerEventData[InputState.MaxFingers];
    private int registrations;

    private UISystem(Engine engine)
    {
        this.engine = engine;
        for (var i = 0; i < pointers.Length; i++)
        {
            pointers[i] = new PointerEventData(i);
        }
    }

    /// <summary>The UI system of the engine, installed on first use.</summary>
    public static UISystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.Services.Find<UISystem>();
        if (system is null)
        {
            system = new UISystem(engine);
            engine.Services.Set(system);
            InputState.Of(engine);
            engine.AddProcessor(FramePhase.Input, new PointerProcessor(system));
            engine.AddProcessor(FramePhase.Layout, new LayoutProcessor(system));
        }

        return system;
    }

    public Engine Engine => engine;

    /// <summary>Screen density the drag threshold is given at: 160 dpi, where a pixel is one density-independent point.</summary>
    public const float ReferenceDpi = 160f;

    /// <summary>
    /// How far a press must move before it becomes a drag, in points of 1/160 inch (pixels at 160 dpi); the
    /// pixels used are <see cref="DragThresholdPixels"/>.
    /// </summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The drag threshold in pixels at the screen's density: 10 points are 6 px at 96 dpi and 25 px at 400 dpi.</summary>
    public float DragThresholdPixels
    {
        get
        {
            var dpi = Screen.Of(engine).Dpi;
            return DragThreshold * (float.IsFinite(dpi) && dpi > 0f ? dpi : ReferenceDpi) / ReferenceDpi;
        }
    }

    /// <summary>Seconds between two clicks that count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The enabled root canvases, in hit-test order (screen space by sorting order, top first; then world space).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The element keyboard input goes to (a focused input field), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The pointer state of a finger (the mouse is 0).</summary>
    public PointerEventData GetPointer(int pointerId) => pointers[pointerId];

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.registrationOrder = ++registrations;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Makes an element the selected one; the previous one is told first.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (Selected == selected)
        {
            return;
        }

        var previous = Selected;
        Selected = selected;
        if (previous is not null && !previous.IsDestroyed)
        {
            Execute<ISelectionHandler>(previous, null!, static (h, _) => h.OnDeselect());
        }

        if (selected is not null)
        {
            Execute<ISelectionHandler>(selected, null!, static (h, _) => h.OnSelect());
        }
    }

    /// <summary>
    /// True when the pointer is over a canvas element that blocks it (the mouse or finger 0 for −1, else that
    /// finger), as of this frame's pointer pass.
    /// </summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        if (pointerId < 0)
        {
            pointerId = 0;
        }

        return pointerId < pointers.Length && pointers[pointerId].CurrentRaycast.IsUI && pointers[pointerId].CurrentRaycast.SceneObject is { IsDestroyed: false };
    }

    /// <summary>
    /// The topmost element under a screen point: canvas graphics in reverse draw order (screen-space canvases by
    /// sorting order first, then world-space canvases by distance), skipping graphics that are not raycast targets,
    /// lie outside their masks or sit in a canvas group that lets hits through; then the scene raycaster's 3D hit.
    /// </summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        RaycastResult best = default;
        var bestDistance = float.PositiveInfinity;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.ScreenToCanvasPoint(screenPoint, out var point, out var distance))
            {
                continue;
            }

            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                if (RaycastCanvas(canvas, point, screenPoint, 0f, out var hit))
                {
                    return hit;
                }

                continue;
            }

            if (distance < bestDistance && RaycastCanvas(canvas, point, screenPoint, distance, out var worldHit))
            {
                best = worldHit;
                bestDistance = distance;
            }
        }

        if (best.IsValid)
        {
            return best;
        }

        var scene = engine.Services.Find<IScenePointerRaycaster>();
        return scene is not null && scene.Raycast(screenPoint, out var sceneHit) && sceneHit.SceneObject is { IsDestroyed: false } ? sceneHit : default;
    }

    private static bool RaycastCanvas(Canvas canvas, Vector2 point, Vector2 screenPoint, float distance, out RaycastResult hit)
    {
        var list = canvas.drawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var graphic = list[i];
            if (!graphic.RaycastTarget || !graphic.groupBlocksRaycasts || graphic.IsDestroyed || !graphic.IsActiveAndEnabled)
            {
                continue;
            }

            if (graphic.ContainsCanvasPoint(point))
            {
                var world = Vector3.Transform(new Vector3(point, 0f), canvas.Transform.LocalToWorld);
                hit = new RaycastResult(graphic.SceneObject, graphic, distance, world, screenPoint);
                return true;
            }
        }

        hit = default;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: the order rarely changes, and this allocates nothing.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private static bool Before(Canvas a, Canvas b)
    {
        if (a.RenderMode != b.RenderMode)
        {
            return a.RenderMode == CanvasRenderMode.ScreenSpace;
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder > b.SortingOrder;
        }

        return a.registrationOrder > b.registrationOrder;
    }

    /// <summary>Calls <paramref name="call"/> on every active component of <paramref name="target"/> that implements <typeparamref name="T"/>.</summary>
    internal bool Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var handled = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not T handler || component.IsDestroyed || (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled))
            {
                continue;
            }

            handled = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                engine.LogException(e, component);
            }
        }

        return handled;
    }

    /// <summary>The nearest object from <paramref name="start"/> up the parents with an active handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && !components[i].IsDestroyed && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>Sends an event to the nearest handler up the parents; returns the object that took it.</summary>
    public SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null)
        {
            Execute(target, data, call);
        }

        return target;
    }

    private sealed class PointerProcessor(UISystem system) : IFrameProcessor
    {
        public void Process(Engine engine) => system.ProcessPointers();
    }

    internal void QueueFade(Selectable selectable)
    {
        if (!selectable.fadeQueued)
        {
            selectable.fadeQueued = true;
            fades.Add(selectable);
        }
    }

    /// <summary>Moves every widget colour fade on by the frame's unscaled time; only widgets that are fading are visited.</summary>
    private void StepFades(float deltaTime)
    {
        for (var i = fades.Count - 1; i >= 0; i--)
        {
            var selectable = fades[i];
            if (!selectable.StepFade(deltaTime))
            {
                selectable.fadeQueued = false;
                fades[i] = fades[^1];
                fades.RemoveAt(fades.Count - 1);
            }
        }
    }

    private sealed class LayoutProcessor(UISystem system) : IFrameProcessor
    {
        public void Process(Engine engine)
        {
            system.StepFades(engine.Time.UnscaledDeltaTime);
            system.LayoutAll();
        }
    }
}
