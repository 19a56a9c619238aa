/*
 * Tests host code as plain function calls, with no window, gamepad or graphics context. Input
 * mapping is checked both by sample values and by comparing its tables with the engine's enums, so
 * a new key or button without a source fails here. Frame statistics are fed made-up frames whose
 * percentiles and means can be worked out by hand, and renderer names are classified from sample
 * strings.
 */
using System.Buffers.Binary;
using System.Numerics;
using Rollway.Desktop.Input;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Audio;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Tests;

/// <summary>The host's pieces that need no window: input mapping, the frame-time harness, the GL check.</summary>
public sealed class HostTests
{
    /// <summary>
    /// The raw axis runs from -1 to 1 and is mapped to 0 to 1, so a raw 0 is a half-pulled trigger.
    /// A reading below the range, -1.2, is held at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, 0f)]
    public void Triggers_at_rest_read_zero_and_fully_pulled_one(float raw, float expected) =>
        Assert.Equal(expected, InputPump.Trigger(raw), 1e-5f);

    [Fact]
    public void Sticks_ignore_small_drift_and_still_reach_full_deflection()
    {
        Assert.Equal(Vector2.Zero, InputPump.DeadZone(new Vector2(0.05f, -0.08f)));
        var full = InputPump.DeadZone(new Vector2(0f, -1f));
        Assert.Equal(1f, full.Length(), 1e-5f);
        Assert.Equal(-1f, full.Y, 1e-5f);
        // Deflection is rescaled, not just cut off: 0.56 comes out as 0.5, as it would with a dead
        // radius of 0.12, since (0.56 - 0.12) / 0.88 = 0.5. Equal X and Y show that the direction
        // is kept.
        var half = InputPump.DeadZone(Vector2.Normalize(new Vector2(1, 1)) * 0.56f);
        Assert.Equal(0.5f, half.Length(), 1e-3f);
        Assert.Equal(half.X, half.Y, 1e-5f);
        // A corner reading of (1, 1) is about 1.41 long and must be shortened to 1.
        Assert.Equal(1f, InputPump.DeadZone(new Vector2(1f, 1f)).Length(), 1e-5f);
    }

    [Fact]
    public void Every_key_and_gamepad_button_the_game_knows_is_read_from_exactly_one_source()
    {
        var keys = InputPump.KeyMap.Select(k => k.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k is not Key.None and not Key.Count).ToList();
        // Sorted lists are compared, not sets, so a key mapped twice fails just as a missing one
        // does.
        Assert.Equal(expected.Order(), keys.Order());
        var raylibKeys = InputPump.KeyMap.SelectMany(k => k.Keys).ToList();
        // One raylib key feeding two game keys would press both at once.
        Assert.Equal(raylibKeys.Count, raylibKeys.Distinct().Count());

        var buttons = InputPump.PadMap.Select(b => b.Button).Order().ToList();
        Assert.Equal(Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count).Order(), buttons);
        Assert.Equal(InputPump.PadMap.Length, InputPump.PadMap.Select(b => b.Raylib).Distinct().Count());
    }

    /// <summary>
    /// The rank is percent / 100 * count, rounded up, in sorted order: 99 percent of 10 values
    /// gives 9.9, so the 10th. Input may be unsorted, and no values give 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5 }, 50, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 50, 2)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 100, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 99, 10)]
    [InlineData(new double[0], 99, 0)]
    public void Percentiles_are_nearest_rank(double[] values, double percent, double expected) =>
        Assert.Equal(expected, FrameStats.Percentile(values, percent));

    [Fact]
    public void The_harness_leaves_out_the_warm_up_and_reports_the_rest()
    {
        var stats = new FrameStats(warmUpFrames: 3);
        for (var i = 0; i < 3; i++)
        {
            // These figures are far from the measured ones, so a single leaked warm-up frame would
            // lift the mean allocation from 128 to about 10,000 bytes.
            stats.Add(500, 1, 499, 1_000_000, 0, 1, 1); // loading frames
        }

        for (var i = 1; i <= 100; i++)
        {
            stats.Add(i, 0.5, i - 0.5, 100, 28, 10, 2000);
        }

        Assert.Equal(100, stats.Count);
        // The mean covers both allocation figures of a frame, 100 + 28, while the next line takes
        // the drawing share alone.
        Assert.Equal(128, stats.MeanAllocatedBytes);
        Assert.Equal(28, stats.MeanDrawAllocatedBytes);
        Assert.Equal(99, stats.FramePercentile(99));
        var report = stats.Report("Menu", 1280, 720, "uncapped");
        Assert.Contains("Menu at 1280x720 (uncapped), 100 frames after 3 warm-up frames", report, StringComparison.Ordinal);
        Assert.Contains("frame median 50.00 ms, 99th percentile 99.00 ms", report, StringComparison.Ordinal);
        Assert.Contains("managed allocations 128 bytes per frame (28 of them drawing) in 100 of the frames", report, StringComparison.Ordinal);
        Assert.Contains("10 draw calls and 2000 triangles per frame", report, StringComparison.Ordinal);
    }

    /// <summary>
    /// The telling name can have other text around it, as in "llvmpipe (LLVM 15.0.6, 256 bits)", so
    /// comparing whole strings would not be enough.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_from_graphics_cards(string renderer, bool software) =>
        Assert.Equal(software, GlNative.IsSoftware(renderer));
}
