namespace Arcburst.Desktop;

/// <summary>GLSL 330 sources of the 3D pass (kept to what Mesa's software GL compiles).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        out vec3 fragTint;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // looked up a little off the surface, so a face never shadows itself (no acne at grazing light)
            fragLightSpace = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            fragTint = vec3(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // instanced shaders share one fixed place for the instance matrix: the draw enables it on the mesh's
    // vertex array, and a place chosen by the linker could land on another shader's normals

    /// <summary>
    /// Many plain meshes in one draw: each instance's colour rides in the bottom row of its model
    /// matrix (always 0 0 0 1 for a pose), and <c>mvp</c> is the view-projection.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        out vec3 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // exact for uniform scale and for boxes; an inverse per vertex costs too much on software GL
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragLightSpace = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The lit fragment shader. With <paramref name="gather"/>, the four shadow taps are one gather of the 2 x 2
    /// texels they fall on (the same texels, one fetch: software GL pays per fetch); it needs GL 4.0 or
    /// ARB_texture_gather. A <paramref name="plain"/> one draws only plain meshes (untextured, lit, no
    /// emission, receiving shadows), so it reads no texture and skips those switches.
    /// </summary>
    public static string LitFragment(bool gather, bool plain) =>
        "#version 330\n" + (gather ? "#extension GL_ARB_texture_gather : require\n#define GATHER\n" : "") + (plain ? "#define PLAIN\n" : "") + LitFragmentBody;

    private const string LitFragmentBody = """
        #define MAX_POINTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        in vec3 fragTint;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float receiveShadows;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float shadowsOn;
        uniform float shadowTexel;
        uniform int pointCount;
        uniform vec3 pointPosition[MAX_POINTS];
        uniform vec3 pointColor[MAX_POINTS];
        uniform float pointRange[MAX_POINTS];
        out vec4 finalColor;

        float Shadow(vec3 n)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - max(dot(n, -sunDirection), 0.0);
            float bias = 0.0005 + 0.001 * slope;
            // four taps half a texel apart: soft edges at a fraction of the cost of a wider kernel
        #ifdef GATHER
            vec4 depths = textureGather(shadowMap, p.xy);
            return dot(step(vec4(p.z - bias), depths), vec4(0.25));
        #else
            vec2 d = vec2(0.5 * shadowTexel, -0.5 * shadowTexel);
            float lit = 0.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + d.xx).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + d.xy).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + d.yx).r) ? 0.0 : 1.0;
            lit += (p.z - bias > texture(shadowMap, p.xy + d.yy).r) ? 0.0 : 1.0;
            return lit * 0.25;
        #endif
        }

        void main()
        {
        #ifdef PLAIN
            vec4 base = colDiffuse * vec4(fragTint, 1.0);
        #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * vec4(fragTint, 1.0);
            if (unlit > 0.5)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
        #endif
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -sunDirection), 0.0);
        #ifdef PLAIN
            float shadow = (shadowsOn > 0.5 && lambert > 0.0) ? Shadow(n) : 1.0;
        #else
            float shadow = (shadowsOn > 0.5 && receiveShadows > 0.5 && lambert > 0.0) ? Shadow(n) : 1.0;
        #endif
            vec3 light = ambientColor + sunColor * lambert * shadow;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float k = clamp(1.0 - (dist * dist) / (pointRange[i] * pointRange[i]), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * k * k;
            }
        #ifdef PLAIN
            finalColor = vec4(base.rgb * light, base.a);
        #else
            finalColor = vec4(base.rgb * light + emission, base.a);
        #endif
        }
        """;


    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Pushes each vertex out along its smoothed normal in screen space, so the hull is equally wide at any distance.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec2 outlineSize;
        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 tip = mvp * vec4(vertexPosition + vertexNormal * 0.01, 1.0);
            vec2 dir = tip.xy / max(tip.w, 0.0001) - clip.xy / max(clip.w, 0.0001);
            float len = length(dir);
            dir = len > 1e-6 ? dir / len : vec2(0.0);
            clip.xy += dir * outlineSize * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>
    /// Every hull of one primitive in one draw: each instance's colour rides in the bottom row of its
    /// model matrix and its width in pixels in the corner, both put back before use.
    /// </summary>
    public const string OutlineInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 pixelSize;
        out vec3 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec3(m[0][3], m[1][3], m[2][3]);
            float width = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec4 clip = mvp * world;
            vec4 tip = mvp * (world + vec4(mat3(m) * vertexNormal * 0.01, 0.0));
            vec2 dir = tip.xy / max(tip.w, 0.0001) - clip.xy / max(clip.w, 0.0001);
            float len = length(dir);
            dir = len > 1e-6 ? dir / len : vec2(0.0);
            clip.xy += dir * pixelSize * width * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineInstancedFragment = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor, 1.0); }
        """;

    /// <summary>The grading as one affine colour map (see <c>RaylibRenderer.GradeMatrix</c>), then the vignette.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 grade;
        uniform float vignette;
        uniform vec3 vignetteColor;
        out vec4 finalColor;
        void main()
        {
            vec3 c = (grade * vec4(texture(texture0, fragTexCoord).rgb, 1.0)).rgb;
            float v = smoothstep(0.3, 0.75, length(fragTexCoord - 0.5)) * vignette;
            c = mix(c, vignetteColor, clamp(v, 0.0, 1.0));
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
