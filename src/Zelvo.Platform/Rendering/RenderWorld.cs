namespace Zelvo.Platform.Rendering;

/// <summary>
/// The drawable components that are enabled and active, kept up to date by the components themselves, so a
/// renderer walks short lists instead of the scene. One per engine, found with <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = [];
    private readonly List<MeshRenderer> meshes = [];
    private readonly List<Light> lights = [];
    private readonly List<LineRenderer> lines = [];
    private readonly List<SpriteRenderer> sprites = [];
    private readonly List<LogConsole> consoles = [];
    private readonly List<FrameRateMonitor> monitors = [];

    /// <summary>Cameras in drawing order: ascending depth, equal depths in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            SortCameras();
            return cameras;
        }
    }

    public IReadOnlyList<MeshRenderer> Meshes => meshes;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<LineRenderer> Lines => lines;

    public IReadOnlyList<SpriteRenderer> Sprites => sprites;

    public IReadOnlyList<LogConsole> Consoles => consoles;

    public IReadOnlyList<FrameRateMonitor> Monitors => monitors;

    /// <summary>The engine's render world, created on first use.</summary>
    public static RenderWorld Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var world = engine.Services.Find<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            engine.Services.Set(world);
        }

        return world;
    }

    internal void Add(Camera camera) => AddOnce(cameras, camera);

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(MeshRenderer mesh) => AddOnce(meshes, mesh);

    internal void Remove(MeshRenderer mesh) => meshes.Remove(mesh);

    internal void Add(Light light) => AddOnce(lights, light);

    internal void Remove(Light light) => lights.Remove(light);

    internal void Add(LineRenderer line) => AddOnce(lines, line);

    internal void Remove(LineRenderer line) => lines.Remove(line);

    internal void Add(SpriteRenderer sprite) => AddOnce(sprites, sprite);

    internal void Remove(SpriteRenderer sprite) => sprites.Remove(sprite);

    internal void Add(LogConsole console) => AddOnce(consoles, console);

    internal void Remove(LogConsole console) => consoles.Remove(console);

    internal void Add(FrameRateMonitor monitor) => AddOnce(monitors, monitor);

    internal void Remove(FrameRateMonitor monitor) => monitors.Remove(monitor);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
    private void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > camera.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = camera;
        }
    }
}
