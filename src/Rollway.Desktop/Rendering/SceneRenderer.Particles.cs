/*
 * Draws particle effects as textured quads turned to the camera, fading them into the fog.
 * DrawParticles sets the shared GL state, walks the effects once per blend mode and hands each
 * matching one to DrawEffect, which culls it, picks a texture and emits its quads in batches.
 * DrawEffect relies on that state and on the camera axes passed in, so it is not meant to be
 * called alone.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>Particle effects as camera-facing billboards, soft ones first.</summary>
internal sealed partial class SceneRenderer
{
    private void DrawParticles()
    {
        if (_effects.Count == 0)
        {
            return;
        }

        // The view matrix is in row-vector form, so its first two columns are the camera's right
        // and up axes in world space.
        var right = new Vector3(_view.M11, _view.M21, _view.M31);
        var up = new Vector3(_view.M12, _view.M22, _view.M32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Soft effects first, the light ones added over them.
        for (var pass = 0; pass < 2; pass++)
        {
            Raylib.BeginBlendMode(pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            foreach (var fx in _effects)
            {
                if (fx.Additive != (pass == 1))
                {
                    continue;
                }

                DrawEffect(fx, right, up);
            }

            // Flushed while this pass's blend mode is still set.
            Rlgl.DrawRenderBatchActive();
        }

        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    private void DrawEffect(ParticleEffect fx, Vector3 right, Vector3 up)
    {
        var origin = fx.Owner.Position;
        // Tests only the owner's position; the extra 30 units keep effects whose particles drift
        // from an owner just out of range.
        if (Vector3.Distance(origin, _eye) > _viewDistance + 30f)
        {
            return;
        }

        var puff = fx.Kind switch
        {
            ParticleKind.Confetti => TexturePainter.Puff.Square,
            ParticleKind.Smoke or ParticleKind.Dust => TexturePainter.Puff.Smoke,
            _ => TexturePainter.Puff.Glow,
        };
        var texture = _textures.Particle(puff);
        var particles = fx.Particles;
        var spin = fx.Kind == ParticleKind.Confetti;
        var i = 0;
        while (i < particles.Length)
        {
            // At most 1024 quads per Begin/End, with room reserved beforehand: 2500 particles go
            // as 1024, 1024 and 452. The inner loop advances i too, even for skipped particles.
            var batch = Math.Min(particles.Length - i, 1024);
            Rlgl.CheckRenderBatchLimit(batch * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id);
            for (var k = 0; k < batch; k++, i++)
            {
                ref readonly var p = ref particles[i];
                var d = Vector3.Distance(p.Position, _eye);
                var fog = Math.Clamp((d - _fog.X) / MathF.Max(_fog.Y - _fog.X, 0.001f), 0f, 1f);
                var a = p.Color.A * (1f - fog);
                if (a <= 0.004f || p.Size <= 0f)
                {
                    continue;
                }

                var half = p.Size * 0.5f;
                var rx = right * half;
                var uy = up * half;
                if (spin)
                {
                    // The index offsets each piece's angle, so neighbours of equal age don't turn
                    // in step; both axes rotate together and the second is shortened to 0.6,
                    // making an oblong.
                    var angle = (i * 1.7f) + (p.Age * 7f);
                    var (s, c) = MathF.SinCos(angle);
                    (rx, uy) = ((right * c + (up * s)) * half, ((up * c) - (right * s)) * half * 0.6f);
                }

                Rlgl.Color4ub(ToByte(p.Color.R), ToByte(p.Color.G), ToByte(p.Color.B), ToByte(a));
                Corner(p.Position - rx + uy, 0, 0);
                Corner(p.Position - rx - uy, 0, 1);
                Corner(p.Position + rx - uy, 1, 1);
                Corner(p.Position + rx + uy, 1, 0);
                _stats.Particles++;
                _stats.Triangles += 2;
            }

            Rlgl.End();
        }

        static void Corner(Vector3 v, float u, float t)
        {
            Rlgl.TexCoord2f(u, t);
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }
}
