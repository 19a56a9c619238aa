using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>The sky dome and the sun's glow.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>The sky after the opaque geometry (it sits on the far plane, so only what is left uncovered is shaded), then the sun's glow.</summary>
    private void DrawSky(RenderSettings render)
    {
        var sky = render.Skybox;
        if (sky == null)
        {
            return;
        }

        var (top, horizon, bottom) = SkyColors(sky);
        var dome = _sky.Baked(top, horizon, bottom, render.FogColor);
        var turns = sky.GetFloat("_Rotation") / 360f;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var radius = _viewDistance * 0.5f;

        // Turning the dome by "_Rotation" carries the panorama's colours round with it: nothing is baked again.
        // Only the patches with something in view are drawn: the rest of the dome, behind and above the
        // camera, would cost software GL its vertices and its clipping for nothing.
        var spin = Matrix4x4.CreateRotationY((turns - MathF.Floor(turns)) * MathF.Tau);
        var world = Matrix4x4.CreateScale(radius) * spin * Matrix4x4.CreateTranslation(_eye);
        var clip = world * _viewProjection;
        BeginPieces();
        for (var i = 0; i < dome.Count; i++)
        {
            var patch = dome[i];
            if (!SkyDome.InView(patch.Points, clip))
            {
                continue;
            }

            foreach (var chunk in patch.Mesh.Chunks)
            {
                DrawPiece(chunk, _sky.Program, world, _view, _projection, Raylib_cs.Color.White, 0, 0);
                _stats.DrawCalls++;
                _stats.Triangles += chunk.TriangleCount;
            }
        }

        EndPieces();

        // The dome is opaque and drawn unblended; the sun's glow is added over it.
        Rlgl.EnableColorBlend();

        if (_sun != null)
        {
            DrawSun(Vector3.Normalize(_sun.Direction), Rgb(_sun.Color) * MathF.Min(_sun.Intensity, 1.2f), radius * 0.9f);
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A wide halo and a bright disc where the sunlight comes from (when the sun is up).</summary>
    private void DrawSun(Vector3 direction, Vector3 color, float distance)
    {
        var toSun = -direction;
        if (toSun.Y < -0.05f)
        {
            return;
        }

        var center = _eye + (toSun * distance);
        var halo = distance * 0.32f;
        if (!_frustum.Intersects(center, halo * 1.5f))
        {
            // Behind the camera or off to the side: nothing of it would reach the window.
            return;
        }

        var right = new Vector3(_view.M11, _view.M21, _view.M31);
        var up = new Vector3(_view.M12, _view.M22, _view.M32);
        var glow = _textures.Particle(TexturePainter.Puff.Glow);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(glow.Id);
        Billboard(center, right, up, halo, color * 0.35f);
        Billboard(center, right, up, distance * 0.06f, Vector3.One);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
        _stats.Triangles += 4;
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
    }

    private static void Billboard(Vector3 c, Vector3 right, Vector3 up, float size, Vector3 color)
    {
        var rx = right * size;
        var uy = up * size;
        Rlgl.Color4ub(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X - rx.X + uy.X, c.Y - rx.Y + uy.Y, c.Z - rx.Z + uy.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(c.X - rx.X - uy.X, c.Y - rx.Y - uy.Y, c.Z - rx.Z - uy.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(c.X + rx.X - uy.X, c.Y + rx.Y - uy.Y, c.Z + rx.Z - uy.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X + rx.X + uy.X, c.Y + rx.Y + uy.Y, c.Z + rx.Z + uy.Z);
    }
}
