/*
 * Checks that SyntheticWorldFile.Load turns a JSON file into a SyntheticWorld and refuses bad
 * input with a useful message. One test writes a full world beside its picture and compares the
 * loaded values; the other feeds one broken document per row and checks the error. Both work in a
 * temporary folder, because pictures are named relative to the world file.
 */
using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Capture;

public sealed class SyntheticWorldFileTests
{
    [Fact]
    public void A_world_file_places_posters_planes_the_camera_and_its_route()
    {
        using var folder = new TempFolder();
        // The picture is twice as wide as high, which the poster's height check below relies on.
        File.WriteAllBytes(folder.File("target.png"), ImageEncoder.EncodePng(new Texture(40, 20)));
        var file = folder.File("world.json");
        File.WriteAllText(file, """
            {
              "width": 320, "height": 240, "fov": 50, "fps": 15, "background": "#102030",
              "noise": 3, "blur": 1, "seed": 9, "sampling": "nearest",
              "camera": { "position": [0, 1.5, -1], "yaw": 10, "pitch": 20 },
              "path": { "loop": true, "poses": [ { "time": 0, "position": [0, 1.5, -1] }, { "time": 4, "position": [1, 1.5, -1], "yaw": 30 } ] },
              "posters": [ { "name": "target", "picture": "target.png", "position": [0, 0, 1], "rotation": [0, 15, 0], "width": 0.3 } ],
              "planes": [ { "name": "floor", "position": [0, -1, 0], "rotation": [90, 0, 0], "width": 6, "height": 6, "color": "#6B5B4B" } ]
            }
            """);

        var world = SyntheticWorldFile.Load(file);

        Assert.Equal((320, 240, 50f, 15f, 3f, 1, 9, false), (world.Width, world.Height, world.FieldOfView, world.FramesPerSecond, world.Noise, world.Blur, world.Seed, world.Bilinear));
        // The file gives no alpha, so the colour loads as opaque and prints with FF at the end.
        Assert.Equal("#102030FF", world.Background.ToHex());
        Assert.Equal(new SyntheticCameraPose(new(0f, 1.5f, -1f), 10f, 20f), world.Camera);
        Assert.Equal(4f, world.Path!.Duration);
        var target = world.Find("target")!;
        // The poster states only its width; its height follows from the picture's shape: 0.3 * 20
        // / 40 = 0.15.
        Assert.Equal((0.3f, 0.15f, 40), (target.Width, target.Height, target.Picture!.Width));
        var floor = world.Find("floor")!;
        Assert.Null(floor.Picture);
        Assert.Equal("#6B5B4BFF", floor.Color.ToHex());
        // The floor is pitched by 90 degrees, so moving 3 along its own vertical axis runs level
        // in the world and Y stays at -1.
        Assert.Equal(-1f, floor.PointAt(0f, 3f).Y, 4);
    }

    [Theory]
    [InlineData("[1, 2]", "the world is not a JSON object")]
    [InlineData("{ \"width\": 1.5 }", "\"width\" is not a whole number")]
    [InlineData("{ \"fov\": 200 }", "the field of view is between 1 and 179 degrees, not 200")]
    [InlineData("{ \"posters\": [ { \"name\": \"p\" } ] }", "poster 'p' has no picture")]
    [InlineData("{ \"posters\": [ { \"picture\": \"missing.png\" } ] }", "missing.png")]
    [InlineData("{ \"planes\": [ { \"name\": \"f\", \"width\": -1 } ] }", "'f' needs a positive width and height")]
    [InlineData("{ \"planes\": [ { \"color\": \"teal\" } ] }", "is not a colour")]
    [InlineData("{ \"camera\": { \"position\": [0, 1] } }", "\"position\" is not a list of three numbers")]
    [InlineData("{ \"path\": { \"poses\": [ { \"time\": 1 }, { \"time\": 1 } ] } }", "camera path times must increase")]
    [InlineData("{ \"sampling\": \"cubic\" }", "sampling is \"bilinear\" or \"nearest\"")]
    [InlineData("{ \"width\": ", "")]
    public void A_bad_world_file_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        using var folder = new TempFolder();
        var file = folder.File("bad.json");
        File.WriteAllText(file, json);
        // Assert.Throws accepts only this exact type, so a missing picture and unreadable JSON
        // must also surface as a FormatException rather than as their own exceptions.
        var error = Assert.Throws<FormatException>(() => SyntheticWorldFile.Load(file));
        Assert.StartsWith(file + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }
}
