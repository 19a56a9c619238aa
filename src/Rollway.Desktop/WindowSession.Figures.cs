using System.Diagnostics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>The --timing figures: what each frame cost, kept per scene.</summary>
internal sealed partial class WindowSession
{
    private readonly Figures _figures;

    /// <summary>Where one frame's clock, allocation counter and processor time stood at its start.</summary>
    private struct FrameMarks
    {
        public double Start;
        public long AllocatedStart;
        public TimeSpan Cpu;
    }

    private sealed class Figures
    {
        private readonly List<(string Scene, bool Covered, FrameStats Stats)> _scenes = [];
        private readonly int _warmUp;

        // Each scene gets its own figures; the first frames of a scene (loading, first uploads) are left out.
        public Figures(int? frames) => _warmUp = Math.Min(60, Math.Max(0, (frames ?? 600) / 5));

        public FrameMarks BeginFrame(Stopwatch clock) => new()
        {
            Start = clock.Elapsed.TotalMilliseconds,
            AllocatedStart = GC.GetAllocatedBytesForCurrentThread(),
            Cpu = Environment.CpuUsage.TotalTime,
        };

        /// <summary>
        /// Counts a frame in: from the start of its drawing to the end of its showing, with the update that ran
        /// while it was being finished (the next frame's; none after the last frame).
        /// </summary>
        public void EndFrame(ref FrameMarks marks, Stopwatch clock, UpdateCost update, string scene, bool covered, DrawStats drawn)
        {
            var end = clock.Elapsed.TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - marks.AllocatedStart;
            var frameMs = end - marks.Start;
            For(scene, covered).Add(frameMs, update.Ms, Math.Max(0, frameMs - update.Ms), update.Bytes, Math.Max(0, allocated - update.Bytes),
                drawn.DrawCalls, drawn.Triangles, (Environment.CpuUsage.TotalTime - marks.Cpu).TotalMilliseconds);
        }

        /// <summary>The figures of a scene; frames behind a full-window panel (a loading screen) cost next to nothing, so they are kept apart.</summary>
        private FrameStats For(string scene, bool covered)
        {
            foreach (var s in _scenes)
            {
                if (s.Scene == scene && s.Covered == covered)
                {
                    return s.Stats;
                }
            }

            var stats = new FrameStats(_warmUp);
            _scenes.Add((scene, covered, stats));
            return stats;
        }

        public void Report(GameLog log, int cap)
        {
            var capText = cap > 0 ? $"capped at {cap} fps" : "uncapped";
            foreach (var (scene, covered, stats) in _scenes)
            {
                if (stats.Count > 0)
                {
                    log.Info(stats.Report(covered ? scene + " behind a full-window panel" : scene, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight(), capText));
                }
            }
        }
    }
}
