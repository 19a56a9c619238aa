/*
 * Turns a run's frame times into a line of text and turns such a line back into numbers, which is
 * how figures cross from a timed child process to the harness. Describe writes the frame-time and
 * processor part, and the caller puts the draw counts in front. Parse needs the frame-time part
 * and treats the rest as optional, so the wording in Describe and the patterns must change
 * together.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Rollway.Desktop;

namespace Rollway.FrameBench;

/// <summary>Frame-time figures of one run, as both programs print them.</summary>
internal sealed partial record Figures(double Median, double P99, double P999, double Max, int DrawCalls, int Triangles, double Bytes, int AllocatingFrames, double CpuMs)
{
    /// <summary>Frames left out at the start of a scene (a second at 60 frames a second).</summary>
    public const int WarmUp = 60;

    public static string Describe(List<double> times, double cpuMsPerFrame) => string.Create(CultureInfo.InvariantCulture,
        $"frame median {FrameStats.Percentile(times, 50):0.00} ms, 99th percentile {FrameStats.Percentile(times, 99):0.00} ms, 99.9th percentile {FrameStats.Percentile(times, 99.9):0.00} ms, max {FrameStats.Percentile(times, 100):0.00} ms, processor {cpuMsPerFrame:0.00} ms per frame");

    /// <summary>Reads the figures from a line of either program's output; null when the line holds none.</summary>
    public static Figures? Parse(string line)
    {
        var m = Line().Match(line);
        if (!m.Success)
        {
            return null;
        }

        // Gives NaN for a group that took no part in the match, as p999 does when the line has no
        // 99.9th percentile.
        double D(string name) => m.Groups[name].Success ? double.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture) : double.NaN;
        var calls = Calls().Match(line);
        var cpu = Cpu().Match(line);
        var bytes = Allocated().Match(line);
        // Missing counts become 0, but a missing processor time becomes NaN, which fails the
        // harness's "> 0" test and so yields no ratio.
        return new(D("median"), D("p99"), D("p999"), D("max"),
            calls.Success ? int.Parse(calls.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            calls.Success ? int.Parse(calls.Groups[2].Value, CultureInfo.InvariantCulture) : 0,
            bytes.Success ? double.Parse(bytes.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            bytes.Success && bytes.Groups[2].Success ? int.Parse(bytes.Groups[2].Value, CultureInfo.InvariantCulture) : 0,
            cpu.Success ? double.Parse(cpu.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN);
    }

    [GeneratedRegex(@"frame median (?<median>[\d.]+) ms, 99th percentile (?<p99>[\d.]+) ms(?:, 99\.9th percentile (?<p999>[\d.]+) ms)?, max (?<max>[\d.]+) ms")]
    private static partial Regex Line();

    [GeneratedRegex(@"processor ([\d.]+) ms per frame")]
    private static partial Regex Cpu();

    [GeneratedRegex(@"(\d+) draw calls and (\d+) triangles per frame")]
    private static partial Regex Calls();

    /// <summary>
    /// Group 1 is the bytes and group 2 the allocating frames: "managed allocations 120 bytes per
    /// frame (40 of them drawing) in 3 of the frames" gives 120 and 3.
    /// </summary>
    [GeneratedRegex(@"managed allocations (\d+) bytes per frame(?: \(\d+ of them drawing\) in (\d+) of the frames)?")]
    private static partial Regex Allocated();
}
