namespace Zelvo.Platform.Capture;

/// <summary>Which camera source a setting asks for.</summary>
public enum CameraSourceKind
{
    /// <summary>A webcam when the machine has one, else a configured video, picture or folder, else the synthetic view.</summary>
    Auto = 0,
    Webcam = 1,
    Video = 2,
    Picture = 3,
    Folder = 4,
    Synthetic = 5,
}
