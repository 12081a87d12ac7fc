/*
 * Runs one interface script against a small scene, once in a window and once headless, and holds
 * both screenshots to the same pixel checks. Each test writes its script into a temporary
 * directory and starts the command there, so the script and the shots folder are given by relative
 * names. AssertPanelPicture reads the picture back and samples it through Pixel and CountLight. A
 * further theory checks how a failing command is reported.
 */
using StbImageSharp;

namespace Zelvo.EndToEnd.Tests;

/// <summary>A small interface driven by a script as a user would: a button that shows a panel and changes a text, an input field.</summary>
public sealed class PanelSceneTests : IDisposable
{
    /// <summary>
    /// The drag comes before the tap on purpose: a press that moves 250 away from the button must
    /// not count as a click, so the panel has to be still hidden. Only the tap then shows it. The
    /// screenshot comes last, after a short wait, because the picture checks need the panel, the
    /// status and the typed text all in place.
    /// </summary>
    private const string Script = """
        wait 0.2
        expect-active scene:/Canvas/Panel false
        expect-text scene:/Canvas/Status "Panel hidden"
        drag "scene:/Canvas/Toggle Button" 0 -250
        expect-active scene:/Canvas/Panel false
        tap "scene:/Canvas/Toggle Button"
        expect-active scene:/Canvas/Panel true
        expect-text scene:/Canvas/Status "Panel shown"
        type scene:/Canvas/Name "¿Añadir ñandú?"
        expect-text scene:/Canvas/Name "¿Añadir ñandú?"
        wait 0.3
        screenshot panel.png
        """;

    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-e2e-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// An absolute path, because the command runs in the temporary directory and not beside the
    /// test's own files.
    /// </summary>
    private static string ScenePath => Path.Combine(AppContext.BaseDirectory, "Scenes", "panel.scene.json");

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored one after another, three bytes per pixel. In a picture 540 wide, (20,
        // 600) starts at (600 × 540 + 20) × 3 = 972060.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Four steps of difference per channel are allowed, so small rounding in rendering passes
    /// while a wrong colour does not.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            $"{what}: expected about {expected}, saw {actual}");

    /// <summary>Pixels in the box brighter than <paramref name="level"/> on every channel.</summary>
    private static int CountLight(ImageResult image, int x0, int y0, int x1, int y1, int level = 200)
    {
        var count = 0;
        // The right and bottom bounds are not counted: 100 to 440 by 80 to 150 covers 340 × 70
        // pixels.
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                count += r > level && g > level && b > level ? 1 : 0;
            }
        }

        return count;
    }

    private void AssertPanelPicture()
    {
        using var file = File.OpenRead(Path.Combine(directory, "shots", "panel.png"));
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
        // The samples below are fixed pixel positions, so they mean something only at this size.
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Background, the orange panel above the centre, the blue button near the bottom.
        AssertNear((0x20, 0x20, 0x20), Pixel(image, 20, 600), "background");
        AssertNear((0xFF, 0x80, 0x00), Pixel(image, 270, 380), "panel");
        // This point and the next lie on either side of the panel's top left corner, which pins
        // its position and not just its colour.
        AssertNear((0xFF, 0x80, 0x00), Pixel(image, 75, 235), "panel corner");
        AssertNear((0x20, 0x20, 0x20), Pixel(image, 60, 225), "outside the panel");
        AssertNear((0x20, 0x60, 0xE0), Pixel(image, 130, 760), "button");

        // The status text: white glyphs in its band, dark around them; the button's white label.
        var status = CountLight(image, 100, 80, 440, 150);
        // The lower bound proves that glyphs were drawn. The upper one, half the box or 11900
        // pixels, fails if the band is filled with white instead of text.
        Assert.True(status is > 300 and < 340 * 70 / 2, $"status text: {status} light pixels");
        Assert.Equal(0, CountLight(image, 100, 160, 440, 220));
        var label = CountLight(image, 200, 770, 340, 830);
        Assert.True(label > 100, $"button label: {label} light pixels");

        // Dark glyphs typed into the white field.
        var typed = 0;
        // The box lies within the white field and holds 390 × 60 pixels. Red alone tells dark
        // glyphs from white.
        for (var y = 630; y < 690; y++)
        {
            for (var x = 75; x < 465; x++)
            {
                typed += Pixel(image, x, y).R < 80 ? 1 : 0;
            }
        }

        Assert.True(typed > 300, $"typed text: {typed} dark pixels");
    }

    [DisplayFact]
    public void A_script_taps_drags_and_types_through_the_window_and_the_screenshot_shows_the_result()
    {
        File.WriteAllText(Path.Combine(directory, "panel.txt"), Script);

        var run = ZelvoProcess.Run(directory, "run", "--scene", ScenePath, "--script", "panel.txt", "--screenshot-dir", "shots", "--seconds", "30");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        AssertPanelPicture();
    }

    [DisplayFact]
    public void The_same_script_runs_headless_and_renders_offscreen()
    {
        File.WriteAllText(Path.Combine(directory, "panel.txt"), Script);

        var run = ZelvoProcess.Run(directory, "run", "--headless", "--scene", ScenePath, "--script", "panel.txt", "--screenshot-dir", "shots");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // The same checks as for the window, so offscreen rendering has to give the same picture
        // within the same tolerance.
        AssertPanelPicture();
    }

    [Theory]
    [InlineData("expect-text scene:/Canvas/Status \"Panel shown\"", "scene:/Canvas/Status shows \"Panel hidden\"")]
    [InlineData("tap scene:/Canvas/Panel", "scene:/Canvas/Panel is inactive, a user cannot touch it")]
    [InlineData("type scene:/Canvas/Status hello", "scene:/Canvas/Status has no input field")]
    public void A_failing_command_ends_the_headless_run_with_what_it_saw(string line, string saw)
    {
        File.WriteAllText(Path.Combine(directory, "fail.txt"), $"wait 0.1\n{line}\n");

        var run = ZelvoProcess.Run(directory, "run", "--headless", "--scene", ScenePath, "--script", "fail.txt");

        // Exactly 1, not just any non-zero code, so a crash with another exit code does not pass
        // for a reported script failure.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"fail.txt:2: {line}", run.Output, StringComparison.Ordinal);
        Assert.Contains(saw, run.Output, StringComparison.Ordinal);
    }
}
