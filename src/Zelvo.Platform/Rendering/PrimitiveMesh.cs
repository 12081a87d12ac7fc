namespace Zelvo.Platform.Rendering;

/// <summary>
/// Built-in shapes, centred on the object: a unit cube, a sphere of diameter 1, a 10 × 10 plane facing +Y,
/// a unit quad facing −Z, a cylinder and a capsule of height 2 and diameter 1 along Y.
/// </summary>
public enum PrimitiveMesh
{
    None = 0,
    Cube = 1,
    Sphere = 2,
    Plane = 3,
    Quad = 4,
    Cylinder = 5,
    Capsule = 6,
}
