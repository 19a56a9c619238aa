using System.Globalization;

namespace Rollway.Desktop;

/// <summary>
/// The frame-time harness: collects per-frame times and managed allocations after a warm-up and reports the
/// median, the 99th percentile and the mean allocation per frame.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _frame = new(4096);
    private readonly List<double> _update = new(4096);
    private readonly List<double> _draw = new(4096);
    private long _allocatedUpdate;
    private long _allocatedDraw;
    private long _drawCalls;
    private long _triangles;
    private int _seen;
    private int _allocating;
    private double _cpuMs;

    public FrameStats(int warmUpFrames) => WarmUpFrames = warmUpFrames;

    /// <summary>Frames left out at the start (loading, first uploads).</summary>
    public int WarmUpFrames { get; }

    public int Count => _frame.Count;

    public void Add(double frameMs, double updateMs, double drawMs, long updateBytes, long drawBytes, int drawCalls, int triangles, double cpuMs = 0)
    {
        if (_seen++ < WarmUpFrames)
        {
            return;
        }

        _frame.Add(frameMs);
        _update.Add(updateMs);
        _draw.Add(drawMs);
        _allocatedUpdate += updateBytes;
        _allocatedDraw += drawBytes;
        _allocating += updateBytes + drawBytes > 0 ? 1 : 0;
        _cpuMs += cpuMs;
        _drawCalls += drawCalls;
        _triangles += triangles;
    }

    /// <summary>Mean managed bytes allocated per frame (game update and drawing together).</summary>
    public double MeanAllocatedBytes => _frame.Count == 0 ? 0 : (double)(_allocatedUpdate + _allocatedDraw) / _frame.Count;

    /// <summary>
    /// Processor time of the whole process (every thread: a software renderer draws on several) per frame, on
    /// average. Unlike the frame time it hardly moves when other programs load the machine.
    /// </summary>
    public double MeanCpuMs => _frame.Count == 0 ? 0 : _cpuMs / _frame.Count;

    /// <summary>Frames that allocated anything at all.</summary>
    public int AllocatingFrames => _allocating;

    public double MeanDrawAllocatedBytes => _frame.Count == 0 ? 0 : (double)_allocatedDraw / _frame.Count;

    /// <summary>The nearest-rank percentile (0..100) of a set of values; 0 for none.</summary>
    public static double Percentile(IReadOnlyList<double> values, double percent)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double FramePercentile(double percent) => Percentile(_frame, percent);

    public string Report(string scene, int width, int height, string cap)
    {
        var c = CultureInfo.InvariantCulture;
        var n = Math.Max(1, _frame.Count);
        return string.Create(c, $"timing: {scene} at {width}x{height} ({cap}), {_frame.Count} frames after {WarmUpFrames} warm-up frames: "
            + $"frame median {Percentile(_frame, 50):0.00} ms, 99th percentile {Percentile(_frame, 99):0.00} ms, 99.9th percentile {Percentile(_frame, 99.9):0.00} ms, max {Percentile(_frame, 100):0.00} ms, processor {MeanCpuMs:0.00} ms per frame; "
            + $"update median {Percentile(_update, 50):0.00} ms, draw median {Percentile(_draw, 50):0.00} ms; "
            + $"managed allocations {MeanAllocatedBytes:0} bytes per frame ({MeanDrawAllocatedBytes:0} of them drawing) in {_allocating} of the frames; {(double)_drawCalls / n:0} draw calls and {(double)_triangles / n:0} triangles per frame");
    }
}
