/*
 * Renders the world once per enabled camera through raylib and OpenGL, in the order the world
 * lists the cameras. Draw resets the counters and hands each enabled camera to DrawCamera, which
 * sets the viewport and matrices, passes on the lights, draws meshes with sprites, then canvases,
 * then lines, and finally restores the full render area. The light arrays and the blended list are
 * scratch storage refilled for each camera. Much of the geometry is only queued by rlgl until a
 * flush, so flushes and state changes must keep their order.
 */
using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Desktop.Rendering.Canvases;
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
    /// <summary>
    /// Used by SetLights only when no enabled ambient light exists, so a world without one is not
    /// black in the shade.
    /// </summary>
    private static readonly Vector3 DefaultAmbient = new(0.3f, 0.3f, 0.3f);

    /// <summary>
    /// Refilled by DrawMeshes for each camera, because the distances in it hold for one eye
    /// position only.
    /// </summary>
    private readonly List<BlendedItem> blended = [];
    private readonly BlendedOrder blendedOrder = new();
    /// <summary>
    /// The five light arrays are reused between frames to avoid allocations. Entries past the
    /// current count are leftovers, so only the filled part may be handed on.
    /// </summary>
    private readonly Vector3[] directions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] directionalColors = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] positions = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] pointColors = new Vector3[LitShader.MaxLights];
    private readonly float[] ranges = new float[LitShader.MaxLights];

    /// <summary>Draws the world-space canvases each camera sees, after its meshes and sprites.</summary>
    public CanvasPass? Canvases { get; set; }

    /// <summary>Cameras drawn in the last frame.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Mesh draw calls of the last frame.</summary>
    public int MeshesDrawn { get; private set; }

    public void Draw(RenderContext context)
    {
        CamerasDrawn = 0;
        MeshesDrawn = 0;
        // The list is not sorted here. A later camera paints over an earlier one where their
        // viewports overlap, so the list's order decides what ends up on top.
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
        // An empty viewport has nothing to show, and a height of zero would also break the aspect
        // division below.
        if (width == 0 || height == 0)
        {
            return;
        }

        // Geometry queued earlier has to go out before this camera's scissor, viewport and
        // matrices take effect, or it would be drawn with them.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(x, y, width, height);
        // The clear runs after the scissor is set, which confines it to this camera's rectangle,
        // and before the camera's matrices are loaded, because the sky gradient is drawn in pixel
        // coordinates.
        Clear(camera, x, y, width, height);
        CameraBackgroundDrawer.Draw(context, camera, x, y, width, height);

        // OpenGL counts the viewport from the bottom edge, while y counts from the top. With a
        // target 720 high, y 0 and height 360, the result is 360, which is the upper half.
        Rlgl.Viewport(x, context.Height - y - height, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var aspect = (double)width / height;
        // The limits keep near above zero and far beyond near, so the projection never divides by
        // zero. Planes of 0 and 0 become 0.001 and 0.002.
        var near = Math.Max(camera.NearClipPlane, 0.001f);
        var far = Math.Max(camera.FarClipPlane, near + 0.001f);
        if (camera.Orthographic)
        {
            // OrthographicSize is half the visible height: a size of 5 shows 10 units vertically,
            // and the aspect ratio gives the width.
            var top = (double)camera.OrthographicSize;
            Rlgl.Ortho(-top * aspect, top * aspect, -top, top, near, far);
        }
        else
        {
            // Dividing by 360 instead of 180 turns the full vertical angle into half of it in
            // radians. For 60 degrees and a near plane of 0.1, top is 0.1 * tan(30°), about 0.058.
            // The clamp stays clear of 180 degrees, where the tangent grows without bound.
            var top = near * Math.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Math.PI / 360.0);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        }

        var transform = camera.Transform;
        // The eye is kept in GpuSpace coordinates, so any position compared with it must go
        // through GpuSpace.Point first.
        var eye = GpuSpace.Point(transform.Position);
        var view = Raymath.MatrixLookAt(eye, GpuSpace.Point(transform.Position + transform.Forward), GpuSpace.Point(transform.Up));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();

        SetLights(context);
        DrawMeshes(context, camera, eye);
        if (Canvases is not null)
        {
            // Depth writes are off while the canvases draw and must come back on afterwards, both
            // for the lines and for the next camera's depth clear, which obeys the same mask.
            Rlgl.DisableDepthMask();
            Canvases.DrawWorldCanvases(context, camera, (x, y, width, height));
            Rlgl.EnableDepthMask();
        }

        DrawLines(context, camera, eye);

        // The last queued geometry must be drawn while this camera's matrices, viewport and
        // scissor are still in force. Only then is the projection popped, matching the push above,
        // and the full area restored for whatever draws next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, context.Width, context.Height);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Prepares the camera's rectangle according to its clear flags. All three cases clear depth,
    /// so earlier cameras cannot hide this one's objects. Any other flag value leaves both colour
    /// and depth as they are.
    /// </summary>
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
                // The gradient is only queued until this flush. It has to be drawn before the
                // camera's projection replaces the pixel one, and before depth is cleared, so that
                // it leaves nothing in front of the scene.
                Rlgl.DrawRenderBatchActive();
                Gl.Clear(Gl.DepthBufferBit);
                break;
            case CameraClearFlags.DepthOnly:
                // Colour is kept, so this camera's objects appear over what earlier cameras drew.
                Gl.Clear(Gl.DepthBufferBit);
                break;
        }
    }

    /// <summary>
    /// Sorts the enabled lights by kind into the scratch arrays and sends them to the shader.
    /// Ambient lights add up, while directional and point lights are each counted against their own
    /// limit of LitShader.MaxLights.
    /// </summary>
    private void SetLights(RenderContext context)
    {
        var ambient = Vector3.Zero;
        // A separate flag is needed because an ambient light with zero intensity also sums to
        // zero, and that darkness should be honoured rather than replaced by the default.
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
                // The guard keeps the index inside the array. Once the limit is reached, further
                // lights of that kind match no case and are ignored, so list order decides which
                // ones count.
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

    /// <summary>
    /// Draws opaque meshes at once, where the depth buffer settles what is in front, and collects
    /// blended meshes and sprites to draw afterwards in sorted order, since blending depends on
    /// what is already behind them.
    /// </summary>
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
                // Blended meshes take order 0, so a sprite with sorting order -1 is drawn before
                // them and one with 1 after them, whatever the distances. The squared distance
                // sorts the same way as the real one and saves a square root.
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
        // Queued geometry goes out while depth writes are still on. Blended items are then tested
        // against the opaque depth but write none, so one translucent item does not cut away
        // another.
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

    /// <summary>
    /// Fills the shared material, then draws the renderer's model or its primitive. A renderer with
    /// a model never falls back to its primitive: if the model cannot be fetched, nothing is drawn.
    /// </summary>
    private void DrawMesh(RenderContext context, MeshRenderer renderer)
    {
        var resources = context.Resources;
        var material = renderer.Material;
        SetMaterial(resources, material.Color, material.Texture, material.Shading == MaterialShading.Lit);
        var world = renderer.Transform.LocalToWorld;
        if (renderer.Model is { } asset)
        {
            if (resources.Models.TryGet(asset, out var model))
            {
                DrawModel(resources, model, material, world);
            }

            return;
        }

        // A capsule is assembled from one cylinder and two spheres, each placed by its own matrix,
        // so it counts as three draw calls.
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

    /// <summary>A model's meshes with the renderer's material; a model's own base texture shows when the material has none.</summary>
    private unsafe void DrawModel(GpuResources resources, Model model, Platform.Rendering.Material material, in Matrix4x4 world)
    {
        var transform = GpuSpace.Model(world);
        var map = &resources.Material.Maps[(int)MaterialMapIndex.Albedo];
        // The map belongs to the material shared by all mesh draws, so its texture is remembered
        // here and put back after the loop.
        var chosen = map->Texture;
        for (var i = 0; i < model.MeshCount; i++)
        {
            if (material.Texture is null && model.MaterialCount > 0)
            {
                // A model without a mesh-to-material table uses material 0, and the clamp keeps an
                // index from the table inside the array. With 3 materials, an index of 5 becomes
                // 2.
                var index = model.MeshMaterial is null ? 0 : Math.Clamp(model.MeshMaterial[i], 0, model.MaterialCount - 1);
                var own = model.Materials[index].Maps[(int)MaterialMapIndex.Albedo].Texture;
                map->Texture = own.Id != 0 ? own : resources.WhiteTexture;
            }

            Raylib.DrawMesh(model.Meshes[i], resources.Material, transform);
            MeshesDrawn++;
        }

        map->Texture = chosen;
    }

    private void DrawSprite(RenderContext context, SpriteRenderer sprite)
    {
        var resources = context.Resources;
        if (!resources.Textures.TryGet(sprite.Sprite, out var texture, out var uv))
        {
            texture = resources.WhiteTexture;
        }

        // The picture's pivot sits on the object; flips swap the texture's edges.
        var pivot = sprite.Sprite is Assets.Sprite s ? s.Pivot : new Vector2(0.5f, 0.5f);
        var size = sprite.Size;
        var (u0, u1) = sprite.FlipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        var (vTop, vBottom) = sprite.FlipY ? (uv.W, uv.Y) : (uv.Y, uv.W);
        var world = sprite.Transform.LocalToWorld;
        // The pivot is a fraction of the size, measured from the lower left corner. A pivot of
        // (0.5, 0.5) and a size of (2, 1) give left -1 and bottom -0.5, which centres the quad on
        // the object.
        var left = -pivot.X * size.X;
        var bottom = -pivot.Y * size.Y;
        var a = GpuSpace.Point(Vector3.Transform(new Vector3(left, bottom, 0f), world));
        var b = GpuSpace.Point(Vector3.Transform(new Vector3(left, bottom + size.Y, 0f), world));
        var c = GpuSpace.Point(Vector3.Transform(new Vector3(left + size.X, bottom + size.Y, 0f), world));
        var d = GpuSpace.Point(Vector3.Transform(new Vector3(left + size.X, bottom, 0f), world));
        var color = GpuSpace.Color(sprite.Color);
        // With culling off the sprite shows from both sides. The quad is only queued by End, so it
        // must be flushed below before culling returns.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        MeshesDrawn++;
    }

    private static unsafe void SetMaterial(GpuResources resources, Color color, Assets.Asset? texture, bool lit)
    {
        var map = &resources.Material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = GpuSpace.Color(color);
        // The texture is always overwritten, with white when there is none to use, because the map
        // would otherwise keep the previous mesh's picture.
        map->Texture = resources.Textures.TryGet(texture, out var uploaded, out _) ? uploaded : resources.WhiteTexture;
        resources.Shader.SetLit(lit);
    }

    /// <summary>
    /// Draws each line segment as a flat ribbon of two triangles turned towards the eye. Segments
    /// are separate quads with no joint between them.
    /// </summary>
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
            // A loop has one more segment, from the last point back to the first. Four points give
            // 4 segments when looped and 3 when open, and the modulo below wraps only in the
            // looped case.
            var count = line.Loop ? line.Points.Count : line.Points.Count - 1;
            for (var p = 0; p < count; p++)
            {
                var a = LinePoint(line, p);
                var b = LinePoint(line, (p + 1) % line.Points.Count);
                var along = b - a;
                // The cross product is perpendicular to both the segment and the direction to the
                // eye, so the ribbon's width faces the camera. It vanishes when the two points
                // coincide or the segment points straight at the eye, and such a segment is
                // skipped because it cannot be normalized.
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

        // The triangles must leave the queue while culling is still off, since the ribbon's
        // winding may face either way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Points not in world space pass through the object's transform before the GpuSpace
    /// conversion. The line's width does not, so scaling the object leaves the width unchanged.
    /// </summary>
    private static Vector3 LinePoint(LineRenderer line, int index)
    {
        var point = line.Points[index];
        return GpuSpace.Point(line.UseWorldSpace ? point : line.Transform.TransformPoint(point));
    }

    /// <summary>
    /// Exactly one of Mesh and Sprite is set, and the drawing loop relies on that when it treats an
    /// item without a mesh as a sprite.
    /// </summary>
    private readonly record struct BlendedItem(MeshRenderer? Mesh, SpriteRenderer? Sprite, int Order, float DistanceSquared);

    private sealed class BlendedOrder : IComparer<BlendedItem>
    {
        /// <summary>
        /// Lower order comes first, and within one order the farther item, which is why b is
        /// compared with a. At equal order, squared distances of 9 and 4 draw the 9 first. Full
        /// ties have no fixed order, as List.Sort is not stable.
        /// </summary>
        public int Compare(BlendedItem a, BlendedItem b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.DistanceSquared.CompareTo(a.DistanceSquared);
    }
}
