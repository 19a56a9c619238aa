namespace Rollway.Game.Rewards;

/// <summary>The three identifiers the advertising services know the game by.</summary>
public sealed record AdIdentifiers(string AppId, string RewardedUnitId, string GameId)
{
    public static readonly AdIdentifiers None = new("", "", "");
}

/// <summary>What the build sets on the broker, in one place: the identifiers per device platform and the test device.</summary>
public sealed record AdsSettings
{
    /// <summary>The identifiers used where the device is neither of the two phone platforms (the desktop).</summary>
    public AdIdentifiers Default { get; init; } = AdIdentifiers.None;

    public AdIdentifiers Android { get; init; } = AdIdentifiers.None;

    public AdIdentifiers Ios { get; init; } = AdIdentifiers.None;

    /// <summary>The 32-hex-digit test device the ad requests name.</summary>
    public string TestDeviceId { get; init; } = "";
}
