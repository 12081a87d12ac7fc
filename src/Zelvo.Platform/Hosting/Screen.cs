namespace Zelvo.Platform.Hosting;

/// <summary>
/// The screen the app draws on: size in pixels, orientation, target frame rate and sleep timeout. On a desktop the
/// orientation is the window's aspect: asking for landscape on a portrait window turns the window.
/// The host reports size changes with <see cref="SetSize"/> and applies <see cref="SizeRequested"/>.
/// </summary>
public sealed class Screen
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen awake.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that follows the system's setting.</summary>
    public const int SystemSetting = -2;

    private readonly FrameTime time;
    private ScreenOrientation requested = ScreenOrientation.AutoRotation;

    public Screen(FrameTime time, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Raised with the new width and height when the app turns the screen; the host resizes its window.</summary>
    public event Action<int, int>? SizeRequested;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsPortrait => Height >= Width;

    /// <summary>
    /// Dots per inch the host reports; 96 (a desktop monitor) until it says otherwise. Distances meant for a
    /// finger, such as the drag threshold, scale with it.
    /// </summary>
    public float Dpi { get; set; } = 96f;

    /// <summary>Counts size changes, so canvases can tell cheaply that they must re-scale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The current orientation (never <see cref="ScreenOrientation.AutoRotation"/>): the fixed one last asked for,
    /// else portrait or landscape left by the aspect. Setting a fixed orientation turns the screen when its aspect differs.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => requested != ScreenOrientation.AutoRotation ? requested : Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set
        {
            requested = value;
            var wantsLandscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            var wantsPortrait = value is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
            if ((wantsLandscape && Width < Height) || (wantsPortrait && Width > Height))
            {
                (Width, Height) = (Height, Width);
                Version++;
                SizeRequested?.Invoke(Width, Height);
            }
        }
    }

    /// <summary>The orientation last asked for, <see cref="ScreenOrientation.AutoRotation"/> included.</summary>
    public ScreenOrientation RequestedOrientation => requested;

    /// <summary>Frames per second the host aims for (-1: the host's default). The same value as the engine clock's.</summary>
    public int TargetFrameRate
    {
        get => time.TargetFrameRate;
        set => time.TargetFrameRate = value;
    }

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The host reports the size it really has (a user resized the window, say).</summary>
    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>The screen of the engine, or a new one of <paramref name="width"/> × <paramref name="height"/> registered with it.</summary>
    public static Screen Of(Engine engine, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var screen = engine.Services.Find<Screen>();
        if (screen is null)
        {
            screen = new Screen(engine.Time, width, height);
            engine.Services.Set(screen);
        }

        return screen;
    }
}
