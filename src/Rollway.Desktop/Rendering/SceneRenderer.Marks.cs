/*
 * Turns tyre-mark segments into alpha-blended quads with distance and fog fading. DrawMarks
 * flushes pending geometry before changing state, then flushes its own quads before restoring
 * blending and depth writes. The surface under the marks must already be drawn, since blending
 * mixes with what is there.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>Tyre marks: every live stretch of every set as quads of one batch, blended over the road.</summary>
internal sealed partial class SceneRenderer
{
    private readonly List<TyreMarks> _marks = [];

    private void DrawMarks()
    {
        if (_marks.Count == 0)
        {
            return;
        }

        // Geometry batched earlier must go out under its own state. With depth writes off,
        // overlapping marks blend instead of hiding one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        var range = _viewDistance * 0.6f;
        foreach (var set in _marks)
        {
            var c = set.Color;
            var (r, g, b) = (ToByte(c.R), ToByte(c.G), ToByte(c.B));
            var count = set.Count;
            Rlgl.CheckRenderBatchLimit(count * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(0);
            for (var i = 0; i < count; i++)
            {
                ref readonly var s = ref set.Segment(i);
                var d = Vector3.Distance(s.EndLeft, _eye);
                // Fog running from 50 to 150 leaves half the opacity at distance 100; the 0.001
                // floor avoids dividing by zero when both ends coincide.
                var a = c.A * set.Opacity(s) * (1f - Math.Clamp((d - _fog.X) / MathF.Max(_fog.Y - _fog.X, 0.001f), 0f, 1f));
                if (a <= 0.01f || d > range)
                {
                    continue;
                }

                Rlgl.Color4ub(r, g, b, ToByte(a));
                Corner(s.StartLeft);
                Corner(s.EndLeft);
                Corner(s.EndRight);
                Corner(s.StartRight);
                _stats.Triangles += 2;
            }

            Rlgl.End();
        }

        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
