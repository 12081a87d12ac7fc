using Zelvo.Platform.UI;

namespace Zelvo.Platform.Desktop.Rendering.Canvases;

/// <summary>
/// The screen-space canvases, drawn over the world in ascending sorting order (equal orders in the order they
/// were enabled). World-space canvases are drawn by the world pass, inside each camera that sees their layer.
/// </summary>
public sealed class CanvasPass : IRenderPass
{
    private readonly CanvasDrawer drawer = new();

    /// <summary>Canvases drawn in the last frame.</summary>
    public int CanvasesDrawn { get; private set; }

    /// <summary>Graphics of screen-space canvases drawn in the last frame.</summary>
    public int GraphicsDrawn { get; private set; }

    /// <summary>True when the caret of the focused input field was drawn in the last frame (it blinks).</summary>
    public bool CaretDrawn { get; private set; }

    public void Draw(RenderContext context)
    {
        CanvasesDrawn = 0;
        GraphicsDrawn = 0;
        if (context.Engine.Services.Find<UISystem>() is not { } ui)
        {
            return;
        }

        Focus(ui);

        // The system keeps canvases in hit-test order, topmost first; drawing goes the other way.
        var canvases = ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpace || canvas.IsDestroyed || !canvas.IsActiveAndEnabled || canvas.IsNested)
            {
                continue;
            }

            drawer.DrawScreenSpace(context, canvas);
            CanvasesDrawn++;
            GraphicsDrawn += drawer.GraphicsDrawn;
        }

        // World-space canvases drew before this pass, in the same frame.
        CaretDrawn = drawer.CaretDrawn;
        drawer.CaretDrawn = false;
    }

    private void Focus(UISystem ui) =>
        drawer.FocusedField = ui.Selected is { IsDestroyed: false } selected && selected.GetComponent<InputField>() is { IsFocused: true } field ? field : null;

    /// <summary>Draws the world-space canvases a camera sees; called by the world pass with the camera's matrices current.</summary>
    internal void DrawWorldCanvases(RenderContext context, Platform.Rendering.Camera camera, (int X, int Y, int Width, int Height) viewport)
    {
        if (context.Engine.Services.Find<UISystem>() is not { } ui)
        {
            return;
        }

        Focus(ui);
        var canvases = ui.Canvases;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || canvas.IsDestroyed || !canvas.IsActiveAndEnabled || canvas.IsNested ||
                !camera.DrawsLayer(canvas.SceneObject.Layer))
            {
                continue;
            }

            drawer.DrawWorldSpace(context, canvas, camera, viewport);
        }
    }
}
