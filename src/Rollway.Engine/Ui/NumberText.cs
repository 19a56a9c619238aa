using System.Globalization;

namespace Rollway.Engine.Ui;

/// <summary>
/// The texts of numbers that labels show every frame (a speedometer, a countdown), made once and kept, so a
/// label that follows a changing number allocates nothing while the game runs.
/// </summary>
public static class NumberText
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, string[]> Suffixed = new(StringComparer.Ordinal);

    /// <summary>The largest value <see cref="WithSuffix"/> keeps; larger ones are made each time.</summary>
    public const int MaxKept = 999;

    /// <summary>"<paramref name="value"/><paramref name="suffix"/>", for example "87 KM/H".</summary>
    public static string WithSuffix(int value, string suffix)
    {
        if (value is < 0 or > MaxKept)
        {
            return value.ToString(CultureInfo.InvariantCulture) + suffix;
        }

        string[]? table;
        lock (Gate)
        {
            if (!Suffixed.TryGetValue(suffix, out table))
            {
                table = new string[MaxKept + 1];
                for (var i = 0; i <= MaxKept; i++)
                {
                    table[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
                }

                Suffixed[suffix] = table;
            }
        }

        return table[value];
    }

    /// <summary>Whole seconds as "mm:ss" ("01:05"); below zero reads "00:00", from 100 minutes on the minutes grow.</summary>
    public static string Clock(int totalSeconds) => SharedClock.Text(totalSeconds);

    private static readonly ClockTexts SharedClock = new();
}

/// <summary>
/// The "mm:ss" texts of a clock, made ten minutes at a time, so a clock counting up allocates only when it
/// passes a ten-minute mark. Several games may run side by side (tests do): a table is only ever replaced by
/// a longer one.
/// </summary>
internal sealed class ClockTexts
{
    private const int Kept = 100 * 60;
    private const int Chunk = 10 * 60;
    private readonly Lock _gate = new();
    private string[] _table = [];

    public string Text(int totalSeconds)
    {
        totalSeconds = Math.Max(0, totalSeconds);
        if (totalSeconds >= Kept)
        {
            return Make(totalSeconds);
        }

        var table = Volatile.Read(ref _table);
        if (totalSeconds >= table.Length)
        {
            lock (_gate)
            {
                table = _table;
                if (totalSeconds >= table.Length)
                {
                    var grown = new string[Math.Min(Kept, ((totalSeconds / Chunk) + 1) * Chunk)];
                    Array.Copy(table, grown, table.Length);
                    for (var i = table.Length; i < grown.Length; i++)
                    {
                        grown[i] = Make(i);
                    }

                    Volatile.Write(ref _table, grown);
                    table = grown;
                }
            }
        }

        return table[totalSeconds];
    }

    private static string Make(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");
}
