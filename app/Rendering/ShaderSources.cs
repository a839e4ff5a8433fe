namespace Halvora.App.Rendering;

/// <summary>
/// GLSL 3.30 of the 3-D programs, one per material kind plus the sky. raylib binds by itself the inputs
/// <c>vertexPosition</c>, <c>vertexNormal</c>, <c>vertexColor</c> and the uniforms <c>mvp</c>,
/// <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c>; the rest are set by <see cref="SceneShader"/>.
/// </summary>
internal static class ShaderSources
{
    /// <summary>Surfaces in world space: position, normal and colour for the fragment stage.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FogFunction = """
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float fogEnabled;
        float visibility(float distance)
        {
            float visible = clamp((fogRange.y - distance) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(1.0, visible, fogEnabled);
        }
        """;

    private const string LightFunction = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        vec3 shade(vec3 base, vec3 normal)
        {
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            // Faces turned to the sky take a little more ambient than those facing the ground.
            vec3 ambient = ambientColor * (0.8 + 0.2 * normal.y);
            return base * (ambient + lightColor * diffuse);
        }
        """;

    /// <summary>Lit colour. Two-sided surfaces (paper confetti) turn their normal to the eye.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform float twoSided;
        out vec4 finalColor;
        """ + FogFunction + LightFunction + """
        void main()
        {
            vec3 normal = normalize(fragNormal);
            vec3 toEye = viewPosition - fragPosition;
            if (twoSided > 0.5 && dot(normal, toEye) < 0.0) normal = -normal;
            vec4 base = colDiffuse * fragColor;
            vec3 lit = shade(base.rgb, normal);
            finalColor = vec4(mix(fogColor, lit, visibility(length(toEye))), base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        """ + FogFunction + """
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            finalColor = vec4(mix(fogColor, base.rgb, visibility(length(viewPosition - fragPosition))), base.a);
        }
        """;

    /// <summary>Glow: brighter than lit, pulsing, and only half lost in the fog.</summary>
    public const string EmissiveFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform float time;
        uniform vec3 emission;
        out vec4 finalColor;
        """ + FogFunction + """
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            float pulse = 1.0 + emission.y * sin(6.2831853 * emission.z * time);
            vec3 glow = base.rgb * emission.x * pulse;
            // A hint of the facets keeps a glowing shape readable as a shape.
            vec3 normal = normalize(fragNormal);
            glow *= 0.9 + 0.1 * max(normal.y, 0.0);
            float visible = mix(visibility(length(viewPosition - fragPosition)), 1.0, 0.5);
            finalColor = vec4(mix(fogColor, glow, visible), base.a);
        }
        """;

    /// <summary>Water: world-space waves moved here; x of <c>waves</c> is height, y wave length, z speed.</summary>
    public const string WaterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matViewProjection;
        uniform float time;
        uniform vec3 waves;
        out vec3 fragPosition;
        out vec4 fragColor;
        out float fragWave;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            float k = 6.2831853 / max(waves.y, 0.01);
            float t = time * waves.z;
            float h = 0.6 * sin(world.x * k + t) + 0.4 * sin((0.8 * world.z + 0.45 * world.x) * k * 1.37 + 1.3 * t);
            world.y += waves.x * h;
            fragWave = h;
            fragPosition = world;
            fragColor = vertexColor;
            gl_Position = matViewProjection * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Faceted water: normals from screen derivatives, crests a shade lighter than troughs, a sheen towards
    /// the horizon and a glint of the sun.
    /// </summary>
    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;
        in float fragWave;
        uniform vec4 waterColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        """ + FogFunction + LightFunction + """
        void main()
        {
            vec3 normal = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (normal.y < 0.0) normal = -normal;
            vec3 toEye = viewPosition - fragPosition;
            vec3 eye = normalize(toEye);
            vec3 base = waterColor.rgb * fragColor.rgb;
            vec3 lit = shade(base, normal) * (0.94 + 0.1 * fragWave);
            lit = mix(lit, vec3(1.0), 0.22 * smoothstep(0.55, 1.0, fragWave));
            float sheen = pow(1.0 - max(dot(normal, eye), 0.0), 3.0);
            lit = mix(lit, vec3(1.0), 0.25 * sheen);
            float glint = pow(max(dot(reflect(lightDirection, normal), eye), 0.0), 40.0);
            lit += lightColor * glint * 0.45;
            finalColor = vec4(mix(fogColor, lit, visibility(length(toEye))), waterColor.a * fragColor.a);
        }
        """;

    /// <summary>
    /// The sky: one triangle over the whole screen at the far plane, so only pixels nothing else covered
    /// run it. The view ray is linear across the screen, so it is worked out per corner and interpolated.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matInverseViewProjection;
        uniform vec3 viewPosition;
        out vec3 fragRay;
        void main()
        {
            vec4 far = matInverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
            fragRay = far.xyz / far.w - viewPosition;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    /// <summary>Three colours by elevation; near the horizon the sky melts into the fog so the ground meets it.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragRay;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec2 shape;
        uniform vec3 fogColor;
        uniform float fogEnabled;
        out vec4 finalColor;
        void main()
        {
            float e = normalize(fragRay).y;
            float exponent = max(shape.x, 0.01);
            vec3 sky = e >= 0.0
                ? mix(horizonColor, topColor, pow(clamp(e, 0.0, 1.0), exponent))
                : mix(horizonColor, bottomColor, pow(clamp(-e, 0.0, 1.0), exponent));
            float band = shape.y * fogEnabled;
            if (band > 0.0) sky = mix(fogColor, sky, smoothstep(0.0, band, abs(e)));
            finalColor = vec4(sky, 1.0);
        }
        """;
}
