using System.Runtime.InteropServices;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>The one OpenGL call raylib does not expose: clearing depth (and colour) inside the current scissor box.</summary>
internal static partial class Gl
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearNative(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    private static partial void ClearColorNative(float r, float g, float b, float a);

    public static void Clear(uint mask) => ClearNative(mask);

    public static void ClearColor(float r, float g, float b, float a) => ClearColorNative(r, g, b, a);
}
