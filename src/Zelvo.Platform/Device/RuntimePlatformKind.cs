namespace Zelvo.Platform.Device;

/// <summary>The platform the app runs as. The desktop build reports its own; tests set Android or IOS to follow those branches.</summary>
public enum RuntimePlatformKind
{
    Linux = 0,
    Windows = 1,
    MacOS = 2,
    Android = 3,
    IOS = 4,
}
