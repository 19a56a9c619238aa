/*
 * Turns queued draw items into draw calls, choosing a shader program by the features each piece
 * needs. SetFrameUniforms stores the frame's light and fog values, and must run before the first
 * DrawNow of a frame because Prepare copies them into each program only once. DrawNow then picks
 * the program, sets the piece's own values and draws its chunks, between BeginPieces and EndPieces
 * calls made by its caller. DrawDepth makes that pair of calls itself and draws the same opaque
 * items through the shadow map's matrices.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Ui;
using Rollway.Engine.Rendering;
using PMaterial = Rollway.Engine.Rendering.Material;

namespace Rollway.Desktop.Rendering;

/// <summary>Lit, fogged and shadowed surfaces: the programs, their per-frame uniforms and one draw of a piece.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>The program for a set of features, compiled on first use.</summary>
    private ShaderProgram Program(SurfaceFeatures features)
    {
        if (!_programs.TryGetValue(features, out var p))
        {
            p = new ShaderProgram(ShaderSources.SurfaceVertex(features), ShaderSources.SurfaceFragment(features));
            // Stored even when compiling failed, so a broken set is not compiled again at each
            // draw; DrawNow checks IsValid instead. Dispose frees programs by walking this
            // dictionary.
            _programs[features] = p;
        }

        return p;
    }

    /// <summary>What a material needs of its program (shadows are added per frame).</summary>
    public static SurfaceFeatures FeaturesOf(PMaterial m)
    {
        var f = m.Texture != TextureKind.None ? SurfaceFeatures.Textured : SurfaceFeatures.None;
        switch (m.Shader)
        {
            case ShaderKind.Glow:
                return f | SurfaceFeatures.Glow;
            case ShaderKind.Unlit or ShaderKind.Sky:
                return f;
            case ShaderKind.Paint:
                return f | SurfaceFeatures.Lit | SurfaceFeatures.Glossy | SurfaceFeatures.Paint;
            default:
                // Three bands: gloss 0.35 or more is Glossy, zero or less is Matte, and a value
                // between, such as 0.2, gets neither flag.
                return f | SurfaceFeatures.Lit | (m.Gloss >= ShinyGloss ? SurfaceFeatures.Glossy : m.Gloss <= 0f ? SurfaceFeatures.Matte : SurfaceFeatures.None);
        }
    }

    private void SetFrameUniforms(RenderSettings render, Vector3 sunDirection, Vector3 sunColor, bool shadows)
    {
        var ambient = Rgb(render.Ambient);
        var horizon = render.Skybox?.HasProperty("_HorizonColor") == true ? Rgb(render.Skybox.GetColor("_HorizonColor")) : ambient;
        // Holds the start and the inverse of the length, not the end: fog from 50 to 250 gives
        // (50, 0.005). The floor of 0.001 prevents a division by zero when both ends meet.
        var fog = new Vector2(_fog.X, 1f / MathF.Max(_fog.Y - _fog.X, 0.001f));
        _frameShadows = shadows;
        _frameSun = (sunDirection, sunColor, ambient, horizon, fog);
    }

    /// <summary>Gives a program this frame's light, fog and view the first time it draws in the frame.</summary>
    private void Prepare(ShaderProgram p)
    {
        // PrepareView raises the frame number, which makes every program stale at once without
        // visiting them.
        if (p.PreparedFrame == _frame)
        {
            return;
        }

        p.PreparedFrame = _frame;
        var (sunDirection, sunColor, ambient, horizon, fog) = _frameSun;
        p.Set(p.SunDirection, sunDirection);
        p.Set(p.SunColor, sunColor);
        p.Set(p.AmbientSky, ambient * 1.25f);
        p.Set(p.AmbientGround, ambient * 0.75f);
        p.Set(p.ViewPos, _eye);
        p.Set(p.FogColor, _fogColor);
        p.Set(p.FogRange, fog);
        p.Set(p.ReflectColor, horizon);
        p.Set(p.ShadowMatrix, _frameShadows ? _shadows.ViewProjection : Matrix4x4.Identity);
    }

    private void DrawNow(in DrawItem it)
    {
        var m = it.Material;
        // Taken from the item, not worked out from the material again, because DrawnAs may have
        // replaced the set with Fogged alone for a piece beyond the fog.
        var features = it.Features;
        if (_frameShadows && (features & SurfaceFeatures.Lit) != 0)
        {
            // A piece outside the area the map covers is lit all over: no pixel of it needs the lookup.
            var (c, r) = WorldSphere(it);
            if (_shadows.Reaches(c, r))
            {
                features |= SurfaceFeatures.Shadows;
            }
        }

        var program = Program(features);
        if (!program.IsValid)
        {
            return;
        }

        Prepare(program);
        var paint = m.Shader == ShaderKind.Paint;
        // Paint takes its colour from _SpecColor when present, but alpha still comes from the
        // material's main colour.
        var color = paint && m.HasProperty("_SpecColor") ? m.GetColor("_SpecColor").WithAlpha(m.Color.A) : m.Color;
        var textured = (features & SurfaceFeatures.Textured) != 0;
        program.Set(program.Params, new Vector4(Math.Clamp(m.Gloss, 0f, 1f), 0f, 0f, 0f));
        if (textured)
        {
            program.Set(program.TexTransform, new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y));
            // Degrees become radians, then a cosine and sine pair: 90 gives about (0, 1), and no
            // rotation gives (1, 0).
            var turn = m.Shader != ShaderKind.Sky && m.HasProperty("_Rotation") ? m.GetFloat("_Rotation") * (MathF.PI / 180f) : 0f;
            program.Set(program.TexRotation, new Vector2(MathF.Cos(turn), MathF.Sin(turn)));
        }

        var texture0 = textured ? _textures.Surface(m.Texture).Id : 0;
        var texture1 = (features & SurfaceFeatures.Shadows) != 0 ? _shadows.DepthTexture.Id : 0;
        foreach (var chunk in it.Gpu.Chunks)
        {
            DrawPiece(chunk, program, it.Model, _view, _projection, UiRenderer.ToRaylib(color), texture0, texture1);
            _stats.DrawCalls++;
        }

        // Added once for the whole mesh, outside the loop, whereas DrawDepth adds up chunk by
        // chunk because it can skip items.
        _stats.Triangles += it.Gpu.TriangleCount;
    }

    /// <summary>A piece's bounding sphere in the world.</summary>
    private static (Vector3 Center, float Radius) WorldSphere(in DrawItem it) =>
        it.Model == Matrix4x4.Identity ? (it.Gpu.Center, it.Gpu.Radius) : (Vector3.Transform(it.Gpu.Center, it.Model), it.Gpu.Radius * MaxScale(it.Model));

    /// <summary>Draws the opaque items that reach into the shadow map's area with the given program (the shadow pass).</summary>
    internal void DrawDepth(List<DrawItem> items, ShaderProgram program, ShadowMap map)
    {
        BeginPieces();
        foreach (var it in items)
        {
            // The radius grows by the largest axis scale, so a piece stretched 1, 2, 1 doubles it:
            // the sphere may be too big, which only costs an extra draw.
            var (c, r) = WorldSphere(it);
            if (!map.Reaches(c, r))
            {
                continue;
            }

            foreach (var chunk in it.Gpu.Chunks)
            {
                DrawPiece(chunk, program, it.Model, map.View, map.Projection, Raylib_cs.Color.White, 0, 0);
                _stats.DrawCalls++;
                _stats.Triangles += chunk.TriangleCount;
            }
        }

        EndPieces();
    }
}
