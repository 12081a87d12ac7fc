using Raylib_cs;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>Everything that lives on the GPU for one window: meshes, the shader, textures and fonts. Made after the window opens.</summary>
public sealed class GpuResources : IDisposable
{
    internal GpuResources(Log log, string? fontPath, string cacheDirectory)
    {
        Meshes = new MeshLibrary();
        Shader = new LitShader();
        if (!Shader.IsValid)
        {
            log.Warning("the mesh shader did not compile; meshes are drawn unlit");
        }

        Material = Raylib.LoadMaterialDefault();
        if (Shader.IsValid)
        {
            Material.Shader = Shader.Shader;
        }

        Textures = new TextureCache(log);
        Models = new ModelCache(log, cacheDirectory);
        Text = new TextRenderer(fontPath, log);
        WhiteTexture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    internal MeshLibrary Meshes { get; }

    internal LitShader Shader { get; }

    /// <summary>The one material every mesh draws with; its colour and texture are set per draw.</summary>
    internal Material Material;

    internal TextureCache Textures { get; }

    internal ModelCache Models { get; }

    internal Texture2D WhiteTexture { get; }

    public TextRenderer Text { get; }

    public void Dispose()
    {
        Text.Dispose();
        Textures.Dispose();
        Models.Dispose();
        Shader.Dispose();
        Meshes.Dispose();
    }
}
