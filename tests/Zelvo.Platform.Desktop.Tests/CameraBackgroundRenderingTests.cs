/*
 * Shows that a camera background puts the live camera picture where the clear colour would be. A
 * two-coloured PNG stands in for the camera, registered with the hub for the engine, and a script
 * takes a screenshot in a real window. The two cases differ only in mirroring, which must swap the
 * sides.
 */
using StbImageSharp;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;

namespace Zelvo.Platform.Desktop.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel, so the classes sharing this name do not
/// open windows at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraBackgroundRenderingTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-background-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [DisplayTheory]
    [InlineData(false, 255, 0)]
    [InlineData(true, 0, 255)]
    public void A_camera_with_a_camera_background_draws_the_live_picture_behind_its_content(bool mirrored, int leftRed, int rightRed)
    {
        // Left half red, right half green.
        var picture = new Texture(640, 480);
        for (var y = 0; y < 480; y++)
        {
            for (var x = 0; x < 640; x++)
            {
                picture.SetPixel(x, y, x < 320 ? new Color(1f, 0f, 0f) : new Color(0f, 1f, 0f));
            }
        }

        var file = Path.Combine(directory, "camera.png");
        File.WriteAllBytes(file, ImageEncoder.EncodePng(picture));
        var engine = new Engine(new EngineOptions { Log = new Log() });
        CameraHub.Register(engine, PictureCameraSource.FromFile(file), new CameraHubOptions { Mirrored = mirrored });
        var view = engine.CreateObject("AR Camera");
        var camera = view.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Blue occurs nowhere in the picture, so blue in a sample means that the clear colour
        // shows through.
        camera.BackgroundColor = new Color(0f, 0f, 1f);
        view.AddComponent<CameraBackground>();

        var runner = new ScriptRunner(engine, ScriptParser.Parse("wait 0.2\nscreenshot shot.png\nquit", "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        // The script ends the run with quit; the 20 seconds only bound a run in which that does
        // not happen.
        new DesktopHost(engine, new DesktopHostOptions { Width = 200, Height = 200, Antialiasing = false, Resizable = false }).Run(maxSeconds: 20f);
        Assert.Null(runner.Failure);
        using var shot = File.OpenRead(Path.Combine(directory, "shot.png"));
        // Filling a height of 200 scales 640 × 480 to about 267 × 200, so about 33 px are cut on
        // each side. Column 10 then shows source column (10 + 33.3) × 2.4 = 104, well inside the
        // red half, and column 190 shows 536, inside the green.
        var image = ImageResult.FromStream(shot, ColorComponents.RedGreenBlue);

        // The picture covers the square window (its sides cropped), so no blue clear colour shows anywhere.
        Assert.Equal((leftRed, 0), (image.Data[((100 * 200) + 10) * 3], image.Data[(((100 * 200) + 10) * 3) + 2]));
        // Only red and blue are read, at offsets 0 and 2 of the pixel; green is told from red by
        // its missing red.
        Assert.Equal((rightRed, 0), (image.Data[((100 * 200) + 190) * 3], image.Data[(((100 * 200) + 190) * 3) + 2]));
    }
}
