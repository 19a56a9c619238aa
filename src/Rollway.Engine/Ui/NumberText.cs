using System.Globalization;

namespace Rollway.Engine.Ui;

/// <summary>
/// The texts of numbers that labels show every frame (a speedometer, a countdown), made once and kept, so a
/// label that follows a changing number allocates nothing while the game runs.
/// </summary>
public static class NumberText
{
    private const int ClockSeconds = 100 * 60;
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, string[]> Suffixed = new(StringComparer.Ordinal);
    private static string[]? s_clock;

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
    public static string Clock(int totalSeconds)
    {
        totalSeconds = Math.Max(0, totalSeconds);
        if (totalSeconds >= ClockSeconds)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{totalSeconds / 60:00}:{totalSeconds % 60:00}");
        }

        // A countdown asks for its longest time first: everything up to it is made at once, and nothing after.
        var table = s_clock;
        if (table == null || totalSeconds >= table.Length)
        {
            var grown = new string[totalSeconds + 1];
            var from = 0;
            if (table != null)
            {
                Array.Copy(table, grown, table.Length);
                from = table.Length;
            }

            for (var i = from; i < grown.Length; i++)
            {
                grown[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 60:00}:{i % 60:00}");
            }

            s_clock = table = grown;
        }

        return table[totalSeconds];
    }
}
