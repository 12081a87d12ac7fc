using System.Numerics;
using Raylib_cs;
using Zelvo.Platform.Rendering;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>The GPU meshes of the built-in shapes, made once per window, each with the matrix that fits it to the engine's sizes.</summary>
internal sealed class MeshLibrary : IDisposable
{
    private readonly Mesh cube;
    private readonly Mesh sphere;
    private readonly Mesh plane;
    private readonly Mesh quad;
    private readonly Mesh cylinder;

    public MeshLibrary()
    {
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 12, 18);
        plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        cylinder = Raylib.GenMeshCylinder(0.5f, 2f, 18);
    }

    /// <summary>Raylib's cylinder stands on y = 0; the engine's is centred.</summary>
    public static readonly Matrix4x4 CylinderFit = Matrix4x4.CreateTranslation(0f, -1f, 0f);

    /// <summary>Raylib's plane faces +Y; a quad faces −Z in the engine, which is +Z on the GPU side.</summary>
    public static readonly Matrix4x4 QuadFit = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    /// <summary>The capsule is a short cylinder (raylib's, standing on y = 0) between two spheres.</summary>
    public static readonly Matrix4x4 CapsuleBody = Matrix4x4.CreateScale(1f, 0.5f, 1f) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);

    public static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public Mesh Cube => cube;

    public Mesh Sphere => sphere;

    public Mesh Quad => quad;

    public Mesh Plane => plane;

    public Mesh Cylinder => cylinder;

    public bool TryGet(PrimitiveMesh kind, out Mesh mesh, out Matrix4x4 fit)
    {
        fit = Matrix4x4.Identity;
        switch (kind)
        {
            case PrimitiveMesh.Cube:
                mesh = cube;
                return true;
            case PrimitiveMesh.Sphere:
                mesh = sphere;
                return true;
            case PrimitiveMesh.Plane:
                mesh = plane;
                return true;
            case PrimitiveMesh.Quad:
                mesh = quad;
                fit = QuadFit;
                return true;
            case PrimitiveMesh.Cylinder:
                mesh = cylinder;
                fit = CylinderFit;
                return true;
            default:
                mesh = default;
                return false;
        }
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(plane);
        Raylib.UnloadMesh(quad);
        Raylib.UnloadMesh(cylinder);
    }
}
