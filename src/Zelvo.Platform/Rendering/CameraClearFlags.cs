namespace Zelvo.Platform.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the viewport with the background colour and clears depth.</summary>
    SolidColor = 0,

    /// <summary>Draws the sky gradient (or, in AR, the camera image) behind the content and clears depth.</summary>
    Skybox = 1,

    /// <summary>Keeps what earlier cameras drew and clears depth only.</summary>
    DepthOnly = 2,

    /// <summary>Clears nothing.</summary>
    Nothing = 3,
}
