using Zelvo.Platform.Rendering;

namespace Zelvo.Platform.Assets;

/// <summary>
/// An image of 8-bit RGBA pixels held in memory. Rows run from the top of the image down: pixel (0, 0) is the
/// top-left corner and <see cref="Pixels"/> starts with the top row, as image files store them.
/// </summary>
public sealed class Texture : Asset, IRgbaImage
{
    /// <summary>Largest width or height accepted, decoded or created.</summary>
    public const int MaxSide = 16384;

    private byte[] pixels;

    /// <summary>A transparent black texture.</summary>
    public Texture(int width, int height, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture that takes ownership of <paramref name="rgba"/> (width × height × 4 bytes, top row first).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} × {height} RGBA pixels need {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        Name = name;
        pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Raised by every change of the pixels, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, RGBA, top row first. Writing through this span must be followed by <see cref="MarkChanged"/>.</summary>
    public Span<byte> Pixels => IsUnloaded ? throw Unloaded() : pixels;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var p = Pixels;
        return new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the top; channels are clamped to 0..1.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var p = Pixels;
        p[i] = ToByte(color.R);
        p[i + 1] = ToByte(color.G);
        p[i + 2] = ToByte(color.B);
        p[i + 3] = ToByte(color.A);
        Version++;
    }

    ReadOnlySpan<byte> IRgbaImage.Pixels => Pixels;

    /// <summary>A copy of all pixels, RGBA, top row first.</summary>
    public byte[] GetPixels() => Pixels.ToArray();

    /// <summary>Replaces all pixels (width × height × 4 bytes, top row first).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length)
        {
            throw new ArgumentException($"expected {Pixels.Length} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        }

        rgba.CopyTo(Pixels);
        Version++;
    }

    /// <summary>Records a change made directly through <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    protected override void OnUnload() => pixels = [];

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width} × {Height} texture '{Name}'");
        }

        return ((y * Width) + x) * 4;
    }

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static void CheckSize(int width, int height)
    {
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture is 1 to {MaxSide} pixels on each side, not {width} × {height}");
        }
    }

    private ObjectDisposedException Unloaded() => new(Name, $"texture '{Name}' was unloaded");
}
