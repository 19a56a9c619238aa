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
    private readonly AtomicFile _writer;

    public LocalNotifications(string? filePath = null, GameLog? log = null, Func<DateTimeOffset>? clock = null, AtomicFile? writer = null)
    {
        _path = filePath == null ? null : Path.GetFullPath(filePath);
        _writer = writer ?? AtomicFile.Default;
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

    /// <summary>Why the schedule is not being kept on disk, or null while it is.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Where a damaged schedule file was kept, when one was found.</summary>
    public string? DamagedCopyPath { get; private set; }

    private void Load()
    {
        AtomicFile.RemoveLeftovers(_path!);
        if (!File.Exists(_path) && !Directory.Exists(_path))
        {
            return;
        }

        List<ScheduledNotification> read;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(_path!), NotificationsJsonContext.Default.ListStoredNotification);
            read = (stored ?? []).Select(s => s?.ToScheduled() ?? throw new JsonException("an entry is null")).ToList();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or OverflowException)
        {
            KeepAside(ex.Message);
            return;
        }

        var now = _clock();
        foreach (var n in read)
        {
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

    private void KeepAside(string why)
    {
        try
        {
            DamagedCopyPath = AtomicFile.KeepAside(_path!);
            _log?.Warning($"The notification schedule {_path} cannot be read ({why}); it was kept as {DamagedCopyPath} and the schedule starts empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The notification schedule {_path} cannot be read ({why}) and could not be moved aside ({ex.Message}); the schedule starts empty.");
        }
    }

    private void Save()
    {
        if (_path == null)
        {
            return;
        }

        var list = _scheduled.Select(StoredNotification.From).ToList();
        try
        {
            _writer.Write(_path, JsonSerializer.SerializeToUtf8Bytes(list, NotificationsJsonContext.Default.ListStoredNotification));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (SaveProblem == null)
            {
                SaveProblem = $"Reminders cannot be saved: {_path} cannot be written ({AtomicFile.Reason(ex)})";
                _log?.Warning($"{SaveProblem}. The game tries again at the next change.");
            }

            return;
        }

        SaveProblem = null;
    }
}

/// <summary>One notification as the schedule file keeps it.</summary>
internal sealed class StoredNotification
{
    /// <summary>The longest delay a reminder may have: a year.</summary>
    public const double MaxDelaySeconds = 366 * 24 * 3600;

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

    /// <summary>The notification this entry describes; a delay or a time the service cannot hold throws.</summary>
    public ScheduledNotification ToScheduled()
    {
        if (!double.IsFinite(DelaySeconds) || DelaySeconds < 0 || DelaySeconds > MaxDelaySeconds)
        {
            throw new JsonException($"the delay of notification {Id} ({DelaySeconds} s) is not between 0 and {MaxDelaySeconds} s");
        }

        if (Title == null || Message == null || ShowsAt < ScheduledAt)
        {
            throw new JsonException($"notification {Id} lacks its title or message, or shows before it was scheduled");
        }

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
