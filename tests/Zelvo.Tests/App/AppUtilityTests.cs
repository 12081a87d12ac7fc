/*
 * Covers the static helpers for text, pictures, platform and names, by comparing their results for
 * given inputs. Picture tests write real files into a temporary folder, which they delete even
 * when an assertion fails, and read them back through the helper. Failures are told apart by the
 * way they are reported: loadSprite returns null and may log a line, whereas loadTexture2D throws
 * on bytes it cannot decode.
 */
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Device;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using ZelvoApp;

namespace Zelvo.Tests.App;

public class AppUtilityTests
{
    /// <summary>
    /// Spaces go both at the ends and inside, but a tab stays, so not all white space is removed.
    /// Null gives an empty string, which lets callers pass an absent value.
    /// </summary>
    [Theory]
    [InlineData("  Mi Nuevo Año ", "minuevoano")]
    [InlineData("Año Escolar", "anoescolar")]
    [InlineData("Canción", "cancion")]
    [InlineData("Cuento.ZIP", "cuento.zip")]
    [InlineData("Pingüino Ñandú", "pinguinonandu")]
    [InlineData("tab\there", "tab\there")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void formatText_lowers_removes_spaces_and_diacritics(string? input, string expected)
    {
        Assert.Equal(expected, AppUtility.formatText(input));
    }

    [Fact]
    public void RemoveDiacritics_keeps_case_and_recomposes()
    {
        Assert.Equal("Ano", AppUtility.RemoveDiacritics("Año"));
        // The input is an e followed by a separate combining accent. It must give a plain e just
        // as a precomposed letter would.
        Assert.Equal("e", AppUtility.RemoveDiacritics("e\u0301"));
    }

    [Fact]
    public void loadSprite_reads_a_picture_file_into_a_centred_sprite_named_after_the_file()
    {
        var folder = Directory.CreateTempSubdirectory("zelvo-sprite-").FullName;
        try
        {
            var picture = new Texture(3, 2);
            // Marks the far corner of a 3 by 2 picture, so a swapped or flipped axis would move
            // the red pixel. Channels of 0 and 1 survive the 8-bit PNG round trip exactly.
            picture.SetPixel(2, 1, new Color(1, 0, 0, 1));
            var path = Path.Combine(folder, "micuento.png");
            File.WriteAllBytes(path, ImageEncoder.EncodePng(picture));
            var logs = new MemoryLogSink();
            var log = new Log();
            log.AddSink(logs);

            var sprite = AppUtility.loadSprite(path, true, log)!;

            Assert.Equal(("micuento", 3, 2), (sprite.Name, sprite.Rect.Width, sprite.Rect.Height));
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
            Assert.Equal(new Color(1, 0, 0, 1), sprite.Texture.GetPixel(2, 1));
            Assert.Empty(logs.Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The flag governs the line for a missing file only. A damaged file is logged even when the
    /// flag is off, and the result is null in all three cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "[AppUtility (getSprite)]-[({0}) No encontrado]")]
    [InlineData(false, true, "[AppUtility (getSprite)]-[({0}) {0}: not a PNG or JPEG picture]")]
    public void loadSprite_of_a_missing_or_damaged_file_returns_none(bool debugNotFound, bool damaged, string? expectedLine)
    {
        var folder = Directory.CreateTempSubdirectory("zelvo-sprite-").FullName;
        try
        {
            var path = Path.Combine(folder, "nada.png");
            if (damaged)
            {
                File.WriteAllText(path, "<html>portal</html>");
            }

            var logs = new MemoryLogSink();
            var log = new Log();
            log.AddSink(logs);

            Assert.Null(AppUtility.loadSprite(path, debugNotFound, log));
            // The path is known only at run time, so the expected lines hold a {0} placeholder.
            // The damaged case fills it twice, since the decoder's message repeats the path.
            Assert.Equal(expectedLine is null ? [] : [string.Format(System.Globalization.CultureInfo.InvariantCulture, expectedLine, path)], logs.LinesAt(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The texture overload stretches without keeping proportions: 2 by 1 becomes 256 by 256, with
    /// the end colours still pure at opposite corners. The byte overload keeps the size of the
    /// picture, here 2 by 1.
    /// </summary>
    [Fact]
    public void loadTexture2D_scales_any_texture_to_256_square_and_decodes_bytes()
    {
        var source = new Texture(2, 1);
        source.SetPixel(0, 0, new Color(1, 0, 0, 1));
        source.SetPixel(1, 0, new Color(0, 0, 1, 1));

        var scaled = AppUtility.loadTexture2D(source);

        Assert.Equal((256, 256), (scaled.Width, scaled.Height));
        Assert.Equal(new Color(1, 0, 0, 1), scaled.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 1), scaled.GetPixel(255, 255));
        var decoded = AppUtility.loadTexture2D(ImageEncoder.EncodePng(source));
        Assert.Equal((2, 1), (decoded.Width, decoded.Height));
        Assert.Throws<ImageDecodeException>(() => AppUtility.loadTexture2D([1, 2, 3]));
    }

    [Theory]
    [InlineData(RuntimePlatformKind.Android, AppPlatform.Android)]
    [InlineData(RuntimePlatformKind.IOS, AppPlatform.IOS)]
    [InlineData(RuntimePlatformKind.Linux, AppPlatform.Linux)]
    [InlineData(RuntimePlatformKind.Windows, AppPlatform.Windows)]
    [InlineData(RuntimePlatformKind.MacOS, AppPlatform.Mac)]
    public void getCurrentPlatform_follows_the_platform_the_app_runs_as(RuntimePlatformKind kind, AppPlatform expected)
    {
        Assert.Equal(expected, AppUtility.getCurrentPlatform(new AppPaths { Platform = kind }));
        // Without paths to ask, the expected platform is Linux, whatever kind the row passed
        // above.
        Assert.Equal(AppPlatform.Linux, AppUtility.getCurrentPlatform());
    }

    /// <summary>
    /// A name has to work as one segment of both a file path and an address. Separators, dot names,
    /// drive colons and control characters are therefore refused, as are ?, # and %. A dot inside a
    /// name, as in cuento.v2, is fine.
    /// </summary>
    [Theory]
    [InlineData("micuento", true)]
    [InlineData("cuento.v2", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a?b", false)]
    [InlineData("a#b", false)]
    [InlineData("a%2fb", false)]
    [InlineData("c:x", false)]
    [InlineData("tab\tname", false)]
    public void IsSafeName_accepts_only_single_segment_names(string name, bool safe)
    {
        Assert.Equal(safe, AppUtility.IsSafeName(name));
    }
}
