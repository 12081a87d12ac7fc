namespace Zelvo.Platform.Hosting;

/// <summary>The screen orientations an app can ask for.</summary>
public enum ScreenOrientation
{
    Portrait = 0,
    PortraitUpsideDown = 1,
    LandscapeLeft = 2,
    LandscapeRight = 3,

    /// <summary>The screen turns with the device (on a desktop: with the window's aspect).</summary>
    AutoRotation = 4,
}
