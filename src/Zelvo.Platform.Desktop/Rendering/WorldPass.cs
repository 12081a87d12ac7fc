using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Rendering;
using Camera = Zelvo.Platform.Rendering.Camera;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Draws every enabled camera in depth order: its clear, then opaque meshes, then blended meshes and sprites from
/// the farthest, then lines. Objects outside the camera's culling layers are skipped.
/// </summary>
public sealed class WorldPass : IRenderPass
{
    private static readonly Color SkyTop = new(0.36f, 0.55f, 0.82f);
    private static readonly Color SkyBottom = new(0.78f, 0.85f, 0.93f);
    private static readonly Vector3 DefaultAmbient = new(0.3f, 0.3f, 0.3f);

    private readonly List<BlendedItem> blended = [];
    private readonly BlendedOrder blendedOrder = new();
    private readonly Vector3[] directions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] directionalColors = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] positions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] pointColors = new Vector3[LitShader.MaxLights];
    private readonly float[] ranges = new float[LitShader.MaxLights];

    /// <summary>Cameras drawn in the last frame.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int MeshesDrawn { get; private set; }

    public void Draw(RenderContext context)
    {
        CamerasDrawn = 0;
        MeshesDrawn = 0;
        var cameras = context.World.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled)
            {
                DrawCamera(context, camera);
                CamerasDrawn++;
            }
        }
    }

    private void DrawCamera(RenderContext context, Camera camera)
    {
        var (x, y, width, height) = camera.PixelViewport(context.Width, context.Height);
        if (width == 0 || height == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x, y, width, height);
        Clear(camera, x, y, width, height);
        CameraBackgroundDrawer.Draw(context, camera, x, y, width, height);

        Rlgl.Viewport(x, context.Height - y - height, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var aspect = (double)width / height;
        var near = Math.Max(camera.NearClipPlane, 0.001f);
        var far = Math.Max(camera.FarClipPlane, near + 0.001f);
        if (camera.Orthographic)
        {
            var top = (double)camera.OrthographicSize;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            var top = near * Math.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Math.PI / 360.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }

        var transform = camera.Transform;
        var eye = GpuSpace.Point(transform.Position);
        var view = Raymath.MatrixLookAt(eye, GpuSpace.Point(transform.Position + transform.Forward), GpuSpace.Point(transform.Up));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();

        SetLights(context);
        DrawMeshes(context, camera, eye);
        DrawLines(context, camera, eye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, context.Width, context.Height);
        Raylib.EndScissorMode();
    }

    private static void Clear(Camera camera, int x, int y, int width, int height)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = camera.BackgroundColor;
                Gl.ClearColor(c.R, c.G, c.B, 1f);
                Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
                break;
            case CameraClearFlags.Skybox:
                Raylib.DrawRectangleGradientV(x, y, width, height, GpuSpace.Color(SkyTop), GpuSpace.Color(SkyBottom));
                Rlgl.DrawRenderBatchActive();
                Gl.Clear(Gl.DepthBufferBit);
                break;
            case CameraClearFlags.DepthOnly:
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    private void SetLights(RenderContext context)
    {
        var ambient = Vector3.Zero;
        var hasAmbient = false;
        int directional = 0, point = 0;
        var lights = context.World.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled)
            {
                continue;
            }

            var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            switch (light.Kind)
            {
                case LightKind.Ambient:
                    ambient += color;
                    hasAmbient = true;
                    break;
                case LightKind.Directional when directional < LitShader.MaxLights:
                    directions[directional] = Vector3.Normalize(GpuSpace.Point(light.Transform.Forward));
                    directionalColors[directional++] = color;
                    break;
                case LightKind.Point when point < LitShader.MaxLights:
                    positions[point] = GpuSpace.Point(light.Transform.Position);
                    pointColors[point] = color;
                    ranges[point++] = light.Range;
                    break;
            }
        }

        context.Resources.Shader.SetLights(hasAmbient ? ambient : DefaultAmbient, directions.AsSpan(0, directional), directionalColors.AsSpan(0, directional),
            positions.AsSpan(0, point), pointColors.AsSpan(0, point), ranges.AsSpan(0, point));
    }

    private void DrawMeshes(RenderContext context, Camera camera, Vector3 eye)
    {
        blended.Clear();
        var meshes = context.World.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var mesh = meshes[i];
            if (!mesh.IsActiveAndEnabled || !camera.DrawsLayer(mesh.SceneObject.Layer))
            {
                continue;
            }

            if (mesh.Material.IsBlended)
            {
                blended.Add(new BlendedItem(mesh, null, 0, Vector3.DistanceSquared(eye, GpuSpace.Point(mesh.Transform.Position))));
            }
            else
            {
                DrawMesh(context, mesh);
            }
        }

        var sprites = context.World.Sprites;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (sprite.IsActiveAndEnabled && camera.DrawsLayer(sprite.SceneObject.Layer))
            {
                blended.Add(new BlendedItem(null, sprite, sprite.SortingOrder, Vector3.DistanceSquared(eye, GpuSpace.Point(sprite.Transform.Position))));
            }
        }

        if (blended.Count == 0)
        {
            return;
        }

        blended.Sort(blendedOrder);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var item in blended)
        {
            if (item.Mesh is not null)
            {
                DrawMesh(context, item.Mesh);
            }
            else
            {
                DrawSprite(context, item.Sprite!);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawMesh(RenderContext context, MeshRenderer renderer)
    {
        var resources = context.Resources;
        var material = renderer.Material;
        SetMaterial(resources, material.Color, material.Texture, material.Shading == MaterialShading.Lit);
        var world = renderer.Transform.LocalToWorld;
        if (renderer.Mesh == PrimitiveMesh.Capsule)
        {
            Raylib.DrawMesh(resources.Meshes.Cylinder, resources.Material, GpuSpace.Model(MeshLibrary.CapsuleBody, world));
            Raylib.DrawMesh(resources.Meshes.Sphere, resources.Material, GpuSpace.Model(MeshLibrary.CapsuleTop, world));
            Raylib.DrawMesh(resources.Meshes.Sphere, resources.Material, GpuSpace.Model(MeshLibrary.CapsuleBottom, world));
            MeshesDrawn += 3;
        }
        else if (resources.Meshes.TryGet(renderer.Mesh, out var mesh, out var fit))
        {
            Raylib.DrawMesh(mesh, resources.Material, GpuSpace.Model(fit, world));
            MeshesDrawn++;
        }
    }

    private void DrawSprite(RenderContext context, SpriteRenderer sprite)
    {
        var resources = context.Resources;
        SetMaterial(resources, sprite.Color, sprite.Sprite, lit: false);
        var size = Matrix4x4.CreateScale(sprite.Size.X * (sprite.FlipX ? -1f : 1f), 1f, sprite.Size.Y * (sprite.FlipY ? -1f : 1f));
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(resources.Meshes.Quad, resources.Material, GpuSpace.Model(size * MeshLibrary.QuadFit, sprite.Transform.LocalToWorld));
        Rlgl.EnableBackfaceCulling();
        MeshesDrawn++;
    }

    private static unsafe void SetMaterial(GpuResources resources, Color color, Assets.Asset? texture, bool lit)
    {
        var map = &resources.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = GpuSpace.Color(color);
        map->Texture = resources.Textures.TryGet(texture, out var uploaded) ? uploaded : resources.WhiteTexture;
        resources.Shader.SetLit(lit);
    }

    private static void DrawLines(RenderContext context, Camera camera, Vector3 eye)
    {
        var lines = context.World.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsActiveAndEnabled || !camera.DrawsLayer(line.SceneObject.Layer) || line.Points.Count < 2)
            {
                continue;
            }

            var color = GpuSpace.Color(line.Color);
            var half = line.Width * 0.5f;
            var count = line.Loop ? line.Points.Count : line.Points.Count - 1;
            for (var p = 0; p < count; p++)
            {
                var a = LinePoint(line, p);
                var b = LinePoint(line, (p + 1) % line.Points.Count);
                var along = b - a;
                var side = Vector3.Cross(along, eye - ((a + b) * 0.5f));
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                side = Vector3.Normalize(side) * half;
                Raylib.DrawTriangle3D(a - side, b - side, b + side, color);
                Raylib.DrawTriangle3D(a - side, b + side, a + side, color);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 LinePoint(LineRenderer line, int index)
    {
        var point = line.Points[index];
        return GpuSpace.Point(line.UseWorldSpace ? point : line.Transform.TransformPoint(point));
    }

    private readonly record struct BlendedItem(MeshRenderer? Mesh, SpriteRenderer? Sprite, int Order, float DistanceSquared);

    private sealed class BlendedOrder : IComparer<BlendedItem>
    {
        public int Compare(BlendedItem a, BlendedItem b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
