namespace Zelvo.Platform.Device;

/// <summary>What the user answered for a permission.</summary>
public enum PermissionState
{
    NotAsked = 0,
    Granted = 1,
    Denied = 2,
}
