using Rollway.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>The 3D view's resolution: chosen from the frame times unless the player set it.</summary>
public sealed class RenderScaleTests
{
    private static RenderScale Feed(RenderScale scale, double frameMs, int windows)
    {
        for (var i = 0; i < windows * RenderScale.Window; i++)
        {
            scale.Record(frameMs);
        }

        return scale;
    }

    [Fact]
    public void Slow_frames_shrink_the_view_a_step_a_window_down_to_the_smallest_and_fast_ones_bring_it_back()
    {
        var scale = new RenderScale(null);
        Assert.Equal(1f, scale.Current);
        Assert.Equal(1f, Feed(scale, 16f, 5).Current);            // within budget: left alone
        Assert.Equal(0.75f, Feed(scale, 25f, 1).Current);
        Assert.Equal(0.5f, Feed(scale, 25f, 10).Current);         // never below the last step

        Assert.Equal(0.5f, Feed(scale, 5f, 2).Current);           // two calm windows are not enough
        Assert.Equal(0.6f, Feed(scale, 5f, 1).Current);
        Assert.Equal(0.6f, Feed(scale, 12f, 6).Current);          // comfortable, but not by a clear margin
        Assert.Equal(1f, Feed(scale, 5f, 12).Current);
    }

    /// <summary>One window of frames in time (8 ms) but for <paramref name="late"/> of them, spread through it.</summary>
    private static RenderScale Window(RenderScale scale, int late, double lateMs)
    {
        var every = RenderScale.Window / late;
        for (int i = 0, sent = 0; i < RenderScale.Window; i++)
        {
            var isLate = i % every == 0 && sent < late;
            sent += isLate ? 1 : 0;
            scale.Record(isLate ? lateMs : 8.0);
        }

        return scale;
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(12, 1f)]      // one frame in ten: left alone
    [InlineData(13, 0.75f)]   // more: smaller, though the middle frame is well in time
    [InlineData(40, 0.75f)]
    public void A_window_is_judged_by_its_late_frames_not_its_middle_one(int late, float expected)
    {
        Assert.Equal(expected, Window(new RenderScale(null), late, 60.0).Current);
    }

    [Theory]
    [InlineData(12, 1f)]      // nine frames in ten well in time: back up after three windows
    [InlineData(13, 0.75f)]   // a slow tail keeps it down, or it would go up and straight back again
    public void The_view_grows_again_only_when_nearly_every_frame_is_well_in_time(int slowish, float expected)
    {
        var scale = Feed(new RenderScale(null), 25f, 1);
        Assert.Equal(0.75f, scale.Current);
        for (var w = 0; w < 3; w++)
        {
            Window(scale, slowish, 12.0);
        }

        Assert.Equal(expected, scale.Current);
    }

    [Fact]
    public void A_scale_the_player_set_stays_whatever_the_frame_times()
    {
        var scale = Feed(new RenderScale(0.75f), 40f, 5);
        Assert.False(scale.IsAutomatic);
        Assert.Equal(0.75f, scale.Current);
    }

    [Theory]
    [InlineData(null, true, null)]
    [InlineData("auto", true, null)]
    [InlineData(" AUTO ", true, null)]
    [InlineData("0.75", true, 0.75f)]
    [InlineData("1", true, 1f)]
    [InlineData("0.25", true, 0.25f)]
    [InlineData("0.2", false, null)]
    [InlineData("1.5", false, null)]
    [InlineData("half", false, null)]
    [InlineData("NaN", false, null)]
    public void The_setting_reads_auto_or_a_share_of_the_window(string? text, bool ok, float? expected)
    {
        Assert.Equal(ok, RenderScale.TryParse(text, out var scale));
        Assert.Equal(expected, scale);
    }
}
