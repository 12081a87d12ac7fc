using StbImageWriteSharp;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Imaging;

/// <summary>
/// Encodes textures as PNG or JPEG files. The texture's top row becomes the file's first row, so a decoded and
/// re-encoded picture keeps its orientation. Safe on any thread (the texture must not change meanwhile).
/// </summary>
public static class ImageEncoder
{
    /// <summary>PNG bytes of the texture, with its alpha channel.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(texture.GetPixels(), texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>PNG bytes of the texture as 24-bit RGB: alpha is dropped (screenshots, which are opaque).</summary>
    public static byte[] EncodePngRgb(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ReadOnlySpan<byte> rgba = texture.Pixels;
        var rgb = new byte[texture.Width * texture.Height * 3];
        for (int s = 0, t = 0; t < rgb.Length; s += 4, t += 3)
        {
            rgb[t] = rgba[s];
            rgb[t + 1] = rgba[s + 1];
            rgb[t + 2] = rgba[s + 2];
        }

        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgb, texture.Width, texture.Height, ColorComponents.RedGreenBlue, output);
        return output.ToArray();
    }

    /// <summary>JPEG bytes of the texture at <paramref name="quality"/> 1..100; alpha is dropped.</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(texture.GetPixels(), texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, output, quality);
        return output.ToArray();
    }
}
