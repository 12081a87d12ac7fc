namespace Zelvo.Platform.UI;

/// <summary>How a screen-space canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is one pixel times <see cref="Canvas.ScaleFactor"/> as set.</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution is fitted to the screen, matching its width, its height or a blend of both.</summary>
    ScaleWithScreenSize = 1,
}
