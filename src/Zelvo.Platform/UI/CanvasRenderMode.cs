namespace Zelvo.Platform.UI;

/// <summary>Where a canvas lives.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole screen, above the 3D view; its units follow the screen through the scaler settings.</summary>
    ScreenSpace = 0,

    /// <summary>A panel in the 3D world, drawn with the scene and hit-tested through a camera.</summary>
    WorldSpace = 1,
}
