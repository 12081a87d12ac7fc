/*
 * Compiles a GLSL 330 program through raylib, looks up its uniform locations once, and feeds it
 * the light state. The constructor does the compile and lookups; after that SetLights loads the
 * lights of a camera pass and SetLit turns lighting on or off between draws. Uniforms keep their
 * values in the GPU program until overwritten, so both methods affect later draws with this
 * shader. These are OpenGL calls, so the window must be open from construction to Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>The one shader of meshes and sprites: colour times texture, with diffuse lighting unless unlit.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The GLSL below writes this limit as a plain 4 in its array sizes and loops, so the two must
    /// change together.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// raylib binds the vertex attributes and mvp by these exact names. The world position is
    /// passed on because point lights need a distance per fragment, and the normal is normalised
    /// again since matNormal can change its length.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit draws return before any light is summed. directionalDirection is the way the light
    /// travels, hence the minus sign, and back faces flip their normal so either side of a flat
    /// mesh can be lit. Point lights fade by a square: range 10 at distance 5 gives fade 0.5, so
    /// 0.25 of the colour, and nothing from distance 10 on. The 0.0001 floors prevent division by
    /// zero; alpha is not affected by light.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 ambient;
        uniform int directionalCount;
        uniform vec3 directionalDirection[4];
        uniform vec3 directionalColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit == 0) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < 4; i++)
            {
                if (i >= directionalCount) break;
                light += directionalColor[i] * max(dot(n, -directionalDirection[i]), 0.0);
            }
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 toLight = pointPosition[i] - fragPosition;
                float distance = length(toLight);
                float fade = clamp(1.0 - distance / max(pointRange[i], 0.0001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, toLight / max(distance, 0.0001)), 0.0) * fade * fade;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    private readonly int litLocation;
    private readonly int ambientLocation;
    private readonly int directionalCountLocation;
    private readonly int directionalDirectionLocation;
    private readonly int directionalColorLocation;
    private readonly int pointCountLocation;
    private readonly int pointPositionLocation;
    private readonly int pointColorLocation;
    private readonly int pointRangeLocation;
    /// <summary>
    /// Last value sent to the lit uniform; -1 matches neither 0 nor 1, so the first SetLit uploads.
    /// </summary>
    private int currentLit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        var locs = Shader.Locs;
        // raylib uploads the model and normal matrices during a mesh draw only when these slots
        // hold a location.
        locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        litLocation = Raylib.GetShaderLocation(Shader, "lit");
        ambientLocation = Raylib.GetShaderLocation(Shader, "ambient");
        directionalCountLocation = Raylib.GetShaderLocation(Shader, "directionalCount");
        directionalDirectionLocation = Raylib.GetShaderLocation(Shader, "directionalDirection");
        directionalColorLocation = Raylib.GetShaderLocation(Shader, "directionalColor");
        pointCountLocation = Raylib.GetShaderLocation(Shader, "pointCount");
        pointPositionLocation = Raylib.GetShaderLocation(Shader, "pointPosition");
        pointColorLocation = Raylib.GetShaderLocation(Shader, "pointColor");
        pointRangeLocation = Raylib.GetShaderLocation(Shader, "pointRange");
    }

    public Shader Shader { get; }

    /// <summary>True when the shader compiled (the driver speaks GLSL 330).</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Skips the upload when the program already holds the value, which works only while nothing
    /// else writes the lit uniform.
    /// </summary>
    public void SetLit(bool lit)
    {
        var value = lit ? 1 : 0;
        if (value != currentLit)
        {
            currentLit = value;
            Raylib.SetShaderValue(Shader, litLocation, value, ShaderUniformDataType.Int);
        }
    }

    /// <summary>Uploads the lights of a camera pass; directions and positions are in GPU world space.</summary>
    public void SetLights(Vector3 ambient, ReadOnlySpan<Vector3> directions, ReadOnlySpan<Vector3> directionalColors,
        ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> pointColors, ReadOnlySpan<float> ranges)
    {
        // The counts come from directions and positions, so the colour and range lists must be at
        // least as long as their partners, and no list longer than MaxLights: the uploads below
        // read that many elements through raw pointers.
        Raylib.SetShaderValue(Shader, ambientLocation, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, directionalCountLocation, directions.Length, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, pointCountLocation, positions.Length, ShaderUniformDataType.Int);
        // With no lights the old array values stay on the GPU, but a count of 0 ends the shader's
        // loop before it reads them.
        if (directions.Length > 0)
        {
            fixed (Vector3* d = directions)
            fixed (Vector3* c = directionalColors)
            {
                Raylib.SetShaderValueV(Shader, directionalDirectionLocation, d, ShaderUniformDataType.Vec3, directions.Length);
                Raylib.SetShaderValueV(Shader, directionalColorLocation, c, ShaderUniformDataType.Vec3, directions.Length);
            }
        }

        if (positions.Length > 0)
        {
            fixed (Vector3* p = positions)
            fixed (Vector3* c = pointColors)
            fixed (float* r = ranges)
            {
                Raylib.SetShaderValueV(Shader, pointPositionLocation, p, ShaderUniformDataType.Vec3, positions.Length);
                Raylib.SetShaderValueV(Shader, pointColorLocation, c, ShaderUniformDataType.Vec3, positions.Length);
                Raylib.SetShaderValueV(Shader, pointRangeLocation, r, ShaderUniformDataType.Float, positions.Length);
            }
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
