using Raylib_cs;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>GPU copies of texture assets, uploaded on first use and again when the pixels change.</summary>
internal sealed unsafe class TextureCache(Log log) : IDisposable
{
    private readonly Dictionary<Asset, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Asset> unreadable = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture of the asset, or false when it has no pixels the renderer can read.</summary>
    public bool TryGet(Asset? asset, out Texture2D texture)
    {
        texture = default;
        if (asset is null)
        {
            return false;
        }

        if (asset is not IRgbaImage image || image.Width <= 0 || image.Height <= 0 || image.Pixels.Length < image.Width * image.Height * 4)
        {
            if (unreadable.Add(asset))
            {
                log.Warning($"texture {asset}: the renderer cannot read its pixels; drawing its colour only");
            }

            return false;
        }

        if (textures.TryGetValue(asset, out var known))
        {
            if (known.Version == image.Version && known.Texture.Width == image.Width && known.Texture.Height == image.Height)
            {
                texture = known.Texture;
                return true;
            }

            if (known.Texture.Width == image.Width && known.Texture.Height == image.Height)
            {
                fixed (byte* pixels = image.Pixels)
                {
                    Raylib.UpdateTexture(known.Texture, pixels);
                }

                textures[asset] = (known.Texture, image.Version);
                texture = known.Texture;
                return true;
            }

            Raylib.UnloadTexture(known.Texture);
        }

        fixed (byte* pixels = image.Pixels)
        {
            var cpu = new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(cpu);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[asset] = (texture, image.Version);
        return true;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        textures.Clear();
    }
}
