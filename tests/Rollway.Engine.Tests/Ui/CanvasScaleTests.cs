using System.Numerics;
using Rollway.Engine.Ui;

namespace Rollway.Engine.Tests.Ui;

/// <summary>A canvas matches width and height half and half, and scales down where what must fit would not.</summary>
public sealed class CanvasScaleTests
{
    [Theory]
    // window, what must fit (0: nothing) -> scale
    [InlineData(1280, 720, 0, 0, 1f)]
    [InlineData(2560, 1440, 1216, 676, 2f)]           // the reference's shape: matched, it fits
    [InlineData(1618, 257, 0, 0, 0.6717f)]            // matched half and half: 383 units tall
    [InlineData(1618, 257, 1216, 676, 257f / 676f)]   // too short: lowered until the height fits
    [InlineData(640, 720, 1216, 676, 640f / 1216f)]   // too narrow: lowered until the width fits
    [InlineData(1024, 768, 0, 676, 0.9238f)]          // a limit in one direction only
    public void The_scale_matches_the_window_and_keeps_room_for_what_must_fit(int w, int h, int fitW, int fitH, float expected)
    {
        var scale = Canvas.ComputeScale(new Vector2(w, h), new Vector2(1280, 720), 0.5f, new Vector2(fitW, fitH));
        Assert.Equal(expected, scale, 3);
        if (fitW > 0)
        {
            Assert.True(w / scale >= fitW - 0.01f && h / scale >= fitH - 0.01f);
        }
    }
}
