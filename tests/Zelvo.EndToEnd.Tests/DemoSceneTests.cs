/*
 * Runs the command-line app as a separate process on the demo scene and judges it by exit code,
 * output, log file and one screenshot. Each test writes its script into a temporary folder that is
 * also the process's working folder, so scripts, logs and shots go by relative names. The windowed
 * and the headless test share one script and one set of pixel checks, so both ways of rendering
 * must give the same picture. The remaining tests cover refusals and failures, which need no
 * display.
 */
using StbImageSharp;

namespace Zelvo.EndToEnd.Tests;

public sealed class DemoSceneTests : IDisposable
{
    private static readonly string DemoScene = Path.Combine(AppContext.BaseDirectory, "content", "scenes", "demo.scene.json");

    /// <summary>
    /// The first wait matches the window's own log line ("window 540x960 open"). A headless run
    /// prints no such line, so that test swaps this text and depends on its exact wording.
    /// </summary>
    private const string Script = """
        wait-log "open"
        wait 0.5
        expect-active scene:/Demo/Cube true
        expect-active "scene:/Main Camera" true
        screenshot demo.png
        """;

    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-e2e-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows lie top to bottom with three bytes per pixel, as Screenshot asks for RGB without
        // alpha. In a picture 540 wide, (270, 195) starts at (195 * 540 + 270) * 3 = 316710.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private ImageResult Screenshot()
    {
        using var file = File.OpenRead(Path.Combine(directory, "shots", "demo.png"));
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
    }

    private static void AssertDemoPicture(ImageResult image)
    {
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The camera's background, the unlit yellow capsule, and the lit cube, sphere and cylinder left to right.
        var background = Pixel(image, 520, 330);
        // Background and capsule are unlit, so their colours are compared almost exactly; the lit
        // shapes below are only tested for which channel dominates, since shading changes their
        // brightness.
        Assert.True(Math.Abs(background.R - 0x1E) <= 3 && Math.Abs(background.G - 0x2A) <= 3 && Math.Abs(background.B - 0x3A) <= 3, $"background {background}");
        var capsule = Pixel(image, 270, 195);
        Assert.True(Math.Abs(capsule.R - 0xFD) <= 4 && Math.Abs(capsule.G - 0xD8) <= 4 && Math.Abs(capsule.B - 0x35) <= 4, $"capsule {capsule}");
        var cube = Pixel(image, 120, 472);
        Assert.True(cube.R > 2 * cube.G && cube.R > 2 * cube.B, $"cube {cube}");
        var sphere = Pixel(image, 270, 472);
        Assert.True(sphere.G > 2 * sphere.R && sphere.G > 2 * sphere.B, $"sphere {sphere}");
        var cylinder = Pixel(image, 420, 472);
        Assert.True(cylinder.B > 2 * cylinder.R && cylinder.B > cylinder.G, $"cylinder {cylinder}");

        // The frame-rate monitor's text, light on its dark box in the top left corner.
        var light = 0;
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 130; x++)
            {
                // Red alone is enough to tell light text from the dark box. The box has 130 * 30 =
                // 3900 pixels, so just over one percent must be light.
                light += Pixel(image, x, y).R > 180 ? 1 : 0;
            }
        }

        Assert.True(light > 40, $"frame-rate text: {light} light pixels");
    }

    [DisplayFact]
    public void The_window_opens_on_the_demo_scene_and_a_script_checks_it_and_takes_a_screenshot()
    {
        File.WriteAllText(Path.Combine(directory, "check.txt"), Script);

        var run = ZelvoProcess.Run(directory, "run", "--scene", DemoScene, "--script", "check.txt", "--screenshot-dir", "shots", "--log", "run.log", "--seconds", "30");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("info\twindow 540x960 open", run.Output, StringComparison.Ordinal);
        // On a collection this asks for a whole line equal to the text, where the check on the
        // output above accepts it as a part.
        Assert.Contains("info\twindow 540x960 open", File.ReadAllLines(Path.Combine(directory, "run.log")));
        AssertDemoPicture(Screenshot());
    }

    /// <summary>
    /// Headless, yet bound to a display, because without one nothing is rendered and there would be
    /// no screenshot to compare.
    /// </summary>
    [DisplayFact]
    public void A_headless_run_renders_the_same_picture_offscreen()
    {
        File.WriteAllText(Path.Combine(directory, "check.txt"), Script.Replace("wait-log \"open\"", "wait-log \"headless run\"", StringComparison.Ordinal));

        var run = ZelvoProcess.Run(directory, "run", "--scene", DemoScene, "--headless", "--script", "check.txt", "--screenshot-dir", "shots");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("offscreen)", run.Output, StringComparison.Ordinal);
        AssertDemoPicture(Screenshot());
    }

    [Fact]
    public void A_failing_expectation_exits_1_with_the_line_and_what_it_saw()
    {
        File.WriteAllText(Path.Combine(directory, "fail.txt"), "wait 0.1\nexpect-active scene:/Demo/Sphere false\nwait 100\n");

        var run = ZelvoProcess.Run(directory, "run", "--scene", DemoScene, "--headless", "--script", "fail.txt");

        Assert.Equal(1, run.ExitCode);
        // The failing command is the script's second line, hence ":2:". The message spans two
        // lines, so line endings are normalised before comparing.
        Assert.Contains("script failed: fail.txt:2: expect-active scene:/Demo/Sphere false\n  scene:/Demo/Sphere is active (own flag on)", run.Output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "run", "--headless", "--window", "12x" }, "--window expects WIDTHxHEIGHT")]
    [InlineData(new[] { "run", "--headless", "--settings", "AppSettings" }, "--settings expects NAME=FILE")]
    [InlineData(new[] { "run", "--headless", "--fps", "0" }, "--fps must be between 1 and 1000")]
    public void Bad_options_are_refused_with_exit_2(string[] arguments, string message)
    {
        var run = ZelvoProcess.Run(directory, arguments);

        // Bad options give 2 and a message on the error stream; script problems give 1 and are
        // reported in the normal output.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_script_is_refused_before_the_app_starts()
    {
        File.WriteAllText(Path.Combine(directory, "bad.txt"), "wait 1\nfly away\n");

        var run = ZelvoProcess.Run(directory, "run", "--scene", DemoScene, "--headless", "--script", "bad.txt");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("bad.txt:2: unknown command 'fly'", run.Output, StringComparison.Ordinal);
    }
}
