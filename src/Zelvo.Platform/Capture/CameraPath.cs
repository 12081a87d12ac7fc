namespace Zelvo.Platform.Capture;

/// <summary>A route for the synthetic camera: poses at times (seconds from the start of the route), blended linearly.</summary>
public sealed class CameraPath
{
    private readonly (float Time, SyntheticCameraPose Pose)[] keys;

    /// <summary>A route through <paramref name="keys"/>, which must be in increasing time order.</summary>
    public CameraPath(IEnumerable<(float Time, SyntheticCameraPose Pose)> keys, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = [.. keys];
        if (this.keys.Length == 0)
        {
            throw new ArgumentException("a camera path needs at least one pose", nameof(keys));
        }

        for (var i = 1; i < this.keys.Length; i++)
        {
            if (!(this.keys[i].Time > this.keys[i - 1].Time))
            {
                throw new ArgumentException($"camera path times must increase (pose {i} at {this.keys[i].Time} s follows {this.keys[i - 1].Time} s)", nameof(keys));
            }
        }

        Loop = loop;
    }

    /// <summary>Start again from the first pose after the last.</summary>
    public bool Loop { get; }

    /// <summary>Seconds from the first to the last pose.</summary>
    public float Duration => keys[^1].Time - keys[0].Time;

    /// <summary>The pose <paramref name="seconds"/> after the route started; before and after it, the end poses.</summary>
    public SyntheticCameraPose Evaluate(double seconds)
    {
        var t = (float)seconds + keys[0].Time;
        if (Loop && Duration > 0f && t > keys[^1].Time)
        {
            t = keys[0].Time + ((t - keys[0].Time) % Duration);
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Pose;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, p0) = keys[i - 1];
                var (t1, p1) = keys[i];
                return SyntheticCameraPose.Lerp(p0, p1, (t - t0) / (t1 - t0));
            }
        }

        return keys[^1].Pose;
    }
}
