using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Animation;

/// <summary>Keyframed curves on properties of an object and its children, and events at times; loops or plays once.</summary>
public sealed class AnimationClip : Asset
{
    public List<ClipCurve> Curves { get; } = [];

    public List<AnimationEvent> Events { get; } = [];

    /// <summary>Seconds of one pass; when not set, the last key or event time.</summary>
    public float Length
    {
        get
        {
            if (length > 0f)
            {
                return length;
            }

            var end = 0f;
            foreach (var curve in Curves)
            {
                if (curve.Curve.keys.Length > 0)
                {
                    end = MathF.Max(end, curve.Curve.keys[^1].time);
                }
            }

            foreach (var e in Events)
            {
                end = MathF.Max(end, e.Time);
            }

            return end;
        }

        set => length = value;
    }

    private float length;

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop { get; set; }
}
