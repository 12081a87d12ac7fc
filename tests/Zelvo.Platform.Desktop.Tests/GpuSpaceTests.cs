/*
 * Checks the conversion from engine space to raylib's GPU space, and the table that pairs host
 * keys with raylib keys. The point and matrix conversions are tested against each other, because a
 * mesh lands in the right place only when both mirror z the same way. Neither test opens a window,
 * so both run without a display.
 */
using System.Numerics;
using Zelvo.Platform.Desktop.Input;
using Zelvo.Platform.Desktop.Rendering;
using Zelvo.Platform.Hosting;

namespace Zelvo.Platform.Desktop.Tests;

public class GpuSpaceTests
{
    [Fact]
    public void Engine_points_mirror_z_and_model_matrices_keep_handedness_in_raylibs_layout()
    {
        Assert.Equal(new Vector3(1, 2, -3), GpuSpace.Point(new Vector3(1, 2, 3)));

        var world = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var model = GpuSpace.Model(world);

        // raylib keeps the translation in the last column.
        Assert.Equal(new Vector3(1, 2, -3), new Vector3(model.M14, model.M24, model.M34));
        // Mirroring z before and after the transform multiplies the determinant by -1 twice, so
        // its sign holds and triangle winding does not flip.
        Assert.Equal(world.GetDeterminant(), model.GetDeterminant(), 4);
        var local = new Vector3(0.5f, -0.25f, 2f);
        // Vector3.Transform expects the translation in the fourth row, so the column layout has to
        // be transposed first.
        var gpu = Vector3.Transform(GpuSpace.Point(local), Matrix4x4.Transpose(model));
        Assert.Equal(GpuSpace.Point(Vector3.Transform(local, world)), gpu, new ToleranceComparer());
    }

    [Fact]
    public void Every_keyboard_key_the_host_reports_has_a_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Host).ToHashSet();
        var unmapped = Enum.GetValues<HostKey>().Where(k => k is not HostKey.None and not HostKey.Back && !mapped.Contains(k));
        Assert.Empty(unmapped);
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash, which rounding the
        /// coordinates could not promise for near neighbours.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
