namespace Zelvo.Platform.Capture;

/// <summary>
/// Pinhole camera intrinsics in pixels: focal lengths <see cref="Fx"/>, <see cref="Fy"/> and principal point
/// (<see cref="Cx"/>, <see cref="Cy"/>). Image coordinates put pixel centres at whole numbers, x to the right and
/// y down; a point (X, Y, Z) of the camera's frame with Y up and Z forward lands at (Fx·X/Z + Cx, Cy − Fy·Y/Z).
/// </summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>Intrinsics of a camera whose picture of <paramref name="height"/> rows spans <paramref name="verticalFieldOfViewDegrees"/>.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, float verticalFieldOfViewDegrees)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (!(verticalFieldOfViewDegrees is > 0f and < 180f))
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFieldOfViewDegrees), $"a field of view is between 0 and 180 degrees, not {verticalFieldOfViewDegrees}");
        }

        var f = (height * 0.5f) / MathF.Tan(verticalFieldOfViewDegrees * (MathF.PI / 360f));
        return new CameraIntrinsics(f, f, (width - 1) * 0.5f, (height - 1) * 0.5f);
    }

    /// <summary>The vertical field of view in degrees for a picture of <paramref name="height"/> rows.</summary>
    public float VerticalFieldOfView(int height) => 2f * MathF.Atan(height * 0.5f / Fy) * (180f / MathF.PI);
}
