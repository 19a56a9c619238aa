using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Game.Foundation;

namespace Rollway.Game.Records;

/// <summary>The best run of one level: its time, and in the derby the health the bus still had.</summary>
public sealed record LevelBest(float BestTime, float LastTime, int Runs, int? Health = null);

/// <summary>What one finished run did to the records.</summary>
public sealed record RunResult(GameMode Mode, int Level, float Time, float? PreviousBest, float Best, bool NewRecord, Medal Medal, int? Health = null);

/// <summary>
/// The player's times, one record per mode and level: the best time (in the derby the best time to win, with the
/// health left), the last time and how many runs finished. Kept in "records.json" in the data directory, apart
/// from the preferences; a damaged file is kept aside with a warning and the records start afresh. One book per
/// game, shared by every scene (<see cref="Of"/>).
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";

    private static readonly ConditionalWeakTable<GameEngine, RecordBook> Books = new();
    private readonly Dictionary<string, LevelBest> _levels = new(StringComparer.Ordinal);
    private readonly KeptFile _file;

    public RecordBook(IDataFiles files, GameLog? log)
    {
        _file = new KeptFile(files, FileName, "records", log);
        var loaded = _file.Load(Parse, "the records start afresh");
        if (loaded != null)
        {
            foreach (var (k, v) in loaded)
            {
                _levels[k] = v;
            }
        }
    }

    /// <summary>The game's book, read from its data directory the first time it is asked for.</summary>
    public static RecordBook Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Books.GetValue(engine, e => new RecordBook(e.Files, e.Log));
    }

    public static string KeyOf(GameMode mode, int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{mode.ToString().ToLowerInvariant()}-{level + 1:00}");

    public LevelBest? Best(GameMode mode, int level) => _levels.GetValueOrDefault(KeyOf(mode, level));

    /// <summary>The medal of the best time so far (none when the level was never finished).</summary>
    public Medal BestMedal(GameMode mode, int level, MedalTimes? targets) =>
        Best(mode, level) is { } b && targets != null ? targets.Earned(b.BestTime) : Medal.None;

    /// <summary>
    /// Adds a finished run. A time beats the best when it is shorter; in the derby an equal time with more
    /// health left beats it too. The book is saved at once.
    /// </summary>
    public RunResult Record(GameMode mode, int level, float seconds, MedalTimes? targets, int? health = null)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a run lasts a finite, positive time");
        }

        var key = KeyOf(mode, level);
        var old = _levels.GetValueOrDefault(key);
        var beaten = old == null || seconds < old.BestTime || (seconds == old.BestTime && (health ?? 0) > (old.Health ?? 0));
        var best = beaten ? seconds : old!.BestTime;
        _levels[key] = new LevelBest(best, seconds, Saturating.Add(old?.Runs ?? 0, 1), beaten ? health : old!.Health);
        Save();
        return new RunResult(mode, level, seconds, old?.BestTime, best, beaten, targets?.Earned(seconds) ?? Medal.None, health);
    }

    private void Save()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("levels");
            foreach (var (k, v) in _levels.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                w.WriteNumber("best", Math.Round(v.BestTime, 3));
                w.WriteNumber("last", Math.Round(v.LastTime, 3));
                w.WriteNumber("runs", v.Runs);
                if (v.Health is { } h)
                {
                    w.WriteNumber("health", h);
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        _file.Save(ms.ToArray());
    }

    private static Dictionary<string, LevelBest> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
        {
            throw new DamagedFileException("it holds no \"levels\" object");
        }

        var result = new Dictionary<string, LevelBest>(StringComparer.Ordinal);
        foreach (var p in levels.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object)
            {
                throw new DamagedFileException($"the record \"{p.Name}\" is not an object");
            }

            result[p.Name] = new LevelBest(
                Seconds(v, "best", p.Name),
                Seconds(v, "last", p.Name),
                v.TryGetProperty("runs", out var runs) && runs.TryGetInt32(out var n) && n >= 1 ? n : throw new DamagedFileException($"the record \"{p.Name}\" has no count of runs"),
                v.TryGetProperty("health", out var h) ? (h.TryGetInt32(out var hp) ? hp : throw new DamagedFileException($"the health of \"{p.Name}\" is not a whole number")) : null);
        }

        return result;
    }

    private static float Seconds(JsonElement v, string name, string level) =>
        v.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 && d < 1e6
            ? (float)d
            : throw new DamagedFileException($"the {name} time of \"{level}\" is not a number of seconds");
}
