namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// One layer of a drawn frame. The renderer walks its passes in order every frame: the world (cameras with their
/// meshes, sprites and lines), then whatever sits on top (screen-space canvases, the diagnostic overlays).
/// </summary>
public interface IRenderPass
{
    void Draw(RenderContext context);
}
