/*
 * Fills a scene with simple lit meshes in a regular field, runs it in a real window and prints one
 * line of frame figures. Run does all the work in order: it places camera, light and meshes, adds
 * a FrameProbe, lets the host run for the warm-up plus the requested seconds, and then asks the
 * probe for its report. Without a display it returns 2 before creating an engine.
 */
using System.Globalization;
using System.Numerics;
using Zelvo.Platform;
using Zelvo.Platform.Desktop.Hosting;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Rendering;

namespace Zelvo.Benchmarks.Render;

/// <summary>
/// Whole-window figures: frames per second and frame time of a lit 3D scene of 500 meshes, frame rate uncapped,
/// and the bytes allocated per frame once warmed up. Needs a display (Xvfb will do).
/// </summary>
public static class MeshSceneBenchmark
{
    public static int Run(string[] args)
    {
        var meshCount = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        var seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 5f;
        if (!DesktopHost.HasDisplay)
        {
            Console.Error.WriteLine("render benchmark: no display (set DISPLAY or run under Xvfb)");
            return 2;
        }

        var engine = new Engine();
        engine.Time.TargetFrameRate = 100_000;
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 12, -28);
        camera.Transform.LocalEulerAngles = new Vector3(20, 0, 0);
        engine.CreateObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        // Taken in turn by index, so neighbouring meshes differ in shape and the four kinds appear
        // in nearly equal numbers.
        var kinds = new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder, PrimitiveMesh.Capsule };
        var random = new Random(7);
        for (var i = 0; i < meshCount; i++)
        {
            var mesh = engine.CreateObject($"Mesh {i}").AddComponent<MeshRenderer>();
            mesh.Mesh = kinds[i % kinds.Length];
            mesh.Material.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
            // Lays the meshes out in rows of 25, one unit apart: x runs from -12 to 12 and z grows
            // by one per row from -5. Mesh 27 lands at x = 2 - 12 = -10, z = 1 - 5 = -4; 500
            // meshes fill 20 rows, up to z = 14.
            mesh.Transform.Position = new Vector3((i % 25) - 12f, 0.5f, (i / 25) - 5f);
            // Smaller than the one-unit pitch of the field, which leaves gaps between neighbours.
            mesh.Transform.LocalScale = new Vector3(0.6f);
        }

        var probe = engine.CreateObject("Probe").AddComponent<FrameProbe>();
        probe.WarmupSeconds = 1f;
        new DesktopHost(engine, new DesktopHostOptions { Antialiasing = false }).Run(seconds + probe.WarmupSeconds);

        Console.WriteLine(probe.Report($"render: {meshCount} meshes, 540x960"));
        return 0;
    }
}
