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
        Assert.Equal(0.85f, Feed(scale, 25f, 1).Current);
        Assert.Equal(0.5f, Feed(scale, 25f, 10).Current);         // never below the last step

        Assert.Equal(0.5f, Feed(scale, 5f, 2).Current);           // two calm windows are not enough
        Assert.Equal(0.6f, Feed(scale, 5f, 1).Current);
        Assert.Equal(0.6f, Feed(scale, 12f, 6).Current);          // comfortable, but not by a clear margin
        Assert.Equal(1f, Feed(scale, 5f, 12).Current);
    }

    [Fact]
    public void A_few_slow_frames_in_a_window_do_not_count_as_a_slow_window()
    {
        var scale = new RenderScale(null);
        for (var i = 0; i < RenderScale.Window; i++)
        {
            scale.Record(i % 3 == 0 ? 60.0 : 8.0);
        }

        Assert.Equal(1f, scale.Current);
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
