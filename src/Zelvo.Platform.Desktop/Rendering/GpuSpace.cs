using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>
/// Between the engine's frame (left-handed: +Z forward) and the GPU's (right-handed: −Z forward): mirroring Z
/// on both sides of a transform keeps its handedness, so meshes keep their winding.
/// </summary>
internal static class GpuSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine local-to-world matrix as a raylib model matrix (raylib stores the transpose).</summary>
    public static Matrix4x4 Model(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(MirrorZ * engineLocalToWorld * MirrorZ);

    public static Matrix4x4 Model(in Matrix4x4 meshToLocal, in Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(meshToLocal * MirrorZ * engineLocalToWorld * MirrorZ);

    public static RColor Color(Platform.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor Color(Platform.Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
