using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Capture;

/// <summary>
/// Shows the live camera in a raw image: while enabled it holds the camera and writes every new frame into the raw
/// image's texture (the same texture each frame). With <see cref="ApplyOrientation"/> the raw image's object is also
/// turned and mirrored as the camera asks for display when the picture first arrives. Without a camera hub among the services it shows nothing.
/// </summary>
public sealed class CameraFeedImage : Behaviour
{
    private CameraTexture? feed;
    private bool warned;

    /// <summary>The raw image drawn into; the one on this object when unset.</summary>
    [Bindable("rawImage")]
    public RawImage? Target { get; set; }

    /// <summary>Turn and mirror the raw image's object for display.</summary>
    [Bindable("applyOrientation")]
    public bool ApplyOrientation { get; set; } = true;

    /// <summary>The texture the frames go into, or null before the first frame.</summary>
    public Assets.Texture? Texture => feed?.Texture;

    protected override void OnEnabled()
    {
        if (Engine.Services.Find<CameraHub>() is not { } hub)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"{SceneObject.HierarchyPath}: no camera in this run, the camera image stays empty", this);
            }

            return;
        }

        feed ??= new CameraTexture($"{SceneObject.Name} camera");
        feed.Start(hub);
    }

    protected override void OnDisabled() => feed?.Stop();

    protected override void OnFrame()
    {
        if (feed is null || !feed.IsStarted)
        {
            return;
        }

        var replaced = feed.Update();
        var target = Target ??= GetComponent<RawImage>();
        if (target is null || feed.Texture is not { } texture)
        {
            return;
        }

        if (replaced || target.Texture != texture)
        {
            target.Texture = texture;
        }

        if (replaced && ApplyOrientation && feed.Hub is { } hub)
        {
            target.Transform.LocalScale = hub.Mirrored ? new System.Numerics.Vector3(-1f, 1f, 1f) : System.Numerics.Vector3.One;
            target.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, EulerMath.Wrap(-hub.DisplayRotation));
        }
    }

    protected override void OnDestroyed() => feed?.Dispose();
}
