/*
 * Draws small canvas trees in a real window and compares single pixels of a screenshot with the
 * expected colours. The constructor gives each test a fresh engine with a black camera and an
 * empty canvas; a test adds boxes, calls Capture, and reads the picture with At, in the same
 * centre-based coordinates it used to place them. Capture also records how many graphics were
 * drawn, through a probe that runs inside the engine. The last test needs no window: it steps a
 * headless host and taps a world-space canvas.
 */
using System.Numerics;
using StbImageSharp;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Desktop.Tests;

/// <summary>Canvases drawn in a real window: fills, masks, group alpha, sprite parts, world-space canvases.</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasRenderingTests : IDisposable
{
    private const int Size = 200;

    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-canvas-").FullName;
    private readonly Engine engine = new(new EngineOptions { Log = new Log() });
    private readonly Canvas canvas;

    /// <summary>
    /// xunit builds a new instance for each test case, so no scene objects carry over. Black as
    /// clear colour lets (0, 0, 0) mean that nothing was drawn. Constant pixel size with factor 1
    /// makes one canvas unit one pixel, which At relies on.
    /// </summary>
    public CanvasRenderingTests()
    {
        Zelvo.Platform.Hosting.Screen.Of(engine, Size, Size);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>A box centred at <paramref name="position"/> (canvas units from the centre, y up) with an image.</summary>
    private Image Box(string name, Vector2 position, Vector2 size, Objects.Transform? parent = null)
    {
        var o = engine.CreateObject(name, parent ?? canvas.Transform);
        var rect = o.AddComponent<LayoutRect>();
        // Anchors and pivot in the middle make the position the offset between the two centres.
        // With a parent given, it is relative to that parent and not to the canvas.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Set by Capture, so it is meaningful only after that call; -1 means that no count was read.
    /// </summary>
    private int lastGraphicsDrawn;

    /// <summary>
    /// Runs the engine in a window until the script quits and returns the screenshot. The scene has
    /// to be complete before the call. A script failure fails the test here, before the picture is
    /// opened.
    /// </summary>
    private ImageResult Capture()
    {
        var runner = new ScriptRunner(engine, ScriptParser.Parse("wait 0.1\nscreenshot shot.png\nquit", "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        var host = new DesktopHost(engine, new DesktopHostOptions { Width = Size, Height = Size, Antialiasing = false, Resizable = false });
        var probe = engine.CreateObject("Probe").AddComponent<DrawCount>();
        // Read afresh in each frame, because the host has no renderer yet when the probe is made;
        // -1 stands for that case.
        probe.Read = () => host.Renderer?.Canvases.GraphicsDrawn ?? -1;
        host.Run(maxSeconds: 20f);
        lastGraphicsDrawn = probe.Last;
        Assert.True(runner.Failure is null, runner.Failure);
        using var file = File.OpenRead(Path.Combine(directory, "shot.png"));
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    /// <summary>The pixel at canvas point (x, y) from the centre, y up.</summary>
    private static (int R, int G, int B) At(ImageResult image, float x, float y)
    {
        // Turns centre-based coordinates with y up into columns and rows from the top left. Point
        // (50, 30) becomes column 150, row 70, and its bytes start at (70 × 200 + 150) × 3 =
        // 42450.
        var px = (int)((Size / 2) + x);
        var py = (int)((Size / 2) - y);
        var i = ((py * image.Width) + px) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what, int tolerance = 4) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about {expected}, saw {actual}");

    /// <summary>
    /// The last argument names the quadrants that must be red. In the radial rows origin 0 starts
    /// at the top, 1 at the right and 2 at the bottom. For example, 0.6 from the bottom
    /// counter-clockwise fills BR and TR and then 36 degrees into TL; the TL sample lies about 59
    /// degrees from the top edge of that quadrant, so it stays black.
    /// </summary>
    [DisplayTheory]
    [InlineData(FillMethod.Radial360, 0.25f, 0, true, "TR")]
    [InlineData(FillMethod.Radial360, 0.5f, 0, true, "TR BR")]
    [InlineData(FillMethod.Radial360, 0.25f, 0, false, "TL")]
    [InlineData(FillMethod.Radial360, 0.75f, 1, true, "BR BL TL")]
    [InlineData(FillMethod.Radial360, 0.6f, 2, false, "BR TR")]
    [InlineData(FillMethod.Horizontal, 0.5f, 0, true, "TL BL")]
    [InlineData(FillMethod.Vertical, 0.5f, 1, true, "TL TR")]
    public void A_filled_image_shows_only_its_part(FillMethod method, float amount, int origin, bool clockwise, string filled)
    {
        var image = Box("Fill", Vector2.Zero, new Vector2(160, 160));
        image.Color = Color.Red;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;

        var shot = Capture();

        // Quadrant samples off the diagonals and axes, where every fill edge above passes clear of them.
        var samples = new (string Name, float X, float Y)[] { ("TR", 50, 30), ("BR", 50, -30), ("BL", -50, -30), ("TL", -50, 30) };
        foreach (var (name, x, y) in samples)
        {
            var expected = filled.Split(' ').Contains(name) ? (255, 0, 0) : (0, 0, 0);
            AssertNear(expected, At(shot, x, y), name);
        }

        // The box reaches 80 from the centre, so 90 is beyond it even when it is filled.
        AssertNear((0, 0, 0), At(shot, 90, 90), "outside the image");
    }

    [DisplayFact]
    public void A_mask_clips_what_lies_below_it_and_hides_its_own_graphic_when_asked()
    {
        // The mask covers x from -60 to 20 and y from -40 to 40.
        var maskImage = Box("Viewport", new Vector2(-20, 0), new Vector2(80, 80));
        maskImage.Color = Color.Blue;
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // The position is relative to the mask, so the content is centred at (-20 + 20, 0) = (0,
        // 0) and reaches 80 each way. Each black sample below lies inside the content, so only
        // clipping can explain it.
        var content = Box("Content", new Vector2(20, 0), new Vector2(160, 160), maskImage.Transform);
        content.Color = Color.Green;
        // A child of the canvas and not of the mask. It overlaps the content's corner, where
        // clipping must not reach it.
        var outside = Box("Beside", new Vector2(70, 70), new Vector2(20, 20));
        outside.Color = Color.White;

        var shot = Capture();

        AssertNear((0, 255, 0), At(shot, -20, 0), "inside the mask");
        AssertNear((0, 255, 0), At(shot, 15, 35), "inside the mask, near its corner");
        AssertNear((0, 0, 0), At(shot, 30, 0), "content beyond the mask's right edge");
        AssertNear((0, 0, 0), At(shot, -20, 50), "content above the mask");
        AssertNear((255, 255, 255), At(shot, 70, 70), "a graphic outside the mask is not clipped");
    }

    [DisplayFact]
    public void Graphics_wholly_outside_their_mask_are_not_drawn_and_those_across_its_edge_are()
    {
        var maskImage = Box("Viewport", Vector2.Zero, new Vector2(100, 100));
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Spans y from 25 to 65 while the mask ends at 50, so one part must show and the other
        // must be cut.
        Box("Across the edge", new Vector2(0, 45), new Vector2(60, 40), maskImage.Transform).Color = Color.Green;
        for (var i = 0; i < 10; i++)
        {
            // The nearest box spans y from -120 to -80, already wholly below the mask's lower edge
            // at -50; each later one lies 50 further down.
            Box($"Scrolled away {i}", new Vector2(0, -100 - (i * 50)), new Vector2(60, 40), maskImage.Transform).Color = Color.Red;
        }

        var shot = Capture();

        AssertNear((0, 255, 0), At(shot, 0, 40), "the part inside the mask");
        AssertNear((0, 0, 0), At(shot, 0, 60), "the part beyond the mask's top edge");
        // Only the green box may count. The pixels alone could not show this, since clipped red
        // boxes would look the same whether they were skipped or drawn.
        Assert.Equal(1, lastGraphicsDrawn);
    }

    [DisplayFact]
    public void Canvas_group_alphas_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var outer = Box("Outer", Vector2.Zero, new Vector2(180, 180));
        // The image's own colour is fully transparent while its group has alpha 0.5. The children
        // must take over the group's alpha but not the colour's, or they would vanish too.
        outer.Color = new Color(1f, 1f, 1f, 0f);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Box("Half", new Vector2(-50, 0), new Vector2(40, 40), outer.Transform).Color = Color.White;
        var inner = Box("Inner", new Vector2(50, 0), new Vector2(60, 60), outer.Transform);
        inner.Color = Color.White;
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fresh = Box("Fresh", new Vector2(0, 60), new Vector2(30, 30), outer.Transform);
        fresh.Color = Color.White;
        var own = fresh.SceneObject.AddComponent<CanvasGroup>();
        // Its own alpha is left as created, and the expected full white shows that neither this
        // group nor the outer one dims it.
        own.IgnoreParentGroups = true;

        var shot = Capture();

        AssertNear((128, 128, 128), At(shot, -50, 0), "one group at half", tolerance: 3);
        // Two groups at half give 0.5 × 0.5 = 0.25, and white over black at 0.25 is about 64. One
        // group gives about 128.
        AssertNear((64, 64, 64), At(shot, 50, 0), "two groups at half", tolerance: 3);
        AssertNear((255, 255, 255), At(shot, 0, 60), "a group that ignores its parents");
        // This point lies inside the outer image but outside its three children, so it shows the
        // outer image alone.
        AssertNear((0, 0, 0), At(shot, 0, -60), "the invisible outer image");
    }

    [DisplayFact]
    public void Images_draw_their_sprite_part_and_raw_images_their_uv_rectangle()
    {
        // A 2 × 2 texture: red, green on the top row; blue, white below.
        var texture = new Texture(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "quads");
        // Takes column 1 over both rows, which holds green at the top and white below.
        var sprite = new Sprite(texture, new PixelRect(1, 0, 1, 2), new Vector2(0.5f), "right column");
        Box("Sprite", new Vector2(-50, 0), new Vector2(60, 120)).Sprite = sprite;
        var raw = engine.CreateObject("Raw", canvas.Transform);
        var rect = raw.AddComponent<LayoutRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(60, 60);
        rect.AnchoredPosition = new Vector2(50, 0);
        var rawImage = raw.AddComponent<RawImage>();
        rawImage.Texture = texture;
        // The UV origin is at the bottom left, although the pixel data lists the top row first.
        // This quarter is therefore the blue pixel and not the red one.
        rawImage.UvRect = new Rect(0f, 0f, 0.5f, 0.5f);

        var shot = Capture();

        // Samples 40 above and below the middle stay clear of the line where the two stretched
        // pixels meet.
        AssertNear((0, 255, 0), At(shot, -50, 40), "the sprite's top pixel");
        AssertNear((255, 255, 255), At(shot, -50, -40), "the sprite's bottom pixel");
        AssertNear((0, 0, 255), At(shot, 50, 0), "the raw image's lower-left quarter");
    }

    /// <summary>
    /// Sets up an orange panel seen by the fixture's camera from 5 units away. The canvas has 100
    /// units at a scale of 0.01, so it is 1 world unit wide and its right edge is at x = 0.5.
    /// </summary>
    private (Camera Camera, Canvas Canvas) WorldCanvas()
    {
        var camera = engine.FindObject("Camera")!.GetComponent<Camera>()!;
        camera.Transform.Position = new Vector3(0, 0, -5);
        var world = engine.CreateObject("World Canvas").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.WorldCamera = camera;
        world.LayoutRect.SizeDelta = new Vector2(100, 100);
        world.Transform.LocalPosition = Vector3.Zero;
        world.Transform.LocalScale = new Vector3(0.01f);
        var panel = engine.CreateObject("Panel", world.Transform);
        var rect = panel.AddComponent<LayoutRect>();
        // Anchors at opposite corners with no extra size stretch the panel over the whole canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>().Color = new Color(1f, 0.5f, 0f);
        return (camera, world);
    }

    [DisplayFact]
    public void A_world_space_canvas_is_drawn_through_the_camera()
    {
        var (camera, _) = WorldCanvas();

        var shot = Capture();
        // The camera itself projects the panel's right edge, so the check holds for whatever field
        // of view it has. Taking off half the size turns the screen column into the centre-based x
        // that At expects, and the samples lie 2 pixels to each side.
        var edge = camera.WorldToScreenPoint(new Vector3(0.5f, 0f, 0f));

        AssertNear((255, 128, 0), At(shot, 0, 0), "the panel's centre", tolerance: 3);
        AssertNear((255, 128, 0), At(shot, edge.X - (Size / 2) - 2, 0), "just inside the panel's right edge", tolerance: 3);
        AssertNear((0, 0, 0), At(shot, edge.X - (Size / 2) + 2, 0), "just outside it");
    }

    [Fact]
    public void A_scripted_tap_on_a_world_space_canvas_goes_through_its_camera_and_clicks()
    {
        var (_, world) = WorldCanvas();
        var clicks = 0;
        // The button sits on the object that has the panel's image, the same one that the script
        // taps.
        world.Transform.Find("Panel")!.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var host = new Zelvo.Platform.Hosting.HeadlessHost(engine);
        // With QuitAtEnd off, the end of the script does not ask the engine to quit; the test
        // itself decides how many frames run.
        var tap = new ScriptRunner(engine, ScriptParser.Parse("wait 0.05\ntap \"scene:/World Canvas/Panel\"", "t.txt"), new ScriptRunnerOptions { File = "t.txt", QuitAtEnd = false });
        tap.Attach();

        host.StepFrames(10);

        // Asserted first, so a script that needed more than the ten frames is not mistaken for a
        // tap that missed.
        Assert.True(tap.IsFinished);
        Assert.True(tap.Failure is null, tap.Failure);
        // Exactly one, so a tap delivered twice fails as well as one that is lost.
        Assert.Equal(1, clicks);
    }

    /// <summary>Reads the canvas pass's count of graphics drawn in the previous frame.</summary>
    private sealed class DrawCount : Objects.Behaviour
    {
        public Func<int> Read { get; set; } = () => -1;

        public int Last { get; private set; } = -1;

        /// <summary>
        /// Overwrites the value in each frame, so after the run the last reading remains for
        /// Capture to pick up.
        /// </summary>
        protected override void OnFrame() => Last = Read();
    }
}
