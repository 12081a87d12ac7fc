using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Capture;

/// <summary>
/// Put beside a rendering camera, makes it draw the live camera picture behind its content (an AR view): after the
/// camera's clear, the renderer fills the viewport with <see cref="Texture"/>, cropped to keep its aspect, turned
/// and mirrored as the camera asks. While enabled it holds the camera; the frames go into one texture.
/// </summary>
public sealed class CameraBackground : Behaviour
{
    private CameraTexture? feed;

    /// <summary>Draw the picture; when false the camera clears as usual.</summary>
    [Bindable("showBackground")]
    public bool ShowBackground { get; set; } = true;

    /// <summary>The newest camera picture, or null before the first.</summary>
    public Texture? Texture => feed?.Texture;

    /// <summary>Mirror the picture left to right.</summary>
    public bool Mirrored => feed?.Hub?.Mirrored ?? false;

    /// <summary>Clockwise degrees the picture is turned (0, 90, 180, 270).</summary>
    public float DisplayRotation => feed?.Hub?.DisplayRotation ?? 0f;

    /// <summary>True when a renderer should draw the picture now.</summary>
    public bool IsShowing => ShowBackground && IsActiveAndEnabled && Texture is not null;

    protected override void OnEnabled()
    {
        if (Engine.Services.Find<CameraHub>() is { } hub)
        {
            feed ??= new CameraTexture($"{SceneObject.Name} background");
            feed.Start(hub);
        }
        else
        {
            Log.Warning($"{SceneObject.HierarchyPath}: no camera in this run, the camera background stays empty", this);
        }
    }

    protected override void OnDisabled() => feed?.Stop();

    // After the frame's behaviours, so a picture taken up this frame is what gets drawn.
    protected override void OnAfterFrame() => feed?.Update();

    protected override void OnDestroyed() => feed?.Dispose();
}
