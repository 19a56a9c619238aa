using Rollway.Engine.Core;
using Rollway.Engine.Notifications;

namespace Rollway.Game.Menu;

/// <summary>
/// Keeps four reminders scheduled with the local notifications service so that a player who stops playing
/// is invited back after a day, a week, fifteen days and thirty days. Its scene start clears them; every
/// pause or resume of the application, and <see cref="QuitYes"/>, schedules them again from that moment.
/// </summary>
public sealed class LocalNotficationAndroidNew : Component
{
    public sealed record Reminder(TimeSpan Delay, string Title, string Message);

    public static readonly IReadOnlyList<Reminder> Reminders =
    [
        new(TimeSpan.FromDays(1), "Chance to win a new bus?", "Your passengers are waiting for you to drive Let's Roll"),
        new(TimeSpan.FromDays(7), "Perform High Jumps", "Jump your bus as high as you can and cheer the passengers"),
        new(TimeSpan.FromDays(15), "Long Time No See?", "New buses are ready to unlock"),
        new(TimeSpan.FromDays(30), "Last Chance to win a new Bus", "Drive now and reach the destination in time so what are you waiting for?"),
    ];

    public static readonly Color SmallIconColor = new(0f, 0.5f, 0f, 1f);

    protected override void OnSceneStart() => Engine.Notifications.CancelAll();

    /// <summary>Pausing and resuming are treated alike.</summary>
    protected override void OnApplicationPause(bool paused) => ScheduleReminders();

    /// <summary>Bound to the exit prompt's yes button: the reminders count from the moment the player quits.</summary>
    public void QuitYes() => ScheduleReminders();

    private void ScheduleReminders()
    {
        // The new set replaces the old one, so a player never gets the same reminder twice.
        Engine.Notifications.CancelAll();
        foreach (var r in Reminders)
        {
            Engine.Notifications.Schedule(new NotificationRequest(Random.Range(0, int.MaxValue), r.Delay, r.Title, r.Message)
            {
                Ticker = "Ticker",
                Sound = true,
                Vibrate = true,
                Lights = true,
                SmallIcon = NotificationIcon.Bell,
                SmallIconColor = SmallIconColor,
                LargeIcon = "app_icon",
            });
        }
    }
}
