/*
 * Tests that the notification schedule survives in its file between runs of the game. A run is
 * played by one LocalNotifications object, and the next run by another on the same path, with a
 * supplied clock where the elapsed time matters.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Notifications;

namespace Rollway.Game.Tests.Menu;

public sealed class ReminderStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollway-reminders-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "notifications.json");

    /// <summary>
    /// Deleting a missing directory throws, so a test here must have caused it to exist, either
    /// through LocalNotifications or with CreateDirectory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_schedule_outlives_the_game_and_delivers_what_fell_due_while_it_was_closed()
    {
        var now = new DateTimeOffset(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);
        var first = new LocalNotifications(FilePath, clock: () => now);
        first.Schedule(new NotificationRequest(11, TimeSpan.FromDays(1), "Chance to win a new bus?", "m1") { SmallIconColor = new Color(0, 0.5f, 0, 1), LargeIcon = "app_icon" });
        first.Schedule(new NotificationRequest(12, TimeSpan.FromDays(7), "Perform High Jumps", "m2"));

        // Two days later the first reminder has shown; the second is still waiting.
        var log = new GameLog();
        // Opening the file at day 2 is enough to deliver id 11, due on day 1, while id 12 waits
        // for day 7.
        var later = new LocalNotifications(FilePath, log, () => now.AddDays(2));
        Assert.Equal([11], later.Delivered.Select(n => n.Request.Id));
        Assert.Equal(new Color(0, 0.5f, 0, 1), later.Delivered[0].Request.SmallIconColor);
        Assert.True(log.Contains("Reminder: Chance to win a new bus? - m1"));
        Assert.Equal([12], later.Scheduled.Select(n => n.Request.Id));
        // The due time still counts from the original scheduling, not from the reopening, which
        // would give day 9.
        Assert.Equal(now.AddDays(7), later.Scheduled[0].ShowsAt);

        later.CancelAll();
        // The clock is back at the start, when id 12 would still be pending. An empty list
        // therefore proves the cancellation reached the file.
        Assert.Empty(new LocalNotifications(FilePath, clock: () => now).Scheduled);
    }

    [Fact]
    public void A_damaged_schedule_starts_empty_with_a_warning()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, "{ not json");
        var log = new GameLog();
        var n = new LocalNotifications(FilePath, log);
        Assert.Empty(n.Scheduled);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal));
        // Scheduling after the failed read must replace the damaged content, as the fresh object
        // below has to read it back.
        n.Schedule(new NotificationRequest(1, TimeSpan.FromDays(1), "t", "m"));
        Assert.Single(new LocalNotifications(FilePath).Scheduled);
    }
}
