namespace Zelvo.Platform.Device;

/// <summary>A device permission the app may ask for.</summary>
public enum PermissionKind
{
    Camera = 0,
    Microphone = 1,
    CoarseLocation = 2,
    FineLocation = 3,
}
