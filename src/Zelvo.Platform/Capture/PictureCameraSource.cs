using System.Globalization;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Imaging;

namespace Zelvo.Platform.Capture;

/// <summary>
/// A camera that shows pictures from disk: one still picture, or the PNG and JPEG files of a folder in name order,
/// each shown for a while in turn and then from the start again. Intrinsics come from the configured field of view.
/// </summary>
public sealed class PictureCameraSource : ICameraSource
{
    private string[] files;
    private readonly string description;
    private Texture? current;
    private int currentIndex = -1;
    private double openedAt = double.NaN;
    private double nextFrameTime = double.NegativeInfinity;

    private PictureCameraSource(string[] files, string description, float fieldOfView, double secondsPerPicture, float framesPerSecond)
    {
        this.files = files;
        this.description = description;
        FieldOfView = fieldOfView;
        SecondsPerPicture = secondsPerPicture;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>A camera that always shows the picture in <paramref name="path"/>.</summary>
    public static PictureCameraSource FromFile(string path, float fieldOfView = 60f, float framesPerSecond = 30f)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new PictureCameraSource([path], $"picture {path}", fieldOfView, double.PositiveInfinity, framesPerSecond);
    }

    /// <summary>
    /// A camera that cycles through the pictures of <paramref name="folder"/>, <paramref name="secondsPerPicture"/>
    /// each. The folder is listed when the camera opens.
    /// </summary>
    public static PictureCameraSource FromFolder(string folder, double secondsPerPicture = 2.0, float fieldOfView = 60f, float framesPerSecond = 30f)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(secondsPerPicture);
        return new PictureCameraSource([], $"picture folder {folder}", fieldOfView, secondsPerPicture, framesPerSecond) { Folder = folder };
    }

    /// <summary>Vertical field of view in degrees, for the intrinsics.</summary>
    public float FieldOfView { get; }

    public double SecondsPerPicture { get; }

    public float FramesPerSecond { get; }

    /// <summary>The folder being cycled, or null for a single picture.</summary>
    public string? Folder { get; private init; }

    /// <summary>The pictures shown, in order (listed when the camera opens).</summary>
    public IReadOnlyList<string> Files => files;

    /// <summary>The file shown in the latest frame.</summary>
    public string? CurrentFile => currentIndex >= 0 ? Files[currentIndex] : null;

    public string Description => Folder is null ? description : string.Create(CultureInfo.InvariantCulture, $"{description} ({files.Length} pictures)");

    public void Open()
    {
        if (Folder is { } folder)
        {
            try
            {
                files = [.. Directory.EnumerateFiles(folder)
                    .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal)];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new CameraSourceException($"cannot list the pictures of {folder} ({e.Message})", e);
            }

            if (files.Length == 0)
            {
                throw new CameraSourceException($"{folder} holds no PNG or JPEG pictures");
            }
        }

        openedAt = double.NaN;
        nextFrameTime = double.NegativeInfinity;
        Show(0);
    }

    public void Close()
    {
        current = null;
        currentIndex = -1;
    }

    public bool TryReadFrame(double time, CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (time < nextFrameTime)
        {
            return false;
        }

        if (double.IsNaN(openedAt))
        {
            openedAt = time;
        }

        var interval = 1.0 / FramesPerSecond;
        nextFrameTime = time - nextFrameTime > interval * 2 ? time + interval : nextFrameTime + interval;
        var index = double.IsPositiveInfinity(SecondsPerPicture) ? 0 : (int)((long)Math.Floor((time - openedAt) / SecondsPerPicture) % files.Length);
        Show(index);
        frame.CopyFrom(current!);
        frame.Intrinsics = CameraIntrinsics.FromFieldOfView(current!.Width, current.Height, FieldOfView);
        return true;
    }

    public void Dispose() => Close();

    private void Show(int index)
    {
        if (index == currentIndex && current is not null)
        {
            return;
        }

        var file = files[index];
        try
        {
            current = ImageDecoder.DecodeFile(file);
        }
        catch (Exception e) when (e is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            throw new CameraSourceException($"cannot show {file} ({e.Message})", e);
        }

        currentIndex = index;
    }
}
