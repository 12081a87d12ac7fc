namespace Zelvo.Platform.Capture;

/// <summary>How the hub shows its pictures and what it falls back to.</summary>
public sealed class CameraHubOptions
{
    /// <summary>Mirror the picture for display (a camera facing the user).</summary>
    public bool Mirrored { get; init; }

    /// <summary>Clockwise degrees the picture is turned for display (0, 90, 180, 270).</summary>
    public float DisplayRotation { get; init; }

    /// <summary>Makes the source used when the chosen one fails to open or breaks; the synthetic view by default.</summary>
    public Func<ICameraSource>? Fallback { get; init; }
}
