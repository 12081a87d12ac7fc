using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>
/// One picture from a camera source: pixels (top row first, no padding), size, when it was taken and the camera's
/// intrinsics. Frames handed out by <see cref="CameraHub"/> are reused: read them during the engine frame they
/// arrive in and copy what must be kept.
/// </summary>
public sealed class CameraFrame
{
    private byte[] pixels = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public CameraPixelFormat Format { get; private set; }

    /// <summary>Bytes per pixel: 3 or 4.</summary>
    public int BytesPerPixel => Format == CameraPixelFormat.Rgb24 ? 3 : 4;

    /// <summary>Bytes per row.</summary>
    public int Stride => Width * BytesPerPixel;

    /// <summary>The pixels, exactly <see cref="Stride"/> × <see cref="Height"/> bytes.</summary>
    public Span<byte> Pixels => pixels.AsSpan(0, Stride * Height);

    /// <summary>The backing array; it may be longer than <see cref="Pixels"/>.</summary>
    public byte[] Buffer => pixels;

    /// <summary>Unscaled app seconds when the hub took the frame up.</summary>
    public double Timestamp { get; set; }

    /// <summary>Counts the frames a hub delivered since it was made; the first is 1.</summary>
    public long FrameNumber { get; set; }

    public CameraIntrinsics Intrinsics { get; set; }

    /// <summary>Sets size and layout, reallocating the pixels only when they no longer fit. Pixel contents are left as they were.</summary>
    public void Resize(int width, int height, CameraPixelFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, Texture.MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, Texture.MaxSide);
        Width = width;
        Height = height;
        Format = format;
        var needed = width * height * BytesPerPixel;
        if (pixels.Length < needed)
        {
            pixels = new byte[needed];
        }
    }

    /// <summary>Copies pixels, size and metadata from <paramref name="other"/>.</summary>
    public void CopyFrom(CameraFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Resize(other.Width, other.Height, other.Format);
        other.Pixels.CopyTo(Pixels);
        Timestamp = other.Timestamp;
        FrameNumber = other.FrameNumber;
        Intrinsics = other.Intrinsics;
    }

    /// <summary>Writes the frame into an RGBA texture of the same size (alpha 255 for RGB frames) and marks it changed.</summary>
    public void CopyTo(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Width != Width || texture.Height != Height)
        {
            throw new ArgumentException($"a {Width} × {Height} frame does not fit the {texture.Width} × {texture.Height} texture '{texture.Name}'", nameof(texture));
        }

        var target = texture.Pixels;
        if (Format == CameraPixelFormat.Rgba32)
        {
            Pixels.CopyTo(target);
        }
        else
        {
            ReadOnlySpan<byte> source = Pixels;
            for (int s = 0, t = 0; s < source.Length; s += 3, t += 4)
            {
                target[t] = source[s];
                target[t + 1] = source[s + 1];
                target[t + 2] = source[s + 2];
                target[t + 3] = 255;
            }
        }

        texture.MarkChanged();
    }

    /// <summary>A new texture holding a copy of the frame.</summary>
    public Texture ToTexture(string name = "camera")
    {
        var texture = new Texture(Width, Height, name);
        CopyTo(texture);
        return texture;
    }

    /// <summary>Fills the frame from RGBA pixels of <paramref name="texture"/>, keeping them as RGBA.</summary>
    public void CopyFrom(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Resize(texture.Width, texture.Height, CameraPixelFormat.Rgba32);
        texture.Pixels.CopyTo(Pixels);
    }
}
