/*
 * Builds one lighting shader, looks up its uniforms by name once, and then passes it the sun,
 * point lights, shadows and surface settings. The constructor chooses a fragment variant by the
 * context's OpenGL version and ends on Raylib's default shader if nothing compiles, so the window
 * must be open first. The setters only write uniforms, and a value stays in the shader until the
 * next call replaces it. Material carries the same shader, so a draw with it sees whatever was set
 * last.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>A lit shader (one draw per mesh, or instanced) with its uniform locations and the frame's light set.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public Shader Shader { get; }
    /// <summary>
    /// A field rather than a property, so its maps and colours can be changed in place; a property
    /// would hand out a copy of the struct.
    /// </summary>
    public Raylib_cs.Material Material;
    public bool Compiled { get; }

    private readonly int normalOffset, sunDirection, sunColor, ambient, shadowsOn, shadowTexel, lightVP, shadowMap,
        emission, unlit, receive, pointCount, pointPosition, pointColor, pointRange;

    /// <param name="plain">Draws only plain meshes (see <see cref="Shaders.LitFragment"/>).</param>
    public LitProgram(string vertex, bool plain, string what, bool instanced)
    {
        // one gathered fetch for the shadow taps where the driver has it (OpenGL 4), four lookups elsewhere
        Compiled = false;
        if (GlEntryPoints.MajorVersion() >= 4)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragment(gather: true, plain));
            // Raylib answers a failed compile with its default shader, not an error, so the id is
            // compared with that one as well as with 0.
            Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        }
        // Also reached when a driver reports OpenGL 4 but rejects the gathered variant.
        if (!Compiled)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.LitFragment(gather: false, plain));
            Compiled = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        }
        if (!Compiled) Log.Warning($"the {what} shader did not compile; drawing falls back to Raylib's default shader");
        // Instanced drawing reads this location as a per-instance attribute. The fallback is left
        // out because its Locs table belongs to Raylib's default shader, which other drawing
        // shares.
        if (instanced && Compiled)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        normalOffset = Loc("shadowNormalOffset");
        sunDirection = Loc("sunDirection");
        sunColor = Loc("sunColor");
        ambient = Loc("ambientColor");
        shadowsOn = Loc("shadowsOn");
        shadowTexel = Loc("shadowTexel");
        lightVP = Loc("lightVP");
        shadowMap = Loc("shadowMap");
        emission = Loc("emission");
        unlit = Loc("unlit");
        receive = Loc("receiveShadows");
        pointCount = Loc("pointCount");
        pointPosition = Loc("pointPosition");
        pointColor = Loc("pointColor");
        pointRange = Loc("pointRange");
    }

    /// <summary>
    /// Gives -1 for a uniform the linked shader does not have; writes to that location have no
    /// effect.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public bool HasShadowSampler => shadowMap >= 0;

    /// <summary>
    /// The arrays are read through raw pointers, so each must hold at least as many elements as
    /// points says.
    /// </summary>
    public void SetLights(Vector3 sunDir, Vector3 sun, Vector3 ambientLight, int points, Vector3[] positions, Vector3[] colors, float[] ranges)
    {
        Raylib.SetShaderValue(Shader, sunDirection, &sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, &ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, pointCount, &points, ShaderUniformDataType.Int);
        // The count is already written, so 0 turns the point lights off and the old array contents
        // can stay.
        if (points <= 0) return;
        fixed (Vector3* p = positions) Raylib.SetShaderValueV(Shader, pointPosition, p, ShaderUniformDataType.Vec3, points);
        fixed (Vector3* c = colors) Raylib.SetShaderValueV(Shader, pointColor, c, ShaderUniformDataType.Vec3, points);
        fixed (float* r = ranges) Raylib.SetShaderValueV(Shader, pointRange, r, ShaderUniformDataType.Float, points);
    }

    /// <param name="worldTexel">Size of one shadow-map texel in world units; lookups move that far off the surface, and a half more.</param>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, float texel, float worldTexel)
    {
        float flag = on ? 1f : 0f;
        Raylib.SetShaderValue(Shader, shadowsOn, &flag, ShaderUniformDataType.Float);
        // Matrix and offsets keep their last values while the flag is off.
        if (!on) return;
        // With texels 0.02 units wide, lookups move 0.03 units along the normal.
        float offset = worldTexel * 1.5f;
        Raylib.SetShaderValue(Shader, normalOffset, &offset, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Shader, lightVP, lightViewProjection);
        Raylib.SetShaderValue(Shader, shadowTexel, &texel, ShaderUniformDataType.Float);
    }

    /// <summary>Binds the shadow map to its own texture slot, out of the way of the material's maps.</summary>
    public void BindShadowMap(int slot, uint texture)
    {
        // SetUniform writes to the program in use, so this one has to be enabled first.
        Rlgl.EnableShader(Shader.Id);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
        Rlgl.SetUniform(shadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
        // Without going back to slot 0, the next texture bound would replace the shadow map.
        Rlgl.ActiveTextureSlot(0);
    }

    public void SetSurface(Vector3 emissionColor, bool isUnlit, bool receiveShadows)
    {
        float u = isUnlit ? 1f : 0f, r = receiveShadows ? 1f : 0f;
        Raylib.SetShaderValue(Shader, emission, &emissionColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, unlit, &u, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, receive, &r, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
        // Only the map array is freed. Unloading the whole material would unload the shader a
        // second time, and the textures in its maps too.
        Raylib.MemFree(Material.Maps);
    }
}
