namespace ZelvoApp;

/// <summary>The platforms the app is built for.</summary>
public enum AppPlatform
{
    Android = 0,
    IOS = 1,
    WebGL = 2,
    Windows = 3,
    Mac = 4,
    Linux = 5,
    Uknown = 6,
}
