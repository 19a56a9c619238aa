using System.Text.Json.Serialization;

namespace Rollway.Game.Options;

/// <summary>How speeds are shown.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SpeedUnit>))]
public enum SpeedUnit
{
    Kmh,
    Mph,
}

/// <summary>
/// The player's settings beyond the ones the preferences hold (sound on or off and the steering mode stay there):
/// what is kept in options.json. Every number has a range; a value outside it is brought inside when read.
/// </summary>
public sealed record OptionValues
{
    public float MusicVolume { get; init; } = 0.8f;

    public float EffectsVolume { get; init; } = 1f;

    public bool Fullscreen { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool VSync { get; init; } = true;

    /// <summary>A level of the quality table, or -1 for the automatic choice by the machine's memory.</summary>
    public int Quality { get; init; } = -1;

    /// <summary>How far behind the bus the chase camera rides, as a share of the scene's own distance (0.7 to 1.5).</summary>
    public float CameraDistance { get; init; } = 1f;

    /// <summary>The camera's field of view in degrees.</summary>
    public float FieldOfView { get; init; } = 62f;

    public bool CameraShake { get; init; } = true;

    /// <summary>0.5 (gentle) to 1.5 (sharp).</summary>
    public float SteeringSensitivity { get; init; } = 1f;

    public SpeedUnit Units { get; init; } = SpeedUnit.Kmh;

    /// <summary>Interface text size, 0.8 to 1.5 of the normal size.</summary>
    public float TextSize { get; init; } = 1f;

    /// <summary>Checkpoints and start lights carry shapes as well as colours.</summary>
    public bool ColourBlindMarkers { get; init; }

    /// <summary>The best run's ghost rides along.</summary>
    public bool Ghost { get; init; } = true;

    /// <summary>Per action: its two keys and its gamepad button, by name ("" for none). Missing: the defaults.</summary>
    public Dictionary<string, string[]>? Controls { get; init; }

    public static readonly (int Width, int Height)[] WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The same settings with every value inside its range.</summary>
    public OptionValues Clamped() => this with
    {
        MusicVolume = Clamp(MusicVolume, 0f, 1f, 0.8f),
        EffectsVolume = Clamp(EffectsVolume, 0f, 1f, 1f),
        WindowWidth = Math.Clamp(WindowWidth, 640, 7680),
        WindowHeight = Math.Clamp(WindowHeight, 360, 4320),
        Quality = Math.Clamp(Quality, -1, Engine.Rendering.QualitySettings.Table.Length - 1),
        CameraDistance = Clamp(CameraDistance, 0.7f, 1.5f, 1f),
        FieldOfView = Clamp(FieldOfView, 50f, 90f, 62f),
        SteeringSensitivity = Clamp(SteeringSensitivity, 0.5f, 1.5f, 1f),
        Units = Enum.IsDefined(Units) ? Units : SpeedUnit.Kmh,
        TextSize = Clamp(TextSize, 0.8f, 1.5f, 1f),
    };

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
