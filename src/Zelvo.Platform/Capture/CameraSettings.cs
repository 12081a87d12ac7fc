using System.Globalization;

namespace Zelvo.Platform.Capture;

/// <summary>
/// The camera the user asked for. From the environment: <c>ZELVO_CAMERA</c> = auto | webcam | video | picture |
/// folder | synthetic, <c>ZELVO_CAMERA_DEVICE</c> (webcam number), <c>ZELVO_CAMERA_VIDEO</c>, <c>ZELVO_CAMERA_PICTURE</c>,
/// <c>ZELVO_CAMERA_FOLDER</c>, <c>ZELVO_CAMERA_WORLD</c> (files), <c>ZELVO_CAMERA_FOV</c> (degrees) and
/// <c>ZELVO_CAMERA_MIRROR</c> (1 or true).
/// </summary>
public sealed class CameraSettings
{
    public CameraSourceKind Source { get; init; } = CameraSourceKind.Auto;

    /// <summary>Webcam number (0 is the first).</summary>
    public int WebcamIndex { get; init; }

    /// <summary>Picture size asked of a webcam; it may give another.</summary>
    public int Width { get; init; } = 640;

    public int Height { get; init; } = 480;

    public float FramesPerSecond { get; init; } = 30f;

    /// <summary>Vertical field of view in degrees of webcam, video and picture frames (their intrinsics).</summary>
    public float FieldOfView { get; init; } = 60f;

    public string? VideoFile { get; init; }

    public string? PictureFile { get; init; }

    public string? PictureFolder { get; init; }

    /// <summary>Seconds each picture of <see cref="PictureFolder"/> is shown.</summary>
    public double SecondsPerPicture { get; init; } = 2.0;

    /// <summary>A synthetic world file; the built-in empty room when null.</summary>
    public string? WorldFile { get; init; }

    /// <summary>Mirror the picture for display.</summary>
    public bool Mirrored { get; init; }

    /// <summary>
    /// Settings from environment variables (the process's, or <paramref name="environment"/>). Throws
    /// <see cref="FormatException"/> naming the variable for a value that cannot be read.
    /// </summary>
    public static CameraSettings FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? Read(string name) => environment(name) is { Length: > 0 } value ? value : null;

        var kind = CameraSourceKind.Auto;
        if (Read("ZELVO_CAMERA") is { } text && !Enum.TryParse(text, ignoreCase: true, out kind))
        {
            throw new FormatException($"ZELVO_CAMERA is auto, webcam, video, picture, folder or synthetic, not \"{text}\"");
        }

        var device = 0;
        if (Read("ZELVO_CAMERA_DEVICE") is { } d && (!int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out device) || device > 63))
        {
            throw new FormatException($"ZELVO_CAMERA_DEVICE is a webcam number 0 to 63, not \"{d}\"");
        }

        var fov = 60f;
        if (Read("ZELVO_CAMERA_FOV") is { } f && (!float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out fov) || !(fov is > 1f and < 179f)))
        {
            throw new FormatException($"ZELVO_CAMERA_FOV is a field of view in degrees between 1 and 179, not \"{f}\"");
        }

        return new CameraSettings
        {
            Source = kind,
            WebcamIndex = device,
            FieldOfView = fov,
            VideoFile = Read("ZELVO_CAMERA_VIDEO"),
            PictureFile = Read("ZELVO_CAMERA_PICTURE"),
            PictureFolder = Read("ZELVO_CAMERA_FOLDER"),
            WorldFile = Read("ZELVO_CAMERA_WORLD"),
            Mirrored = Read("ZELVO_CAMERA_MIRROR") is "1" or "true",
        };
    }

    /// <summary>The hub options these settings ask for.</summary>
    public CameraHubOptions HubOptions(Func<ICameraSource>? fallback = null) => new() { Mirrored = Mirrored, Fallback = fallback };
}
