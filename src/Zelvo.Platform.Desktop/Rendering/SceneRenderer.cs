using Raylib_cs;
using Zelvo.Platform.Desktop.Rendering.Canvases;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws one frame of an engine into the current target by walking its passes in order. The window host and the
/// offscreen capture share it; a new layer (canvases, say) is one more pass in <see cref="Passes"/>.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly RenderContext context;

    /// <summary>Made once the window (the GL context) exists.</summary>
    public SceneRenderer(Engine engine, string? fontPath = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cache = engine.Services.Find<Device.AppPaths>()?.TemporaryCachePath ?? new Device.AppPaths().TemporaryCachePath;
        Resources = new GpuResources(engine.Log, fontPath, cache);
        context = new RenderContext(engine, Resources);
        Canvases = new CanvasPass();
        World = new WorldPass { Canvases = Canvases };
        Overlays = new OverlayPass();
        Keyboard = new ScreenKeyboardPass();
        Passes = [World, Canvases, Overlays, Keyboard];
    }

    public GpuResources Resources { get; }

    public WorldPass World { get; }

    /// <summary>Screen-space canvases over the world; it also draws world-space canvases for the world pass.</summary>
    public CanvasPass Canvases { get; }

    public OverlayPass Overlays { get; }

    /// <summary>The on-screen keyboard, over everything while it is open.</summary>
    public ScreenKeyboardPass Keyboard { get; }

    /// <summary>The passes, drawn in list order: the world first, then screen-space canvases, the overlays, the on-screen keyboard last.</summary>
    public List<IRenderPass> Passes { get; }

    /// <summary>Draws into the bound target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        context.Width = width;
        context.Height = height;
        Resources.Textures.Sweep();
        Resources.Models.Sweep();
        Resources.Text.Sweep();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (var i = 0; i < Passes.Count; i++)
        {
            Passes[i].Draw(context);
        }

        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose() => Resources.Dispose();
}
