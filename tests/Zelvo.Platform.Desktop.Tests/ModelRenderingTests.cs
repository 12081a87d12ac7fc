/*
 * Covers how model files reach the screen: first the check on raw bytes, then a full run in a
 * window. The byte tests call ModelCache.Check directly and need no display. The window test
 * builds a scene with a valid and a broken model, lets a script take a screenshot, and reads the
 * result back from pixels, log and disk. Each test works in its own temporary directory, which
 * Dispose deletes.
 */
using System.Numerics;
using System.Text;
using StbImageSharp;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Desktop.Rendering;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Scripting;

namespace Zelvo.Platform.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ModelRenderingTests : IDisposable
{
    // A square of side 2 in the XY plane, both faces, so culling keeps one whichever way it is seen.
    private const string Square = """
        v -1 -1 0
        v 1 -1 0
        v 1 1 0
        v -1 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        vt 0 1
        vn 0 0 1
        f 1/1/1 2/2/1 3/3/1
        f 1/1/1 3/3/1 4/4/1
        f 3/3/1 2/2/1 1/1/1
        f 4/4/1 3/3/1 1/1/1
        """;

    private readonly string directory = Directory.CreateTempSubdirectory("zelvo-model-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// A null problem means the bytes are accepted; otherwise the message only has to start with
    /// the given text. The first row passes although its triangle has no area, so the check
    /// concerns the corner indices and not the shape. The .gltf row with leading spaces shows that
    /// white space before the brace is tolerated.
    /// </summary>
    [Theory]
    [InlineData(".obj", "v 0 0 0\nvt 0 0\nvn 0 0 1\nf 1/1/1 1/1/1 1/1/1", null)]
    [InlineData(".obj", "v 0 0 0\nf 1 1 1", "line 2: every face corner needs")]
    [InlineData(".obj", "v 0 0 0\nvn 0 0 1\nf 1//1 1//1 1//1", "line 3: every face corner needs")]
    [InlineData(".gltf", "  {\"asset\":{}}", null)]
    [InlineData(".glb", "glTF", "not a binary glTF file")]
    [InlineData(".gltf", "<xml/>", "not a glTF file")]
    [InlineData(".fbx", "x", "'.fbx' is not a model format this app reads")]
    [InlineData(".obj", "", "the file is empty")]
    public void Model_bytes_are_checked_before_raylib_reads_them(string extension, string content, string? problem)
    {
        var found = ModelCache.Check(extension, Encoding.UTF8.GetBytes(content));

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.StartsWith(problem, found, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_binary_gltf_whose_header_lies_about_its_length_is_refused()
    {
        var bytes = new byte[32];
        "glTF"u8.CopyTo(bytes);
        // A binary glTF header holds the magic, then the version and the total length as
        // little-endian 32-bit numbers. Byte 4 makes the version 2, and byte 8 makes the length
        // 200 for an array of 32.
        bytes[4] = 2;
        bytes[8] = 200;

        Assert.Equal("the header says 200 bytes but the file has 32", ModelCache.Check(".glb", bytes));
    }

    [DisplayFact]
    public void An_obj_model_from_a_bundle_is_drawn_and_a_bad_one_is_logged_and_skipped()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Log = new Log() });
        engine.Log.AddSink(log);
        // Pointing the cache path at the test's directory puts the models folder inspected at the
        // end inside it.
        engine.Services.Set(new Device.AppPaths { TemporaryCachePath = directory });
        Platform.Hosting.Screen.Of(engine, 200, 200);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -5);
        var good = engine.CreateObject("Square").AddComponent<MeshRenderer>();
        good.Model = new BinaryAsset("square", BinaryAssetKind.Model, Encoding.ASCII.GetBytes(Square), "models/square.obj");
        // Unlit shading lets the centre pixel be compared with pure green although the scene has
        // no light.
        good.Material = new Material { Color = Color.Green, Shading = MaterialShading.Unlit };
        var bad = engine.CreateObject("Broken").AddComponent<MeshRenderer>();
        // The broken model sits between the camera at z -5 and the square at z 0, so anything
        // drawn for it in red would hide the green centre.
        bad.Transform.Position = new Vector3(0, 0, -2);
        bad.Model = new BinaryAsset("broken", BinaryAssetKind.Model, [1, 2, 3, 4], "models/broken.glb");
        bad.Material = new Material { Color = Color.Red, Shading = MaterialShading.Unlit };

        var runner = new ScriptRunner(engine, ScriptParser.Parse("wait 0.1\nscreenshot shot.png\nquit", "t.txt"), new ScriptRunnerOptions { File = "t.txt", ScreenshotDirectory = directory });
        runner.Attach();
        // The script's quit ends the run; the 20 seconds are only an upper limit if it never gets
        // there.
        new DesktopHost(engine, new DesktopHostOptions { Width = 200, Height = 200, Antialiasing = false, Resizable = false }).Run(maxSeconds: 20f);
        Assert.True(runner.Failure is null, runner.Failure);
        using var file = File.OpenRead(Path.Combine(directory, "shot.png"));
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);

        // Three bytes per pixel, row by row: for 200 × 200 this is (100 * 200 + 100) * 3 = 60300.
        var centre = ((image.Height / 2 * image.Width) + (image.Width / 2)) * 3;
        Assert.Equal((0, 255, 0), (image.Data[centre], image.Data[centre + 1], image.Data[centre + 2]));
        // Exactly one line is expected although the object stays in the scene for many frames, so
        // the failure must not be logged again on each draw.
        Assert.Single(log.Lines, l => l == "model models/broken.glb: not a binary glTF file (no glTF header)");
        // GetFiles throws when the folder does not exist, so this requires both that models was
        // created and that no file was left in it.
        Assert.Empty(Directory.GetFiles(Path.Combine(directory, "models")));
    }
}
