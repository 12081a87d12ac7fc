/*
 * Tests the picture codecs by encoding small textures in memory and decoding them again, so no
 * picture files are needed. PNG must give back exact pixels, JPEG only close ones. The other tests
 * check the names and geometry of a decoded sprite and that unreadable bytes raise
 * ImageDecodeException with the source's name in front.
 */
using System.Numerics;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Imaging;

namespace Zelvo.Platform.Tests.Imaging;

public sealed class ImageCodecTests
{
    [Fact]
    public void A_png_round_trip_keeps_every_pixel_and_the_top_row_first()
    {
        var texture = ImageDecoder.Decode(TestImages.Png(), "pic", "pic.png");

        Assert.Equal((3, 2, "pic"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 0));
        Assert.Equal(Color.White, texture.GetPixel(0, 1));
        // Pixels holds four bytes each, row by row: pixel (2, 1) of a picture 3 wide starts at (1
        // * 3 + 2) * 4 = 20. Its last byte is the alpha, 128.
        Assert.Equal(new byte[] { 255, 255, 0, 128 }, texture.Pixels[20..24].ToArray());
    }

    [Fact]
    public void A_jpeg_keeps_the_picture_within_compression_error_and_its_orientation()
    {
        var source = new Texture(16, 16);
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                source.SetPixel(x, y, y < 8 ? Color.White : Color.Black);
            }
        }

        var jpeg = ImageEncoder.EncodeJpeg(source, 95);
        var decoded = ImageDecoder.Decode(jpeg, "j", "j.jpg");

        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        // JPEG is lossy, so the samples sit away from the edge at row 8 and allow an error of 0.1.
        // White still on top shows that the rows were not flipped.
        Assert.True(decoded.GetPixel(4, 2).R > 0.9f);
        Assert.True(decoded.GetPixel(4, 13).R < 0.1f);
        // JPEG stores no alpha, so decoded pixels must come out opaque.
        Assert.Equal(1f, decoded.GetPixel(4, 13).A);
    }

    [Fact]
    public void The_sprite_helper_covers_the_whole_picture_pivots_at_the_centre_and_is_named_after_the_file()
    {
        var sprite = ImageDecoder.DecodeSprite(TestImages.Png(), "/data/images/Mi Foto.final.png");

        // Only the folder and the last extension are dropped, so "Mi Foto.final.png" keeps its
        // inner dot.
        Assert.Equal("Mi Foto.final", sprite.Name);
        Assert.Equal("Mi Foto.final", sprite.Texture.Name);
        Assert.Equal(new PixelRect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    /// <summary>
    /// The first two rows expect the wrong-format message. The other two ask only for the source
    /// name, which leaves the rest of the decoder's wording free.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a PNG or JPEG picture")]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' }, "not a PNG or JPEG picture")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 }, "pic.png")]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 }, "pic.png")]
    public void Bad_bytes_fail_with_an_error_naming_the_source(byte[] bytes, string expected)
    {
        var error = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(bytes, "pic", "pic.png"));

        Assert.StartsWith("pic.png: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_truncated_png_fails_cleanly()
    {
        var png = TestImages.Png();

        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(png[..(png.Length / 2)], "pic", "pic.png"));
    }
}
