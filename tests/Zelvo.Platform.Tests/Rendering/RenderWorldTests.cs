/*
 * Checks which components the RenderWorld lists for drawing, how cameras are ordered and placed on
 * the screen, and how rendering fields are read from a scene file. The tests create objects in a
 * TestEngine and inspect the resulting lists and properties, so nothing is drawn. RenderWorld.Of
 * gives the world that belongs to an engine, and its lists follow the components as they are
 * enabled, disabled and destroyed.
 */
using System.Numerics;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Drawables_are_listed_while_enabled_and_active_and_leave_when_destroyed()
    {
        var test = new TestEngine();
        var engine = test.Engine;
        var world = RenderWorld.Of(engine);
        var cube = engine.CreateObject("Cube").AddComponent<MeshRenderer>();
        var line = engine.CreateObject("Line").AddComponent<LineRenderer>();
        Assert.Equal([cube], world.Meshes);
        Assert.Equal([line], world.Lines);

        // The component's switch and the object's switch are closed in turn, since either one
        // alone has to take the mesh off the list.
        cube.Enabled = false;
        Assert.Empty(world.Meshes);
        cube.Enabled = true;
        cube.SceneObject.SetActive(false);
        Assert.Empty(world.Meshes);
        cube.SceneObject.SetActive(true);
        Assert.Equal([cube], world.Meshes);

        engine.Destroy(line.SceneObject);
        // Destruction takes effect at the end of a frame, so one must run before the line is gone.
        test.Frames(1);
        Assert.Empty(world.Lines);
    }

    [Fact]
    public void Cameras_draw_in_ascending_depth_and_equal_depths_keep_their_order()
    {
        var engine = new TestEngine().Engine;
        Camera Add(string name, float depth)
        {
            var camera = engine.CreateObject(name).AddComponent<Camera>();
            camera.Depth = depth;
            return camera;
        }

        // Main and Second share depth 0 and must stay in creation order; a sort that is not stable
        // could swap them, and with them which camera draws over the other.
        var ui = Add("UI", 10);
        var main = Add("Main", 0);
        var second = Add("Second", 0);
        var back = Add("Back", -1);

        Assert.Equal([back, main, second, ui], RenderWorld.Of(engine).Cameras);
    }

    /// <summary>
    /// The top edge in pixels is (1 - y - h) * height. In the third row that is (1 - 0 - 0.5) * 960
    /// = 480, while the upper half in the second row starts at 0. The last row reaches from -0.5 to
    /// 1.5 and is cut to the screen, giving the full width of 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 540, 960)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0, 0, 540, 480)]
    [InlineData(0.5f, 0f, 0.5f, 0.5f, 270, 480, 270, 480)]
    [InlineData(-0.5f, 0f, 2f, 1f, 0, 0, 540, 960)]
    public void The_viewport_is_given_from_the_bottom_left_and_answered_in_pixels_from_the_top_left(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var camera = new TestEngine().Engine.CreateObject("C").AddComponent<Camera>();
        camera.Viewport = new Vector4(x, y, w, h);
        Assert.Equal((px, py, pw, ph), camera.PixelViewport(540, 960));
    }

    [Fact]
    public void A_scene_file_sets_camera_mesh_material_light_and_line_fields()
    {
        var engine = new TestEngine().Engine;
        engine.Scenes.LoadText("""
            { "objects": [
              { "id": 1, "name": "Cam", "layer": 0, "components": [ { "type": "Camera", "fields": { "clearFlags": "SolidColor", "backgroundColor": "#102030", "fieldOfView": 45, "orthographic": true, "cullingMask": 3 } } ] },
              { "id": 2, "name": "Ball", "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Sphere", "material": { "color": "#FF000080", "shading": "Unlit", "transparent": true } } } ] },
              { "id": 3, "name": "Lamp", "components": [ { "type": "Light", "fields": { "kind": "Point", "intensity": 2, "range": 4 } } ] },
              { "id": 4, "name": "Path", "components": [ { "type": "LineRenderer", "fields": { "points": [[0,0,0],[1,2,3]], "width": 0.5, "loop": true } } ] }
            ] }
            """, "render.json");

        var camera = engine.FindFirst<Camera>()!;
        Assert.Equal((CameraClearFlags.SolidColor, 45f, true), (camera.ClearFlags, camera.FieldOfView, camera.Orthographic));
        // The mask 3 has bits 0 and 1 set, so layer 1 is drawn and layer 2 is not.
        Assert.True(camera.DrawsLayer(1));
        Assert.False(camera.DrawsLayer(2));
        var ball = engine.FindFirst<MeshRenderer>()!;
        Assert.Equal((PrimitiveMesh.Sphere, MaterialShading.Unlit, true), (ball.Mesh, ball.Material.Shading, ball.Material.IsBlended));
        // The last two hex digits of "#FF000080" are the alpha: 0x80 is 128, and 128 / 255 is
        // about 0.502.
        Assert.Equal(128f / 255f, ball.Material.Color.A, 3);
        var lamp = engine.FindFirst<Light>()!;
        Assert.Equal((LightKind.Point, 2f, 4f), (lamp.Kind, lamp.Intensity, lamp.Range));
        Assert.Equal([Vector3.Zero, new Vector3(1, 2, 3)], engine.FindFirst<LineRenderer>()!.Points);

        // Instantiate must give the copy a material of its own. If both renderers shared one,
        // turning the copy green would also change the ball.
        var copy = engine.Instantiate(ball.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Material.Color = Color.Green;
        Assert.Equal(128f / 255f, ball.Material.Color.A, 3);
    }
}
