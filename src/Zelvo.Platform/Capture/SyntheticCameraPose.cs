using System.Numerics;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Capture;

/// <summary>
/// Where the synthetic camera stands and looks: a position and a turn of <see cref="Yaw"/> degrees about the up axis
/// (positive turns right) then <see cref="Pitch"/> degrees about its right axis (positive looks down), as the
/// engine's Euler angles (pitch, yaw, 0). Yaw 0, pitch 0 looks along +Z.
/// </summary>
public readonly record struct SyntheticCameraPose(Vector3 Position, float Yaw, float Pitch)
{
    public Quaternion Rotation => EulerMath.FromEuler(Pitch, Yaw, 0f);

    /// <summary>The camera's forward axis in the world.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Linear blend of position, yaw and pitch (yaw along the shorter way round, in [0, 360)).</summary>
    public static SyntheticCameraPose Lerp(SyntheticCameraPose a, SyntheticCameraPose b, float t)
    {
        var yawDelta = ((((b.Yaw - a.Yaw) % 360f) + 540f) % 360f) - 180f;
        return new SyntheticCameraPose(Vector3.Lerp(a.Position, b.Position, t), EulerMath.Wrap(a.Yaw + (yawDelta * t)), a.Pitch + ((b.Pitch - a.Pitch) * t));
    }
}
