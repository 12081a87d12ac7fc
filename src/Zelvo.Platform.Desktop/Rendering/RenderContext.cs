using Zelvo.Platform.Hosting;
using Zelvo.Platform.Rendering;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>What passes draw with: the engine, the target size in pixels, the shared GPU resources.</summary>
public sealed class RenderContext
{
    internal RenderContext(Engine engine, GpuResources resources)
    {
        Engine = engine;
        Resources = resources;
        World = RenderWorld.Of(engine);
        Input = HostInput.Of(engine);
    }

    public Engine Engine { get; }

    public RenderWorld World { get; }

    public HostInput Input { get; }

    public GpuResources Resources { get; }

    public TextRenderer Text => Resources.Text;

    /// <summary>Width of the target being drawn, in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Height of the target being drawn, in pixels.</summary>
    public int Height { get; internal set; }
}
