namespace Zelvo.Platform.Rendering;

/// <summary>
/// Pixels the renderer can upload: RGBA, 8 bits a channel, first row at the top.
/// <see cref="Version"/> changes whenever the pixels change, so the renderer re-uploads only then.
/// </summary>
public interface IRgbaImage
{
    int Width { get; }

    int Height { get; }

    ReadOnlySpan<byte> Pixels { get; }

    int Version { get; }
}
