/*
 * Compiles one GLSL program from two embedded sources and offers setters for its uniforms. The
 * constructor builds the program, then looks up a location for each uniform the setters write, so
 * a mismatch between C# and GLSL fails there and not while drawing. Uniform values stay in the
 * program until overwritten, so a setter is needed only when its value changes.
 */
using System.Numerics;
using Raylib_cs;

namespace Halvora.App.Rendering;

/// <summary>
/// The one 3-D shader: flat-coloured faces lit by a directional light and an ambient term, faded into
/// distance fog. Faces are faceted: the normal comes from screen-space derivatives of the position.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The names of the attributes and matrices are raylib's defaults, which it binds by name, so
    /// renaming them breaks drawing.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The derivatives' cross product may point either way, so it is flipped towards the eye: both
    /// sides of a face are lit. Ambient runs from 0.6 for a face looking straight down to 1.0 for
    /// one looking up. With fogRange (10, 50), a fragment 30 away gets (50 - 30) / 40 = 0.5, half
    /// fog; the max keeps equal ends from dividing by zero.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        out vec4 finalColor;
        void main()
        {
            vec3 normal = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            vec3 toEye = viewPosition - fragPosition;
            if (dot(normal, toEye) < 0.0) normal = -normal;
            vec4 base = colDiffuse * fragColor;
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            // Faces turned to the sky take a little more ambient than those facing the ground.
            vec3 ambient = ambientColor * (0.8 + 0.2 * normal.y);
            vec3 lit = base.rgb * (ambient + lightColor * diffuse);
            float distance = length(toEye);
            float visible = clamp((fogRange.y - distance) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            visible = mix(1.0, visible, fogEnabled);
            finalColor = vec4(mix(fogColor, lit, visible), base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _fogEnabled;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException(
                "the 3-D shader did not compile or link on this GL driver (it needs GLSL 3.30); see the GL messages above");
        }

        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambientColor = Location("ambientColor");
        _viewPosition = Location("viewPosition");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
        _fogEnabled = Location("fogEnabled");
    }

    public Shader Shader { get; }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The way the light travels, which the shader negates: (0, -2, 0) becomes (0, -1, 0) and
        // lights upward faces. A vector shorter than about 1e-4 falls back to straight down.
        Vector3 d = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDirection, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetFog(bool enabled, Vector3 color, float start, float end)
    {
        Raylib.SetShaderValue(Shader, _fogEnabled, enabled ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _fogColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// World space, like fragPosition; a stale value would skew both the fog distance and the
    /// flipping of normals.
    /// </summary>
    public void SetViewPosition(Vector3 position) =>
        Raylib.SetShaderValue(Shader, _viewPosition, position, ShaderUniformDataType.Vec3);

    public void Dispose() => Raylib.UnloadShader(Shader);

    private int Location(string name)
    {
        int location = Raylib.GetShaderLocation(Shader, name);
        // GLSL compilers may drop uniforms that do not affect the output, and those report -1 too,
        // so removing a use from the source can make the constructor throw.
        if (location < 0)
        {
            throw new InvalidOperationException($"the 3-D shader has no uniform '{name}'");
        }

        return location;
    }
}
