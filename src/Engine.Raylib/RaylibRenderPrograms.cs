/*
 * Compiles the GLSL variants the 3D scene draws with and keeps each program's uniform locations
 * beside it. Loading asks RaylibRenderShaders for the sources of a pass, then looks up one common
 * list of uniform names. The renderer picks a variant, puts its shader on the material and sends
 * values through the setters before drawing. Loading needs a live GL context, and unloading must
 * come before that context goes.
 */
using System.Numerics;
using Raylib_cs;
using static Corvane.Engine.RaylibBackend.RaylibRenderShaders;

namespace Corvane.Engine.RaylibBackend;

/// One compiled variant of the lit shader with its uniform locations. Per-camera uniforms (light, ambient, eye,
/// distance fog) are set the first time a camera's pass uses the program.
internal sealed class LitProgram
{
    public Shader Shader;
    /// <summary>
    /// A location is -1 when this variant has no such active uniform, as with waves outside the
    /// water pass.
    /// </summary>
    public int MainSt, OverlaySt, LightDir, LightColor, AmbSky, AmbGround, Emission, Spec, Gloss, ViewPos,
        HfogColor, Hfog, DfogColor, Dfog, Outline, SkyTop, SkyBottom;
    /// The water pass's wave uniforms.
    public int Waves, WaveHeights, Time;
    /// The camera pass whose uniforms the program holds.
    public int Stamp = -1;

    public static LitProgram Load(Pass pass, bool mainTex = false, bool overlay = false)
    {
        var (vs, fs) = Sources(pass, mainTex, overlay);
        var p = new LitProgram { Shader = Raylib.LoadShaderFromMemory(vs, fs) };
        var sh = p.Shader;
        // The struct copy shares its Locs array with p.Shader, so these writes reach the stored
        // program.
        unsafe
        {
            // DrawMesh binds material map 1 (metalness) to the shader's "texture1" slot: the overlay goes there.
            sh.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(sh, "texture1");
            // The outline pass reads its welded normals from the tangent slot.
            sh.Locs[(int)ShaderLocationIndex.VertexTangent] = Raylib.GetShaderLocationAttrib(sh, "vertexTangent");
        }
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        p.MainSt = L("mainST"); p.OverlaySt = L("overlayST");
        p.LightDir = L("lightDir"); p.LightColor = L("lightColor"); p.AmbSky = L("ambSky"); p.AmbGround = L("ambGround");
        p.Emission = L("emission"); p.Spec = L("specColor"); p.Gloss = L("gloss"); p.ViewPos = L("viewPos");
        p.HfogColor = L("hfogColor"); p.Hfog = L("hfog"); p.DfogColor = L("dfogColor"); p.Dfog = L("dfog");
        p.Outline = L("outlineWidth"); p.SkyTop = L("skyTop"); p.SkyBottom = L("skyBottom");
        p.Waves = L("waves"); p.WaveHeights = L("waveHeights"); p.Time = L("time");
        return p;
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    /// <summary>
    /// The setters skip negative locations, so callers can set the same uniforms on different
    /// variants.
    /// </summary>
    public void Vec2(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Vec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Vec4(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    /// <summary>
    /// The length sent is the array's own; the water shader declares three waves.
    /// </summary>
    public void Vec4Array(int loc, Vector4[] v) { if (loc >= 0) Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, v.Length); }
    public void Float(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
}

/// The variants the scene draws with.
internal sealed class LitPrograms
{
    /// <summary>
    /// Bit 0 of the index means main texture, bit 1 overlay.
    /// </summary>
    readonly LitProgram[] _lit = new LitProgram[4];
    public LitProgram Outline = null!, Silhouette = null!, Sky = null!;
    public LitProgram Water = null!;

    public void Load()
    {
        for (int i = 0; i < 4; i++) _lit[i] = LitProgram.Load(Pass.Lit, (i & 1) != 0, (i & 2) != 0);
        Outline = LitProgram.Load(Pass.Outline);
        Silhouette = LitProgram.Load(Pass.Silhouette);
        Sky = LitProgram.Load(Pass.Sky);
        Water = LitProgram.Load(Pass.Water);
    }

    /// <summary>
    /// Must match the bits used in Load: overlay alone gives 0 | 2 = 2, built there with mainTex
    /// false and overlay true.
    /// </summary>
    public LitProgram Lit(bool mainTex, bool overlay) => _lit[(mainTex ? 1 : 0) | (overlay ? 2 : 0)];

    public void Unload()
    {
        // Slots are null until Load has run, hence the null checks.
        foreach (var p in _lit) p?.Unload();
        Outline?.Unload(); Silhouette?.Unload(); Sky?.Unload();
        Water?.Unload();
    }
}
