using Rollway.Game.Foundation;

namespace Rollway.Game.Records;

/// <summary>What a finishing time earns against a level's three target times.</summary>
public enum Medal
{
    None,
    Bronze,
    Silver,
    Gold,
}

/// <summary>A level's target times in seconds: a time at or under a target earns its medal.</summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze)
{
    public Medal Earned(float seconds) =>
        seconds <= Gold ? Medal.Gold
        : seconds <= Silver ? Medal.Silver
        : seconds <= Bronze ? Medal.Bronze
        : Medal.None;

    /// <summary>The target of a medal (null for none).</summary>
    public float? Target(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => null,
    };

    /// <summary>The targets as a level file writes them: [gold, silver, bronze], each later one no faster.</summary>
    public static MedalTimes? FromFile(float[]? times, LevelFileCheck check, string field = "medals")
    {
        ArgumentNullException.ThrowIfNull(check);
        if (times == null)
        {
            return null;
        }

        check.That(times.Length == 3, field, "needs [gold, silver, bronze] in seconds");
        for (var i = 0; i < 3; i++)
        {
            check.Range(times[i], 5f, 3600f, $"{field}[{i}]", " s");
        }

        check.That(times[0] <= times[1] && times[1] <= times[2], field, "gold must be the fastest and bronze the slowest");
        return new MedalTimes(times[0], times[1], times[2]);
    }
}

public static class MedalText
{
    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };

    public static Engine.Core.Color Color(Medal medal) => medal switch
    {
        Medal.Gold => new(1f, 0.8f, 0.15f),
        Medal.Silver => new(0.8f, 0.84f, 0.9f),
        Medal.Bronze => new(0.8f, 0.5f, 0.25f),
        _ => new(0.4f, 0.42f, 0.48f),
    };

    /// <summary>Seconds as a race clock shows them: "1:03.42", or "0:58.10".</summary>
    public static string Time(float seconds)
    {
        var hundredths = (long)MathF.Round(MathF.Max(0f, seconds) * 100f);
        var minutes = hundredths / 6000;
        var rest = hundredths % 6000;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}");
    }
}
