/*
 * Renders whole scenes through the desktop host and checks single pixels of the resulting
 * screenshot. Each test makes an engine with NewEngine, fills it with cameras, lights and meshes,
 * and passes it to RunAndCapture, which plays a script and returns the picture. Expected colours
 * are chosen so that a wrong draw order, mirrored axis or absent light changes a sampled pixel.
 * The tests share the window collection because raylib's window belongs to the process.
 */
using System.Numerics;
using StbImageSharp;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;

namespace Zelvo.Platform.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-window-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The sink is attached before anything runs, so lines logged from the first frame on can be
    /// asserted.
    /// </summary>
    private static Engine NewEngine(MemoryLogSink log)
    {
        var engine = new Engine(new EngineOptions { Log = new Log() });
        engine.Log.AddSink(log);
        return engine;
    }

    /// <summary>
    /// A custom script must still write shot.png, since that is the name read back, and should end
    /// with quit so the run does not last until the 20 second limit.
    /// </summary>
    private ImageResult RunAndCapture(Engine engine, DesktopHostOptions options, string script = "wait 0.2\nscreenshot shot.png\nquit")
    {
        var runner = new ScriptRunner(engine, ScriptParser.Parse(script, "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        new DesktopHost(engine, options).Run(maxSeconds: 20f);
        Assert.Null(runner.Failure);
        using var file = File.OpenRead(Path.Combine(directory, "shot.png"));
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // For a picture 200 wide, (160, 100) gives (100 * 200 + 160) * 3 = 60480, the index of the
        // red byte; green and blue follow.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 4) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected about {expected}, saw {actual}");

    [DisplayFact]
    public void Cameras_draw_in_depth_order_into_their_viewports_and_blended_meshes_mix_with_what_is_behind()
    {
        var log = new MemoryLogSink();
        var engine = NewEngine(log);
        var back = engine.CreateObject("Back").AddComponent<Camera>();
        back.ClearFlags = CameraClearFlags.SolidColor;
        back.BackgroundColor = new Color(0f, 0f, 1f);
        var front = engine.CreateObject("Front").AddComponent<Camera>();
        front.ClearFlags = CameraClearFlags.SolidColor;
        front.BackgroundColor = new Color(0f, 1f, 0f);
        // The front camera has to draw after the back one: in the other order the back camera's
        // full-window clear would paint blue over the green half.
        front.Depth = 1;
        // The viewport is x, y, width and height as fractions of the window, so this covers pixel
        // columns 0 to 99 of 200.
        front.Viewport = new Vector4(0f, 0f, 0.5f, 1f);
        back.Transform.Position = new Vector3(0, 0, -5);
        front.Transform.Position = new Vector3(0, 0, -5);

        // Seen only by the back camera: a half-transparent white unlit quad on the right, in front of the blue.
        var glass = engine.CreateObject("Glass");
        glass.Layer = 3;
        // Clears only bit 3 of the mask, so this camera skips layer 3, where the glass is, and
        // still sees the other layers.
        front.CullingMask = ~(1 << 3);
        glass.Transform.Position = new Vector3(1.5f, 0, 0);
        var mesh = glass.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveMesh.Quad;
        mesh.Material = new Material { Color = new Color(1f, 1f, 1f, 0.5f), Shading = MaterialShading.Unlit };

        var image = RunAndCapture(engine, new DesktopHostOptions { Width = 200, Height = 200, Antialiasing = false, Resizable = false });

        Assert.Equal((200, 200), (image.Width, image.Height));
        AssertNear((0, 255, 0), Pixel(image, 50, 100));
        // The top right corner lies outside the quad and the front viewport, so it shows the back
        // camera's blue unmixed.
        AssertNear((0, 0, 255), Pixel(image, 190, 10));
        // Half white over blue gives 0.5 * 255 + 0.5 * 0, about 128, for red and green, while blue
        // stays at 255.
        AssertNear((128, 128, 255), Pixel(image, 160, 100), tolerance: 6);
        Assert.Contains(log.Lines, l => l.StartsWith($"screenshot {Path.Combine(directory, "shot.png")} (200x200)", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Lit_meshes_follow_the_light_and_positive_x_is_on_the_right()
    {
        var engine = NewEngine(new MemoryLogSink());
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        engine.CreateObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        var ambient = engine.CreateObject("Ambient").AddComponent<Light>();
        // With the ambient light at zero, the sun is the only light that adds to the shades
        // checked below.
        ambient.Kind = LightKind.Ambient;
        ambient.Intensity = 0f;

        var red = engine.CreateObject("Right").AddComponent<MeshRenderer>();
        red.Transform.Position = new Vector3(1.5f, 0, 0);
        red.Material.Color = Color.Red;
        var green = engine.CreateObject("Left").AddComponent<MeshRenderer>();
        green.Transform.Position = new Vector3(-1.5f, 0, 0);
        green.Mesh = PrimitiveMesh.Sphere;
        green.Material.Color = Color.Green;

        var image = RunAndCapture(engine, new DesktopHostOptions { Width = 300, Height = 200, Antialiasing = false, Resizable = false });

        // The light shines along +Z, straight onto the faces the camera sees.
        AssertNear((255, 0, 0), Pixel(image, 150 + 57, 100), tolerance: 8);
        // The two samples lie equally far from the centre, at x 207 and x 93, so a mirrored x axis
        // would swap red and green and fail both checks.
        var left = Pixel(image, 150 - 57, 100);
        // The sphere's surface curves away from the light, so its green is dimmer than full; a
        // lower bound is used in place of an exact colour.
        Assert.True(left.G > 120 && left.R < 30 && left.B < 30, $"expected lit green on the left, saw {left}");
        // A point above both meshes must remain the background colour.
        AssertNear((0, 0, 0), Pixel(image, 150, 20));
    }

    [DisplayFact]
    public void Asking_for_landscape_turns_the_window_and_overlays_draw_text()
    {
        var engine = NewEngine(new MemoryLogSink());
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        engine.CreateObject("Monitor").AddComponent<FrameRateMonitor>();
        // Screen and window both start as portrait 540 × 960, so a 960 × 540 screenshot can only
        // come from the orientation request being applied to the window.
        var screen = Screen.Of(engine, 540, 960);
        screen.Orientation = ScreenOrientation.LandscapeLeft;

        var image = RunAndCapture(engine, new DesktopHostOptions { Width = 540, Height = 960 }, "wait 0.7\nscreenshot shot.png\nquit");

        Assert.Equal((960, 540), (image.Width, image.Height));
        // The camera clears to black and the scene has no meshes, so light pixels in this 140 × 30
        // corner must come from the overlay.
        var bright = 0;
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 140; x++)
            {
                bright += Pixel(image, x, y).R > 180 ? 1 : 0;
            }
        }

        Assert.True(bright > 30, $"the frame-rate figures should show as light text in the top left corner ({bright} light pixels)");
    }
}
