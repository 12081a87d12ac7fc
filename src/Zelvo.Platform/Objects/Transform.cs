/*
 * Stores an object's pose relative to its parent and works out world values on demand by recursing
 * up the Parent chain. Nothing is cached, so a parent's change shows in the next read and deep
 * trees cost more per read. Each link is kept on both sides: a child sits in its parent's children
 * list, while a root sits in its scene's roots and carries the scene reference itself. SetParent
 * moves a transform between these states by calling Detach first, then linking it anew and
 * converting the pose.
 */
using System.Numerics;

namespace Zelvo.Platform.Objects;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Frame: Y up, +Z forward, +X right.
/// Euler angles are in degrees, applied Z, then X, then Y, and read back in [0, 360).
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// Order matters: it is the sibling order, and both name searches return the first match in it.
    /// </summary>
    internal readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>
    /// A live view, not a copy, so reparenting or reordering a child inside a foreach over it makes
    /// the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        // Gives 0 for a transform with neither a parent nor a scene, and the setter does nothing
        // in that state.
        get => Parent is not null ? Parent.children.IndexOf(this) : SceneObject.scene?.roots.IndexOf(SceneObject) ?? 0;
        set
        {
            if (Parent is not null)
            {
                MoveWithin(Parent.children, this, value);
            }
            else if (SceneObject.scene is { } scene)
            {
                MoveWithin(scene.roots, SceneObject, value);
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private static void MoveWithin<T>(List<T> list, T item, int index)
    {
        var current = list.IndexOf(item);
        if (current < 0)
        {
            return;
        }

        list.RemoveAt(current);
        // The index counts positions after the removal. Moving A to 2 in [A, B, C] leaves [B, C],
        // then inserts at 2 to give [B, C, A]; int.MaxValue clamps to the same place.
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    /// <summary>Matrix from this object's local space to world space (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost factor acts first: scale, rotate, translate, then the
            // parent's matrix. With scale 2, no rotation and position (1, 0, 0), the local point
            // (1, 0, 0) becomes (2, 0, 0), then (3, 0, 0).
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    /// <summary>
    /// A zero component in LocalScale makes the matrix singular; the identity is then returned, and
    /// InverseTransformPoint hands points back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first, so the local turn precedes the parent's. The
        // setter cancels the parent's part by multiplying with its inverse on the left.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents introduce.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so unlike TransformPoint it ignores position and scale and keeps the
    /// vector's length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A local offset is turned by this object's rotation but not scaled, so its length is in world
    /// units either way.
    /// </summary>
    public void Translate(Vector3 offset, bool inWorldSpace = false) =>
        Position += inWorldSpace ? offset : TransformDirection(offset);

    /// <summary>Rotates by Euler degrees, about the local axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var delta = EulerMath.FromEuler(eulerDegrees);
        if (inWorldSpace)
        {
            // Multiplying on the left applies the turn after the present world rotation, hence
            // about world axes; on the right, as below, it comes first and so turns about the
            // object's own axes.
            Rotation = delta * Rotation;
        }
        else
        {
            LocalRotation = localRotation * delta;
        }
    }

    /// <summary>Turns the object so that its forward axis points at the target.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - Position;
        // The limit is on the squared length, so targets nearer than 1e-6 units give no usable
        // direction and leave the rotation as it is.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EulerMath.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Sets the parent (null for a root of the object's scene), keeping the world pose or the local values.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Starting at the new parent itself also rejects parenting to oneself. A cycle would make
        // Root and the world getters run without end. The check precedes every change, so a throw
        // leaves the tree intact.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{SceneObject.Name} cannot become a child of its own descendant {parent!.SceneObject.Name}");
            }
        }

        // Must be read before Detach, which clears the links these values are derived from.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var scene = SceneObject.Scene;

        Detach();
        if (parent is null)
        {
            var target = scene ?? SceneObject.Engine.ActiveSceneOrDefault();
            SceneObject.scene = target;
            target.roots.Add(SceneObject);
        }
        else
        {
            SceneObject.scene = null;
            Parent = parent;
            parent.children.Add(this);
        }

        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Division undoes the new parent's scale: world scale 2 under a parent of scale 4
            // gives 0.5. A zero parent component cannot be undone, so the world value is stored as
            // it is instead of dividing by zero.
            localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }

        // Comes after the new links are in place, and also runs when only local values were kept.
        SceneObject.Engine.RefreshActivation(SceneObject);
    }

    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent.children.Remove(this);
            Parent = null;
        }
        else
        {
            SceneObject.scene?.roots.Remove(SceneObject);
            SceneObject.scene = null;
        }
    }

    /// <summary>
    /// Neither detaches nor checks for cycles, so the caller must pass a parent outside this
    /// subtree and call it only while this transform is in no other list.
    /// </summary>
    internal void AttachUnder(Transform parent)
    {
        Parent = parent;
        parent.children.Add(this);
    }

    /// <summary>
    /// Finds a descendant by name. A name with slashes is a path of child names ("Panel/Title");
    /// a plain name matches direct children only.
    /// </summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    // The first sibling with the name wins and there is no backtracking: with two
                    // children called Panel, "Panel/Title" searches only the first.
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Finds the first descendant with this name in pre-order, inactive ones included or not.</summary>
    public Transform? FindInDescendants(string name, bool includeInactive = true)
    {
        foreach (var child in children)
        {
            if (!includeInactive && !child.SceneObject.activeInHierarchy)
            {
                // Skips the whole branch, not just this child.
                continue;
            }

            if (child.SceneObject.Name == name)
            {
                return child;
            }

            // Goes deep before wide, so a match under the first child is returned ahead of a
            // second child with that name.
            var found = child.FindInDescendants(name, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Also true when the other transform is this one.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>This transform and all its descendants in pre-order.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        // Runs lazily, so changing a children list while it is being walked makes the enumeration
        // throw; copy the results first if the loop reparents.
        yield return this;
        foreach (var child in children)
        {
            foreach (var t in child.SelfAndDescendants())
            {
                yield return t;
            }
        }
    }

    public override string ToString() => SceneObject.Name;
}
