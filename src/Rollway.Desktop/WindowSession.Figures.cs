using System.Diagnostics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>The --timing figures: what each frame cost, kept per scene.</summary>
internal sealed partial class WindowSession
{
    private readonly Figures _figures;

    /// <summary>Where one frame's clock and allocation counter stood at its start and after the update.</summary>
    private struct FrameMarks
    {
        public double Start;
        public double UpdateEnd;
        public long AllocatedStart;
        public long AllocatedUpdate;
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

        public void EndUpdate(ref FrameMarks marks, Stopwatch clock)
        {
            marks.UpdateEnd = clock.Elapsed.TotalMilliseconds;
            marks.AllocatedUpdate = GC.GetAllocatedBytesForCurrentThread();
        }

        public void EndFrame(ref FrameMarks marks, Stopwatch clock, string scene, bool covered, DrawStats drawn)
        {
            var end = clock.Elapsed.TotalMilliseconds;
            var allocatedEnd = GC.GetAllocatedBytesForCurrentThread();
            For(scene, covered).Add(end - marks.Start, marks.UpdateEnd - marks.Start, end - marks.UpdateEnd,
                marks.AllocatedUpdate - marks.AllocatedStart, allocatedEnd - marks.AllocatedUpdate, drawn.DrawCalls, drawn.Triangles,
                (Environment.CpuUsage.TotalTime - marks.Cpu).TotalMilliseconds);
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
