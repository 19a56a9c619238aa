/*
 * Checks the minutes-and-seconds text of clocks, both from a direct formatter and from ClockTexts,
 * whose texts are reused between calls. The latter is tested for allocations and for correct
 * answers under parallel use.
 */
using Rollway.Engine.Ui;

namespace Rollway.Engine.Tests.Ui;

[Collection(AllocationFiguresCollection.Name)]
public sealed class NumberTextTests
{
    [Theory]
    [InlineData(-5, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(5999, "99:59")]
    [InlineData(6000, "100:00")]
    public void A_clock_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, NumberText.Clock(seconds));

    [Fact]
    public void A_clock_counting_up_allocates_nothing_between_ten_minute_marks()
    {
        var clock = new ClockTexts();
        // The first call does any building up front, so the measurement covers only reuse. Seconds
        // 0 to 599 stop just short of the ten-minute mark.
        clock.Text(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            clock.Text(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Clocks_growing_on_several_threads_at_once_read_right()
    {
        var clock = new ClockTexts();
        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 1200; i++)
            {
                // Each worker steps at its own pace, so they reach new minutes at different times:
                // t = 3 and i = 700 give 1000, which reads 16:40.
                var v = (i * (t + 1)) % 1800;
                Assert.Equal($"{v / 60:00}:{v % 60:00}", clock.Text(v));
            }
        });
    }
}
