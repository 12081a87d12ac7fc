using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>
/// The frame-rate monitor: measures frames per second and frame time over the last half second of real time;
/// the host draws the figures over the app. Destroying the object removes the monitor.
/// </summary>
public sealed class FrameRateMonitor : Behaviour
{
    private float windowSeconds;
    private int windowFrames;
    private float longestFrame;

    /// <summary>Seconds of real time each reading averages over.</summary>
    [Bindable("sampleSeconds")]
    public float SampleSeconds { get; set; } = 0.5f;

    [Bindable("visible")]
    public bool Visible { get; set; } = true;

    /// <summary>Frames per second of the last finished sample (0 until the first one).</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>Mean frame time of the last finished sample, in milliseconds.</summary>
    public float FrameMilliseconds { get; private set; }

    /// <summary>Longest frame of the last finished sample, in milliseconds.</summary>
    public float LongestFrameMilliseconds { get; private set; }

    protected override void OnFrame()
    {
        var delta = Time.UnscaledDeltaTime;
        windowSeconds += delta;
        windowFrames++;
        longestFrame = MathF.Max(longestFrame, delta);
        if (windowSeconds >= SampleSeconds && windowSeconds > 0f)
        {
            FramesPerSecond = windowFrames / windowSeconds;
            FrameMilliseconds = windowSeconds * 1000f / windowFrames;
            LongestFrameMilliseconds = longestFrame * 1000f;
            windowSeconds = 0f;
            windowFrames = 0;
            longestFrame = 0f;
        }
    }

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
