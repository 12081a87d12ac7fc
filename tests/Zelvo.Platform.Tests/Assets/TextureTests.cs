/*
 * Checks the byte layout and limits of Texture, and that a Sprite has to lie within its texture
 * and shares its fate when unloaded.
 */
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Tests.Assets;

public sealed class TextureTests
{
    [Fact]
    public void Pixels_are_addressed_from_the_top_left_and_changes_raise_the_version()
    {
        var texture = new Texture(2, 2, "t");
        var version = texture.Version;

        texture.SetPixel(1, 0, new Color(1f, 0.5f, 0f, 2f));

        // Four bytes a pixel in the order red, green, blue, alpha: 0.5 becomes 128 and the alpha
        // of 2 is held at 255. Pixel (1, 0) follows (0, 0), which is still zero.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 255, 128, 0, 255 }, texture.GetPixels()[..8]);
        Assert.True(texture.Version > version);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[3]));
    }

    [Fact]
    public void An_unloaded_texture_and_its_sprite_refuse_their_pixels()
    {
        var texture = new Texture(4, 4, "t");
        var sprite = Sprite.OfWholeTexture(texture, "s");

        // Unloading a sprite made of the whole texture unloads the texture with it.
        sprite.Unload();

        Assert.True(sprite.IsUnloaded);
        Assert.True(texture.IsUnloaded);
        Assert.Throws<ObjectDisposedException>(() => texture.GetPixel(0, 0));
    }

    /// <summary>
    /// One fault a row: too wide by one, starting left of the edge, no width, pivot above 1, and
    /// NaN, which compares false with both limits.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 4, 0.5f, 0.5f)]
    [InlineData(-1, 0, 2, 2, 0.5f, 0.5f)]
    [InlineData(0, 0, 0, 2, 0.5f, 0.5f)]
    [InlineData(0, 0, 2, 2, 1.5f, 0.5f)]
    [InlineData(0, 0, 2, 2, float.NaN, 0.5f)]
    public void A_sprite_must_fit_its_texture_and_pivot_within_0_to_1(int x, int y, int w, int h, float px, float py)
    {
        var texture = new Texture(4, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new PixelRect(x, y, w, h), new System.Numerics.Vector2(px, py), "s"));
    }
}
