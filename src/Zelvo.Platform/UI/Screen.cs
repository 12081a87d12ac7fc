namespace Zelvo.Platform.UI;

/// <summary>
/// The size of the surface the app draws on, in pixels. The host sets it (window size, or the emulated phone
/// screen); screen-space canvases follow it.
/// </summary>
public sealed class Screen
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 1080;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 1920;

    /// <summary>
    /// Dots per inch the host reports; 96 (a desktop monitor) until it says otherwise. Distances meant for a
    /// finger, such as the drag threshold, scale with it.
    /// </summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Counts size changes, so canvases can tell cheaply that they must re-scale.</summary>
    public int Version { get; private set; }

    public bool IsPortrait => Height >= Width;

    /// <summary>The screen of the engine, created (1080 × 1920) on first use.</summary>
    public static Screen Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var screen = engine.Services.Find<Screen>();
        if (screen is null)
        {
            screen = new Screen();
            engine.Services.Set(screen);
        }

        return screen;
    }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
