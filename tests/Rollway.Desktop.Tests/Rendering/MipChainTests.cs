using Rollway.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class MipChainTests
{
    [Fact]
    public void Each_level_averages_the_block_above_it_channel_by_channel_as_premultiplied_colour_needs()
    {
        // One opaque white texel among three clear ones: a quarter-strength white a quarter opaque, not a
        // full white a quarter opaque (which is what weighing colour by opacity gives, and draws a hard edge).
        byte[] rgba = [255, 255, 255, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        var all = MipChain.Build(rgba, 2, 2, out var levels);
        Assert.Equal(2, levels);
        Assert.Equal(rgba, all[..16]);
        Assert.Equal(new byte[] { 64, 64, 64, 64 }, all[16..]);
    }

    [Theory]
    [InlineData(8, 8, 4, (8 * 8) + (4 * 4) + (2 * 2) + 1)]
    [InlineData(5, 3, 3, (5 * 3) + (2 * 1) + 1)]
    [InlineData(1, 6, 3, 6 + 3 + 1)]
    public void The_levels_run_down_to_one_texel(int width, int height, int expectedLevels, int texels)
    {
        var all = MipChain.Build(new byte[width * height * 4], width, height, out var levels);
        Assert.Equal(expectedLevels, levels);
        Assert.Equal(texels * 4, all.Length);
    }
}
