namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>Window width in pixels; a phone-like portrait window by default.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Zelvo AR";

    public bool Resizable { get; init; } = true;

    /// <summary>Multisampled edges; off for the fastest software rendering.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>The TrueType font of texts and overlays; DejaVu Sans when null.</summary>
    public string? FontPath { get; init; }

    /// <summary>Frames per second when the app asks for none.</summary>
    public int DefaultFrameRate { get; init; } = 60;
}
