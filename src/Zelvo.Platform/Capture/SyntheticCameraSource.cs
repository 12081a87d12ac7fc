using System.Globalization;
using System.Numerics;

namespace Zelvo.Platform.Capture;

/// <summary>
/// The camera that needs no device: a synthetic world drawn from a movable pinhole camera, with exact intrinsics.
/// The camera stands where it was put (<see cref="Look"/>, <see cref="Move"/>, <see cref="Turn"/>) or follows a
/// <see cref="CameraPath"/>; pictures come at the world's frame rate. Frames are drawn on the main thread when polled.
/// </summary>
public sealed class SyntheticCameraSource : ICameraSource
{
    /// <summary>Name of the poster <see cref="ShowQr"/> places.</summary>
    public const string QrPosterName = "qr";

    private readonly SyntheticRenderer renderer = new();
    private double nextFrameTime = double.NegativeInfinity;
    private double pathStart = double.NaN;
    private long framesDrawn;

    public SyntheticCameraSource(SyntheticWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Validate();
        World = world;
        Pose = world.Camera;
        Path = world.Path;
    }

    public SyntheticWorld World { get; private set; }

    /// <summary>Where the camera is now.</summary>
    public SyntheticCameraPose Pose { get; private set; }

    /// <summary>The route being followed, or null.</summary>
    public CameraPath? Path { get; private set; }

    public string Description => string.Create(CultureInfo.InvariantCulture, $"synthetic view {World.Width} × {World.Height}");

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        nextFrameTime = double.NegativeInfinity;
    }

    public void Close() => IsOpen = false;

    public bool TryReadFrame(double time, CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (time < nextFrameTime)
        {
            return false;
        }

        var interval = 1.0 / World.FramesPerSecond;
        // Keep to the frame rate's grid, but never owe a burst of frames after a stall.
        nextFrameTime = time - nextFrameTime > interval * 2 ? time + interval : nextFrameTime + interval;
        if (Path is { } path)
        {
            if (double.IsNaN(pathStart))
            {
                pathStart = time;
            }

            Pose = path.Evaluate(time - pathStart);
        }

        Render(frame);
        return true;
    }

    /// <summary>Draws the world from the current pose into <paramref name="frame"/> now, whatever the frame rate.</summary>
    public void Render(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        renderer.Render(World, Pose, frame, ++framesDrawn);
    }

    /// <summary>Puts the camera at (x, y, z) looking with <paramref name="yaw"/> and <paramref name="pitch"/> degrees; any route is left.</summary>
    public void Look(float x, float y, float z, float yaw, float pitch)
    {
        Path = null;
        Pose = new SyntheticCameraPose(new Vector3(x, y, z), yaw, pitch);
    }

    /// <summary>Moves the camera by <paramref name="local"/> along its own axes (x right, y up, z forward); any route is left.</summary>
    public void Move(Vector3 local)
    {
        Path = null;
        Pose = Pose with { Position = Pose.Position + Vector3.Transform(local, Pose.Rotation) };
    }

    /// <summary>Turns the camera by degrees (yaw right, pitch down); pitch stays within ±89°; any route is left.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        Path = null;
        Pose = Pose with { Yaw = (Pose.Yaw + yawDegrees) % 360f, Pitch = Math.Clamp(Pose.Pitch + pitchDegrees, -89f, 89f) };
    }

    /// <summary>Follows <paramref name="path"/> from the next frame on.</summary>
    public void Follow(CameraPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        pathStart = double.NaN;
    }

    /// <summary>Replaces the world (from <see cref="SyntheticWorldFile"/>) and puts the camera at the world's start.</summary>
    public void UseWorld(SyntheticWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Validate();
        World = world;
        Pose = world.Camera;
        Path = world.Path;
        pathStart = double.NaN;
        nextFrameTime = double.NegativeInfinity;
    }

    /// <summary>
    /// Puts a poster of the QR code holding <paramref name="text"/> squarely in front of the camera, filling about
    /// <paramref name="viewFraction"/> of the picture's height, replacing any earlier one. Throws
    /// <see cref="ArgumentException"/> for text too long for a code.
    /// </summary>
    public SyntheticQuad ShowQr(string text, float viewFraction = 0.4f)
    {
        var picture = QrCodePicture.Create(text);
        HideQr();
        const float side = 0.2f;
        var distance = side / viewFraction * 0.5f / MathF.Tan(World.FieldOfView * (MathF.PI / 360f));
        var quad = new SyntheticQuad
        {
            Name = QrPosterName,
            Picture = picture,
            Width = side,
            Height = side,
            Position = Pose.Position + (Pose.Forward * distance),
            Rotation = Pose.Rotation,
        };
        World.Quads.Add(quad);
        nextFrameTime = double.NegativeInfinity;
        return quad;
    }

    /// <summary>Takes away the poster of <see cref="ShowQr"/>, if any.</summary>
    public void HideQr()
    {
        World.Quads.RemoveAll(q => q.Name == QrPosterName);
        nextFrameTime = double.NegativeInfinity;
    }

    public void Dispose() => IsOpen = false;
}
