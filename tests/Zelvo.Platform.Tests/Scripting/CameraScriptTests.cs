/*
 * Runs camera commands from scripts against a synthetic camera in a headless engine. The first
 * test follows the whole path: the script loads a world, places the camera and shows a QR code,
 * and a barcode scanner stepped in the render phase must read that code back. The second feeds
 * faulty commands and checks the reported reason. The hub has to be registered before the runner
 * executes a camera command.
 */
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Scripting;
using Zelvo.Platform.Tests.IO;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Scripting;

public sealed class CameraScriptTests
{
    [Fact]
    public void Scripts_put_a_code_before_the_camera_load_a_world_and_point_the_camera()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("room.json"), """{ "width": 320, "height": 240 }""");
        var test = new TestEngine();
        var host = new HeadlessHost(test.Engine);
        var hub = CameraHub.Register(test, new SyntheticCameraSource(new SyntheticWorld()));
        // No script is written at this path. It serves as the script's location, and room.json is
        // placed in the same folder, where the relative name in camera-world has to find it.
        var script = temp.File("s.txt");
        var runner = new ScriptRunner(test.Engine, ScriptParser.Parse("""
            camera-world room.json
            camera-look 0.5 1.5 -2 10 -5
            qr "https://z.test/q?27"
            wait 0.5
            """, script), new ScriptRunnerOptions { File = script });
        runner.Attach();
        // Decoding is kept off background threads, so the result does not depend on thread timing.
        using var scanner = new BarcodeScanner(hub, test.Engine.Log, new BarcodeScannerSettings { DecodeInBackground = false });
        var found = new List<string>();
        scanner.StartFeed();
        scanner.Scan((_, text) => found.Add(text));
        // The script's wait of 0.5 keeps frames coming, and the scanner needs them to see the code
        // before the script ends.
        test.Engine.AddProcessor(FramePhase.Render, new Step(scanner));

        host.Run(maxSeconds: 5f);

        Assert.Null(runner.Failure);
        var view = Assert.IsType<SyntheticCameraSource>(hub.Source);
        Assert.Equal(320, view.World.Width);
        // The first three numbers of camera-look are the position; the remaining two, 10 and -5,
        // are yaw and pitch.
        Assert.Equal(new System.Numerics.Vector3(0.5f, 1.5f, -2f), view.Pose.Position);
        Assert.Equal(["https://z.test/q?27"], found);
    }

    [Theory]
    [InlineData("camera-look 1 2 3 x 5", "'x' is not a number (camera-look X Y Z YAW PITCH)")]
    [InlineData("camera-world missing.json", "missing.json")]
    [InlineData("camera-look 1 2 3", "camera-look")]
    public void Bad_camera_commands_fail_the_script_with_what_was_wrong(string line, string expected)
    {
        using var temp = new TempFolder();
        var test = new TestEngine();
        var host = new HeadlessHost(test.Engine);
        CameraHub.Register(test, new SyntheticCameraSource(new SyntheticWorld()));
        var script = temp.File("s.txt");
        // A faulty line can be refused while parsing, which throws, or while running, which sets
        // Failure. Both outcomes end up here so that one assertion covers them, and a script that
        // passes leaves null and fails the test.
        string? failure;
        try
        {
            var runner = new ScriptRunner(test.Engine, ScriptParser.Parse(line, script), new ScriptRunnerOptions { File = script });
            runner.Attach();
            host.Run(maxSeconds: 1f);
            failure = runner.Failure;
        }
        catch (ScriptFormatException e)
        {
            failure = e.Message;
        }

        Assert.Contains(expected, failure, StringComparison.Ordinal);
    }

    private sealed class Step(BarcodeScanner scanner) : IFrameProcessor
    {
        public void Process(Engine engine) => scanner.Update();
    }
}
