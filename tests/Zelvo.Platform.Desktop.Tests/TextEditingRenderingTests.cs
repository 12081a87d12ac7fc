/*
 * Drives text editing through scripts in a real window and judges the outcome from screenshots.
 * The constructor gives each test a black camera background, so whatever else shows up was drawn
 * by the interface. A test registers the screen size, builds its scene, calls Run to play a
 * script, then loads the saved pictures with Shot and samples them with Pixel and Near. The dpi
 * table is plain arithmetic and needs no window.
 */
using System.Numerics;
using StbImageSharp;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Input;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.UI;
using Camera = Zelvo.Platform.Rendering.Camera;

namespace Zelvo.Platform.Desktop.Tests;

/// <summary>Editing text in a real window: the on-screen keyboard panel, the caret and selection of a focused field, the monitor's dpi.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextEditingRenderingTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-editing-").FullName;
    private readonly Engine engine = new(new EngineOptions { Log = new Log() });

    public TextEditingRenderingTests()
    {
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>Runs the script in a window of the screen's size (register it first: canvases read it).</summary>
    private void Run(string script)
    {
        var (width, height) = (Platform.Hosting.Screen.Of(engine).Width, Platform.Hosting.Screen.Of(engine).Height);
        var runner = new ScriptRunner(engine, ScriptParser.Parse(script, "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        new DesktopHost(engine, new DesktopHostOptions { Width = width, Height = height, Antialiasing = false, Resizable = false }).Run(maxSeconds: 20f);
        // The failure text doubles as the assertion message, so a script error is reported here
        // and not later as an absent screenshot.
        Assert.True(runner.Failure is null, runner.Failure);
    }

    private ImageResult Shot(string name)
    {
        using var file = File.OpenRead(Path.Combine(directory, name));
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) Pixel(ImageResult image, float x, float y)
    {
        // Coordinates are cut down to whole pixels before indexing. In a picture 300 wide, (150,
        // 20) gives (20 * 300 + 150) * 3 = 18450. There is no range check, so callers must stay
        // inside the picture.
        var i = (((int)y * image.Width) + (int)x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive: with a tolerance of 6, red
    /// 33 matches 27 to 39.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance = 6) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    [DisplayFact]
    public void The_open_keyboard_is_drawn_over_the_bottom_with_its_text_and_keys_and_the_screen_reports_the_monitor_dpi()
    {
        Platform.Hosting.Screen.Of(engine, 300, 500);
        ScreenKeyboard.Of(engine).Open("Año", new ScreenKeyboardOptions());

        Run("wait 0.2\nscreenshot kb.png\nquit");

        var image = Shot("kb.png");
        // The panel's layout is read after the run, so the sample points follow its real bounds
        // and need no fixed coordinates.
        var panel = ScreenKeyboardPanel.Of(engine);
        var box = panel.TextBox;
        var q = panel.Keys.ToArray().Single(k => k.Label == "q").Bounds;
        // A point near the top must still show the camera's black, which proves that the panel
        // does not cover the whole screen.
        Assert.Equal((0, 0, 0), Pixel(image, 150, 20));
        Assert.True(Near((33, 35, 40), Pixel(image, 1, panel.Bounds.Y + 2)), $"panel backdrop: {Pixel(image, 1, panel.Bounds.Y + 2)}");
        // Ten pixels in from the right edge is well past the short text, so this samples the bare
        // background of the line.
        Assert.True(Near((250, 250, 250), Pixel(image, box.XMax - 10, box.Y + (box.Height / 2))), "text line");
        // Two pixels inside the left edge hits the key's face and stays clear of the letter in its
        // middle.
        Assert.True(Near((78, 82, 92), Pixel(image, q.X + 2, q.Y + (q.Height / 2))), $"key: {Pixel(image, q.X + 2, q.Y + (q.Height / 2))}");

        // Glyph pixels are counted in the left third of the line, with a small inset that keeps
        // the box's border out. The background is about 250, so a red value under 100 can only
        // come from text.
        var dark = 0;
        for (var x = (int)box.X + 4; x < (int)(box.X + (box.Width / 3)); x++)
        {
            for (var y = (int)box.Y + 2; y < (int)box.YMax - 2; y++)
            {
                dark += Pixel(image, x, y).R < 100 ? 1 : 0;
            }
        }

        Assert.True(dark > 30, $"the text \"Año\" should show in the line ({dark} dark pixels)");
        // DpiOf gives 96 for a scale of 1, so this expects the test display to be unscaled.
        Assert.Equal(DesktopHost.DpiOf(new Vector2(1f, 1f)), Platform.Hosting.Screen.Of(engine).Dpi);
    }

    /// <summary>
    /// A scale of 1.25 gives 1.25 * 96 = 120. Zero and NaN are not usable scales and fall back to
    /// 96.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 96f)]
    [InlineData(2f, 2f, 192f)]
    [InlineData(1.25f, 1.25f, 120f)]
    [InlineData(0f, 0f, 96f)]
    [InlineData(float.NaN, float.NaN, 96f)]
    public void The_dpi_is_the_monitor_scale_times_96_or_96(float x, float y, float dpi) =>
        Assert.Equal(dpi, DesktopHost.DpiOf(new Vector2(x, y)));

    [DisplayFact]
    public void A_focused_field_shows_a_caret_that_blinks_once_a_second_and_its_selection()
    {
        Platform.Hosting.Screen.Of(engine, 200, 200);
        var canvas = engine.CreateObject("Canvas").AddComponent<Canvas>();
        // With one canvas unit per pixel, the centred 160 × 40 field covers x 20 to 180 and y 80
        // to 120 of the 200 × 200 window, which is the area the loops below scan.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 1f;
        var rect = engine.CreateObject("Field", canvas.Transform).AddComponent<LayoutRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f);
        rect.SizeDelta = new Vector2(160, 40);
        rect.SceneObject.AddComponent<Image>().Color = Color.White;
        var labelRect = engine.CreateObject("Text", rect.Transform).AddComponent<LayoutRect>();
        // Anchors at both corners with a zero size delta stretch the label over the whole field,
        // so its text starts at the field's left edge.
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var label = labelRect.SceneObject.AddComponent<Text>();
        label.FontSize = 24f;
        label.Color = Color.Black;
        label.Alignment = TextAnchor.MiddleLeft;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.UseScreenKeyboard = false;
        field.Value = "hola";
        // The script only taps, so the selection is made from this per-frame hook. The 1.05
        // seconds fall between the second screenshot at about 0.8 and the third at about 1.2, so
        // the caret pictures are taken without a selection. Checking HasSelection stops it from
        // selecting again on every frame.
        HostInput.Of(engine).FrameFilled += _ =>
        {
            if (field.IsFocused && engine.Time.UnscaledTime > 1.05f && !field.HasSelection)
            {
                field.Select(1, 3);
            }
        };

        // Caret on for the first half second after the tap, off in the second; then "ol" selected.
        Run("wait 0.1\ntap scene:/Canvas/Field\nwait 0.2\nscreenshot on.png\nwait 0.5\nscreenshot off.png\nwait 0.4\nscreenshot selected.png\nquit");

        var on = Shot("on.png");
        var off = Shot("off.png");
        // Only the caret should differ between the two pictures, so the distinct x values of
        // changed pixels measure its width.
        var columns = new HashSet<int>();
        for (var y = 80; y < 120; y++)
        {
            for (var x = 20; x < 180; x++)
            {
                if (Pixel(on, x, y) != Pixel(off, x, y))
                {
                    Assert.True(Pixel(on, x, y).R < 60, $"the caret is drawn in the label's colour, saw {Pixel(on, x, y)} at {x},{y}");
                    columns.Add(x);
                }
            }
        }

        Assert.InRange(columns.Count, 1, 3);
        // The text starts near x 20, so a caret left before the first letter would fall below this
        // range.
        Assert.InRange(columns.Min(), 40, 120);

        var selected = Shot("selected.png");
        // Counts pixels close to the highlight colour; a wider tolerance than usual is allowed,
        // and glyph pixels inside the selection simply do not count.
        var highlighted = 0;
        for (var y = 80; y < 120; y++)
        {
            for (var x = 20; x < 180; x++)
            {
                highlighted += Near((190, 219, 255), Pixel(selected, x, y), 8) ? 1 : 0;
            }
        }

        Assert.True(highlighted > 100, $"the selection should be highlighted ({highlighted} pixels)");
    }
}
