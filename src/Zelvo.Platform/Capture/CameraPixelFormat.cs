namespace Zelvo.Platform.Capture;

/// <summary>How the pixels of a <see cref="CameraFrame"/> are laid out: 8 bits per channel, top row first.</summary>
public enum CameraPixelFormat
{
    /// <summary>Red, green, blue: 3 bytes per pixel.</summary>
    Rgb24 = 0,

    /// <summary>Red, green, blue, alpha: 4 bytes per pixel.</summary>
    Rgba32 = 1,
}
