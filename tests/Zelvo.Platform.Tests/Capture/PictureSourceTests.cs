/*
 * Writes small single-colour pictures to a temporary folder and plays them through the hub as a
 * camera. The tests check order, timing, frame contents and the error for a folder with nothing to
 * show.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Tests.IO;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Capture;

public sealed class PictureSourceTests
{
    [Fact]
    public void A_folder_is_shown_picture_by_picture_in_name_order_and_then_again()
    {
        using var folder = new TempFolder();
        // Writing b before a separates name order from creation order, and the text file must be
        // left out of the three pictures.
        Write(folder.File("b.png"), Color.Green, 40, 30);
        Write(folder.File("a.png"), Color.Red, 40, 30);
        Write(folder.File("c.jpg"), Color.Blue, 20, 10);
        File.WriteAllText(folder.File("notes.txt"), "not a picture");
        var test = new TestEngine();
        var source = PictureCameraSource.FromFolder(folder.Path, secondsPerPicture: 0.5, fieldOfView: 50f);
        var hub = CameraHub.Register(test, source);
        using var handle = hub.Acquire("test");

        var shown = new List<string>();
        // At 60 engine frames per second, 120 frames are two seconds. Half a second per picture
        // makes four turns, so the three pictures are followed by the first again.
        for (var i = 0; i < 120; i++)
        {
            test.Frames(1);
            var name = Path.GetFileName(source.CurrentFile!);
            if (shown.Count == 0 || shown[^1] != name)
            {
                shown.Add(name);
            }
        }

        Assert.Equal(["a.png", "b.png", "c.jpg", "a.png"], shown);
        Assert.True(test.Logged.Contains($"Camera source: picture folder {folder.Path} (3 pictures)"));
        var frame = handle.Frame!;
        Assert.Equal((40, 30, CameraPixelFormat.Rgba32), (frame.Width, frame.Height, frame.Format));
        // The intrinsics follow the size of the picture now showing, a.png at 40 × 30, with the
        // field of view given to the source.
        Assert.Equal(CameraIntrinsics.FromFieldOfView(40, 30, 50f), frame.Intrinsics);
        Assert.Equal((255, 0, 0), (frame.Pixels[0], frame.Pixels[1], frame.Pixels[2]));
    }

    [Fact]
    public void A_folder_without_pictures_cannot_open()
    {
        using var folder = new TempFolder();
        var error = Assert.Throws<CameraSourceException>(() => PictureCameraSource.FromFolder(folder.Path).Open());
        Assert.Equal($"{folder.Path} holds no PNG or JPEG pictures", error.Message);
    }

    /// <summary>
    /// The extension picks the encoder: .png in lower case gives PNG, anything else JPEG. JPEG is
    /// lossy, so exact colours can be compared only for the PNG files.
    /// </summary>
    private static void Write(string path, Color color, int width, int height)
    {
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        File.WriteAllBytes(path, path.EndsWith(".png", StringComparison.Ordinal) ? ImageEncoder.EncodePng(texture) : ImageEncoder.EncodeJpeg(texture));
    }
}
