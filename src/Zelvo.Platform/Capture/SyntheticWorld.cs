using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>
/// What the synthetic camera sees and how: posters and planes, a background, the camera's picture size, field of
/// view and frame rate, optional noise and blur, and where the camera starts (or the route it follows).
/// Read from a small JSON file with <see cref="SyntheticWorldFile"/>; built in code by tests.
/// </summary>
public sealed class SyntheticWorld
{
    public const int MaxQuads = 256;

    public int Width { get; set; } = 640;

    public int Height { get; set; } = 480;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Pictures per second the camera delivers.</summary>
    public float FramesPerSecond { get; set; } = 30f;

    public Color Background { get; set; } = new(0.35f, 0.38f, 0.42f);

    /// <summary>A picture stretched over the whole view behind everything, or null for <see cref="Background"/>.</summary>
    public Texture? BackgroundPicture { get; set; }

    /// <summary>Posters and planes, drawn with a depth test.</summary>
    public List<SyntheticQuad> Quads { get; } = [];

    public SyntheticCameraPose Camera { get; set; } = new(System.Numerics.Vector3.Zero, 0f, 0f);

    /// <summary>A route the camera follows from the moment the source opens, or null to stand at <see cref="Camera"/>.</summary>
    public CameraPath? Path { get; set; }

    /// <summary>Largest change of a channel by noise, 0..255 (uniform, seeded).</summary>
    public float Noise { get; set; }

    /// <summary>Radius in pixels of a box blur over the whole picture; 0 for none.</summary>
    public int Blur { get; set; }

    /// <summary>Seed of the noise; frame n uses seed + n, so every run gives the same pictures.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Blend the four nearest picture pixels (true) or take the nearest one.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>The camera's intrinsics, exact for the rendered pictures.</summary>
    public CameraIntrinsics Intrinsics => CameraIntrinsics.FromFieldOfView(Width, Height, FieldOfView);

    /// <summary>The first quad named <paramref name="name"/>, or null.</summary>
    public SyntheticQuad? Find(string name) => Quads.Find(q => q.Name == name);

    /// <summary>Throws <see cref="ArgumentException"/> for settings the renderer cannot use.</summary>
    public void Validate()
    {
        if (Width is < 1 or > 4096 || Height is < 1 or > 4096)
        {
            throw new ArgumentException($"a synthetic camera picture is 1 to 4096 pixels a side, not {Width} × {Height}");
        }

        if (!(FieldOfView is > 1f and < 179f))
        {
            throw new ArgumentException($"the field of view is between 1 and 179 degrees, not {FieldOfView}");
        }

        if (!(FramesPerSecond is > 0f and <= 240f))
        {
            throw new ArgumentException($"the frame rate is above 0 and at most 240, not {FramesPerSecond}");
        }

        if (Blur is < 0 or > 32 || !(Noise is >= 0f and <= 255f))
        {
            throw new ArgumentException($"blur is 0 to 32 pixels and noise 0 to 255, not {Blur} and {Noise}");
        }

        if (Quads.Count > MaxQuads)
        {
            throw new ArgumentException($"a synthetic world holds at most {MaxQuads} posters and planes, not {Quads.Count}");
        }

        foreach (var quad in Quads)
        {
            if (!(quad.Width > 0f) || !(quad.Height > 0f) || !float.IsFinite(quad.Width) || !float.IsFinite(quad.Height))
            {
                throw new ArgumentException($"'{quad.Name}' needs a positive width and height, not {quad.Width} × {quad.Height}");
            }
        }
    }
}
