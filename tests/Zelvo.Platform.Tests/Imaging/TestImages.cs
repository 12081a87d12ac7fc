using Zelvo.Platform.Assets;
using Zelvo.Platform.Imaging;

namespace Zelvo.Platform.Tests.Imaging;

internal static class TestImages
{
    /// <summary>A 3 × 2 PNG: top row red, green, blue; bottom row white, black, half-transparent yellow.</summary>
    public static byte[] Png()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(2, 0, Color.Blue);
        texture.SetPixel(0, 1, Color.White);
        texture.SetPixel(1, 1, Color.Black);
        texture.SetPixel(2, 1, new Color(1f, 1f, 0f, 128 / 255f));
        return ImageEncoder.EncodePng(texture);
    }
}
