using System.Text.Json.Serialization;
using System.Text.Json;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Engine.Notifications;

/// <summary>The small icons the notifications service offers.</summary>
public enum NotificationIcon
{
    Bell,
    Clock,
    Event,
    Heart,
    Message,
    Star,
}

/// <summary>A notification to schedule: it shows <see cref="Delay"/> after the moment it is handed to the service.</summary>
public sealed record NotificationRequest(int Id, TimeSpan Delay, string Title, string Message)
{
    public string Ticker { get; init; } = "";

    public bool Sound { get; init; } = true;

    public bool Vibrate { get; init; } = true;

    public bool Lights { get; init; } = true;

    public NotificationIcon SmallIcon { get; init; } = NotificationIcon.Bell;

    public Color SmallIconColor { get; init; } = Color.White;

    /// <summary>Name of the application resource shown as the large icon.</summary>
    public string LargeIcon { get; init; } = "";
}

/// <summary>A notification the service holds, with when it was scheduled and when it shows.</summary>
public sealed record ScheduledNotification(NotificationRequest Request, DateTimeOffset ScheduledAt, DateTimeOffset ShowsAt);

/// <summary>
/// The local notifications service. On the desktop the schedule is a JSON file in the data directory, written
/// atomically on every change; notifications whose time came while the game was closed are delivered (to the
/// log) when the service next opens the file. Without a file the schedule lives in memory (tests).
/// </summary>
public sealed class LocalNotifications
{
    private readonly List<ScheduledNotification> _scheduled = [];
    private readonly List<ScheduledNotification> _delivered = [];
    private readonly string? _path;
    private readonly GameLog? _log;
    private readonly Func<DateTimeOffset> _clock;

    public LocalNotifications(string? filePath = null, GameLog? log = null, Func<DateTimeOffset>? clock = null)
    {
        _path = filePath;
        _log = log;
        _clock = clock ?? (static () => DateTimeOffset.UtcNow);
        if (_path != null)
        {
            Load();
        }
    }

    /// <summary>The notifications waiting to show, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>Notifications whose time came while the game was not running, found when the file was opened.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered => _delivered;

    public string? FilePath => _path;

    /// <summary>Schedules a notification and returns its id.</summary>
    public int Schedule(NotificationRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var now = _clock();
        _scheduled.Add(new ScheduledNotification(request, now, now + request.Delay));
        Save();
        return request.Id;
    }

    /// <summary>Cancels every notification the application has scheduled.</summary>
    public void CancelAll()
    {
        if (_scheduled.Count == 0)
        {
            return;
        }

        _scheduled.Clear();
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        List<StoredNotification>? stored;
        try
        {
            stored = JsonSerializer.Deserialize(File.ReadAllText(_path), NotificationsJsonContext.Default.ListStoredNotification);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log?.Warning($"The notification schedule {_path} cannot be read ({ex.Message}); it starts empty.");
            return;
        }

        var now = _clock();
        foreach (var s in stored ?? [])
        {
            var n = s.ToScheduled();
            if (n.ShowsAt <= now)
            {
                _delivered.Add(n);
                _log?.Info($"Reminder: {n.Request.Title} - {n.Request.Message}");
            }
            else
            {
                _scheduled.Add(n);
            }
        }

        if (_delivered.Count > 0)
        {
            Save();
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        var list = _scheduled.Select(StoredNotification.From).ToList();
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, list, NotificationsJsonContext.Default.ListStoredNotification);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The notification schedule {_path} cannot be written: {ex.Message}");
        }
    }
}

/// <summary>One notification as the schedule file keeps it.</summary>
internal sealed class StoredNotification
{
    public int Id { get; set; }

    public string Title { get; set; } = "";

    public string Message { get; set; } = "";

    public string Ticker { get; set; } = "";

    public double DelaySeconds { get; set; }

    public bool Sound { get; set; }

    public bool Vibrate { get; set; }

    public bool Lights { get; set; }

    public string SmallIcon { get; set; } = nameof(NotificationIcon.Bell);

    public float[] SmallIconColor { get; set; } = [1, 1, 1, 1];

    public string LargeIcon { get; set; } = "";

    public DateTimeOffset ScheduledAt { get; set; }

    public DateTimeOffset ShowsAt { get; set; }

    public static StoredNotification From(ScheduledNotification n)
    {
        var r = n.Request;
        return new StoredNotification
        {
            Id = r.Id,
            Title = r.Title,
            Message = r.Message,
            Ticker = r.Ticker,
            DelaySeconds = r.Delay.TotalSeconds,
            Sound = r.Sound,
            Vibrate = r.Vibrate,
            Lights = r.Lights,
            SmallIcon = r.SmallIcon.ToString(),
            SmallIconColor = [r.SmallIconColor.R, r.SmallIconColor.G, r.SmallIconColor.B, r.SmallIconColor.A],
            LargeIcon = r.LargeIcon,
            ScheduledAt = n.ScheduledAt,
            ShowsAt = n.ShowsAt,
        };
    }

    public ScheduledNotification ToScheduled()
    {
        var c = SmallIconColor is { Length: 4 } a ? new Color(a[0], a[1], a[2], a[3]) : Color.White;
        var request = new NotificationRequest(Id, TimeSpan.FromSeconds(DelaySeconds), Title, Message)
        {
            Ticker = Ticker,
            Sound = Sound,
            Vibrate = Vibrate,
            Lights = Lights,
            SmallIcon = Enum.TryParse<NotificationIcon>(SmallIcon, out var icon) ? icon : NotificationIcon.Bell,
            SmallIconColor = c,
            LargeIcon = LargeIcon,
        };
        return new ScheduledNotification(request, ScheduledAt, ShowsAt);
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<StoredNotification>))]
internal sealed partial class NotificationsJsonContext : JsonSerializerContext;
