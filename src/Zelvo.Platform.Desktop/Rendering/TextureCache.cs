using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// GPU copies of textures, uploaded on first use, uploaded again when their <see cref="IRgbaImage.Version"/> changes,
/// and freed once their asset is unloaded (checked every frame by <see cref="Sweep"/>).
/// </summary>
internal sealed unsafe class TextureCache(Log log) : IDisposable
{
    /// <summary>The whole texture: left, top, right, bottom in GL texture coordinates (v = 0 at the first row).</summary>
    public static readonly Vector4 WholeTexture = new(0f, 0f, 1f, 1f);

    private readonly Dictionary<IRgbaImage, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Asset> wrongKind = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures on the GPU now.</summary>
    public int Count => textures.Count;

    /// <summary>
    /// The GPU texture of a texture or sprite asset and the part of it to draw (<paramref name="uv"/>: left, top,
    /// right, bottom); false for no asset, an unloaded one, or one that holds no pixels.
    /// </summary>
    public bool TryGet(Asset? asset, out Texture2D texture, out Vector4 uv)
    {
        uv = WholeTexture;
        switch (asset)
        {
            case null:
                texture = default;
                return false;
            case Texture t:
                return TryGet(t, out texture);
            case Sprite sprite:
                var source = sprite.Texture;
                var rect = sprite.Rect;
                uv = new Vector4((float)rect.X / source.Width, (float)rect.Y / source.Height,
                    (float)(rect.X + rect.Width) / source.Width, (float)(rect.Y + rect.Height) / source.Height);
                return TryGet(source, out texture);
            case IRgbaImage image:
                return TryGet(image, out texture);
            default:
                if (wrongKind.Add(asset))
                {
                    log.Error($"{asset} is drawn as a picture but is not a texture or a sprite; drawing its colour only");
                }

                texture = default;
                return false;
        }
    }

    /// <summary>The GPU copy of the image, uploaded or refreshed as needed; false once its asset is unloaded.</summary>
    public bool TryGet(IRgbaImage image, out Texture2D texture)
    {
        texture = default;
        if (image is Asset { IsUnloaded: true })
        {
            Release(image);
            return false;
        }

        var pixels = image.Pixels;
        if (image.Width <= 0 || image.Height <= 0 || pixels.Length < image.Width * image.Height * 4)
        {
            return false;
        }

        if (textures.TryGetValue(image, out var known))
        {
            if (known.Version == image.Version && known.Texture.Width == image.Width && known.Texture.Height == image.Height)
            {
                texture = known.Texture;
                return true;
            }

            if (known.Texture.Width == image.Width && known.Texture.Height == image.Height)
            {
                fixed (byte* data = pixels)
                {
                    Raylib.UpdateTexture(known.Texture, data);
                }

                textures[image] = (known.Texture, image.Version);
                texture = known.Texture;
                return true;
            }

            Raylib.UnloadTexture(known.Texture);
        }

        fixed (byte* data = pixels)
        {
            var cpu = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(cpu);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        textures[image] = (texture, image.Version);
        return true;
    }

    /// <summary>Frees the GPU copies of unloaded assets (a bundle was unloaded, say).</summary>
    public void Sweep()
    {
        foreach (var (image, entry) in textures)
        {
            if (image is Asset { IsUnloaded: true })
            {
                Raylib.UnloadTexture(entry.Texture);
                textures.Remove(image);
            }
        }
    }

    private void Release(IRgbaImage image)
    {
        if (textures.Remove(image, out var entry))
        {
            Raylib.UnloadTexture(entry.Texture);
        }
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
