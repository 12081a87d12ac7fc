using Zelvo.Platform.Binding;

namespace Zelvo.Platform.Animation;

/// <summary>
/// A value over time from keys joined by Hermite segments (their tangents), with steps where a tangent is
/// infinite, and clamp, loop or ping-pong before the first and after the last key. Scenes hold curves as
/// records: {"keys": [{"time", "value", "inTangent", "outTangent"}...], "preWrapMode", "postWrapMode"}.
/// </summary>
public sealed class AnimationCurve
{
    [Bindable]
    public Keyframe[] keys = [];

    [Bindable]
    public CurveWrapMode preWrapMode = CurveWrapMode.Clamp;

    [Bindable]
    public CurveWrapMode postWrapMode = CurveWrapMode.Clamp;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys.OrderBy(k => k.time)];
    }

    public int Length => keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A value that starts and ends gently (flat tangents).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A value held from each key to the next.</summary>
    public static AnimationCurve Constant(params (float Time, float Value)[] steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return new AnimationCurve([.. steps.Select(s => new Keyframe(s.Time, s.Value, float.PositiveInfinity, float.PositiveInfinity))]);
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (k.Length == 1 || float.IsNaN(time))
        {
            return k[0].value;
        }

        var start = k[0].time;
        var end = k[^1].time;
        var length = end - start;
        if (time < start)
        {
            time = Wrap(time, start, length, preWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, length, postWrapMode);
        }

        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = k[lo];
        var b = k[hi];
        var dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }

        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return time >= b.time ? b.value : a.value;
        }

        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (((2f * s3) - (3f * s2) + 1f) * a.value) + ((s3 - (2f * s2) + s) * dt * a.outTangent) +
               (((-2f * s3) + (3f * s2)) * b.value) + ((s3 - s2) * dt * b.inTangent);
    }

    private static float Wrap(float time, float start, float length, CurveWrapMode mode)
    {
        if (length <= 0f || mode == CurveWrapMode.Clamp)
        {
            return Math.Clamp(time, start, start + MathF.Max(length, 0f));
        }

        var local = (time - start) % length;
        if (local < 0f)
        {
            local += length;
        }

        if (mode == CurveWrapMode.Loop)
        {
            return start + local;
        }

        var pass = (int)MathF.Floor((time - start) / length);
        return (pass & 1) == 0 ? start + local : start + length - local;
    }

    /// <summary>True when the curve repeats after its last key.</summary>
    public bool LoopsAfterEnd => postWrapMode is CurveWrapMode.Loop or CurveWrapMode.PingPong;
}
