/*
 * Checks the conversion between Euler angles and quaternions, and how transforms combine, reorder
 * and search in a parent-child tree. The rotation tests call EulerMath directly, while the others
 * build small hierarchies in a TestEngine and read poses, child order and component queries back
 * from them. Vectors are compared through a distance tolerance, since the results pass through
 * float trigonometry.
 */
using System.Numerics;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Objects;

public class TransformTests
{
    /// <summary>
    /// Compares by distance and does not wrap angles: 359.99 and 0.01 degrees count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows keep the pitch away from 90 degrees, where yaw and roll turn about the same axis
    /// and the three angles can't be recovered uniquely. A pitch of 350 is a turn of -10 degrees
    /// and must read back as 350.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(89f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.ToEuler(q);
        Near(new Vector3(x, y, z), back, 0.05f);
        Assert.True(back.X is >= 0 and < 360 && back.Y is >= 0 and < 360 && back.Z is >= 0 and < 360);
    }

    /// <summary>
    /// The last case tells the orders apart. Pitching +Z by 90 degrees gives -Y, which a yaw about
    /// Y leaves alone; yawing first would give +X, which the pitch would leave alone.
    /// </summary>
    [Fact]
    public void Euler_rotation_applies_z_then_x_then_y_in_a_y_up_z_forward_frame()
    {
        // Turning 90 degrees about Y takes forward (+Z) to right (+X).
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0)));
        // Z first (roll the X axis up to Y), then Y turns it: +X -> +Y -> +Y.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0, 90, 90)));
        // X first would have been the other way: pitch then yaw of +Z.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(90, 90, 0)));
    }

    [Fact]
    public void World_pose_composes_through_parents_and_set_parent_can_keep_it()
    {
        var engine = new TestEngine().Engine;
        var parent = engine.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = engine.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The parent's scale, rotation and position apply in that order: (0,0,1) doubles to
        // (0,0,2), the 90 degree yaw turns it to (2,0,0), and adding (10,0,0) gives (12,0,0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        var other = engine.CreateObject("other").Transform;
        other.Position = new Vector3(1, 2, 3);
        // Keeping the world pose means the local values are recomputed. Under a parent scaled by 2
        // the world scale can remain 1 because the local scale becomes one half.
        other.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), other.Position);
        Near(Vector3.One, other.LossyScale);

        var loose = engine.CreateObject("loose").Transform;
        loose.LocalPosition = new Vector3(0, 0, 1);
        // Without keeping it the local position stays (0,0,1), and the object jumps in the world
        // to the same point as the child above.
        loose.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(0, 0, 1), loose.LocalPosition);
        Near(new Vector3(12, 0, 0), loose.Position);

        other.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), other.Position);
        Near(parent.InverseTransformPoint(new Vector3(5, 5, 5)), other.LocalPosition);
    }

    [Fact]
    public void Children_keep_order_sibling_index_moves_them_and_find_searches_by_name()
    {
        var engine = new TestEngine().Engine;
        var root = engine.CreateObject("root").Transform;
        var a = engine.CreateObject("a", root).Transform;
        var b = engine.CreateObject("b", root).Transform;
        var c = engine.CreateObject("c", root).Transform;
        var deep = engine.CreateObject("deep", b).Transform;
        deep.SceneObject.SetActive(false);

        // Moving "c" to index 0 shifts the others up by one, which puts "b" at index 2.
        c.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(2, b.SiblingIndex);
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Children.Select(t => t.SceneObject.Name));

        // Find follows a path of names starting at the direct children and here returns an
        // inactive object. A bare "deep" finds nothing because it is a grandchild;
        // FindInDescendants looks at deeper levels.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("deep"));
        Assert.Same(deep, root.FindInDescendants("deep", includeInactive: true));
        Assert.Null(root.FindInDescendants("deep", includeInactive: false));
        // Making a transform the child of its own descendant would close a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void Component_queries_walk_children_in_pre_order_and_parents_nearest_first()
    {
        var engine = new TestEngine().Engine;
        var root = engine.CreateObject("root");
        var first = engine.CreateObject("first", root.Transform);
        var firstChild = engine.CreateObject("first-child", first.Transform);
        var second = engine.CreateObject("second", root.Transform);
        var r1 = firstChild.AddComponent<Recorder>();
        var r2 = second.AddComponent<Recorder>();
        // This also makes first-child inactive in the hierarchy, so queries without
        // includeInactive pass over r1.
        first.SetActive(false);

        Assert.Same(r2, root.GetComponentInChildren<Recorder>());
        Assert.Same(r1, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal([r1, r2], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Equal([r2], root.GetComponentsInChildren<Recorder>());
        var top = root.AddComponent<Recorder>();
        // The search upwards begins at the object itself: "second" finds its own recorder before
        // the root's. From first-child the inactive r1 is skipped and the root's is next.
        Assert.Same(r2, second.GetComponentInParent<Recorder>());
        Assert.Same(top, firstChild.GetComponentInParent<Recorder>());
        Assert.Same(r1, firstChild.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Same(top, engine.FindFirst<Recorder>());
    }
}
