/*
 * Compiles a vertex and fragment source into one GPU program and looks up its uniforms by name
 * once, so that drawing code can set values by stored location. The constructor does all the
 * loading; check IsValid before drawing with the program. The Set overloads skip negative
 * locations, so one caller can serve programs that declare different uniforms.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>A compiled program and the places of the uniforms the renderer sets (-1 where it has none).</summary>
internal sealed class ShaderProgram : IDisposable
{
    public ShaderProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compiling or linking fails, raylib hands back its built-in default shader, which
        // would pass the first test alone; comparing ids catches that.
        IsValid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        TexTransform = Loc("texTransform");
        TexRotation = Loc("texRotation");
        Params = Loc("params");
        SunDirection = Loc("sunDirection");
        SunColor = Loc("sunColor");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        ReflectColor = Loc("reflectColor");
        ShadowMatrix = Loc("shadowMatrix");
        ShadowMap = Loc("shadowMap");
        if (IsValid)
        {
            // Which texture unit each sampler reads is kept by the program: the surface's texture the first,
            // the shadow map the second.
            Raylib.SetShaderValue(Shader, Loc("texture0"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, ShadowMap, 1, ShaderUniformDataType.Int);
        }
    }

    public Shader Shader { get; }

    /// <summary>The frame whose frame-wide uniforms this program holds.</summary>
    public int PreparedFrame { get; set; } = -1;

    public bool IsValid { get; }

    /// <summary>
    /// Scale in xy and offset in zw, applied after the rotation.
    /// </summary>
    public int TexTransform { get; }

    public int TexRotation { get; }

    public int Params { get; }

    /// <summary>
    /// The way the light travels; the surface programs negate it to point at the sun.
    /// </summary>
    public int SunDirection { get; }

    public int SunColor { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int ViewPos { get; }

    public int FogColor { get; }

    /// <summary>
    /// Start distance, then one over the fog's length: with (100, 0.01), fog is half at 150 and
    /// complete from 200.
    /// </summary>
    public int FogRange { get; }

    public int ReflectColor { get; }

    public int ShadowMatrix { get; }

    public int ShadowMap { get; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Set(int loc, float v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Sets a matrix given in System.Numerics' row-vector form.</summary>
    public void Set(int loc, Matrix4x4 m)
    {
        if (loc >= 0)
        {
            // Translation moves from M41..M43 to M14..M34, where raylib's column-vector matrices
            // keep it.
            Raylib.SetShaderValueMatrix(Shader, loc, Matrix4x4.Transpose(m));
        }
    }

    public void Dispose()
    {
        // An invalid program may hold raylib's shared default shader, which is not this object's
        // to unload.
        if (IsValid)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
