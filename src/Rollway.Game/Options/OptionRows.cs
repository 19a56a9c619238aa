/*
 * Describes the settings as a table of rows, where a row turns the options into display text and a
 * step into a changed copy. Nothing is stored or applied here: the settings panel passes the copy
 * to GameOptions, which clamps, saves and applies it, then shows the rows again. Numeric rows stop
 * at their limits, while window size and quality wrap round.
 */
using System.Globalization;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Options;

/// <summary>One line of the settings panel: what it shows of the options and how a step left or right changes them.</summary>
public sealed record OptionRow(string Name, string Caption, Func<OptionValues, string> Show, Func<OptionValues, int, OptionValues> Step);

/// <summary>The settings panel's lines, in order.</summary>
public static class OptionRows
{
    /// <summary>
    /// The panel matches its labels and step calls to these rows by index, so reordering them means
    /// reordering the labels too. Ranges repeat those of OptionValues.Clamped, which would cut back
    /// a wider one. Quality is shifted up by one while wrapping because AUTO is -1: with three
    /// levels, a step left from AUTO gives Wrap(-1, 4) - 1 = 2, the last level.
    /// </summary>
    public static readonly IReadOnlyList<OptionRow> All =
    [
        new("Music", "MUSIC", o => Percent(o.MusicVolume), (o, d) => o with { MusicVolume = Stepped(o.MusicVolume, d, 0.1f, 0f, 1f) }),
        new("Effects", "EFFECTS", o => Percent(o.EffectsVolume), (o, d) => o with { EffectsVolume = Stepped(o.EffectsVolume, d, 0.1f, 0f, 1f) }),
        new("Fullscreen", "FULLSCREEN", o => OnOff(o.Fullscreen), (o, _) => o with { Fullscreen = !o.Fullscreen }),
        new("WindowSize", "WINDOW", o => $"{o.WindowWidth}x{o.WindowHeight}", NextSize),
        new("VSync", "VSYNC", o => OnOff(o.VSync), (o, _) => o with { VSync = !o.VSync }),
        new("Quality", "GRAPHICS", o => o.Quality < 0 ? "AUTO" : QualitySettings.Table[o.Quality].Name.ToUpperInvariant(), (o, d) => o with { Quality = Wrap(o.Quality + 1 + d, QualitySettings.Table.Length + 1) - 1 }),
        new("Ghost", "BEST RUN GHOST", o => OnOff(o.Ghost), (o, _) => o with { Ghost = !o.Ghost }),
        new("CameraDistance", "CAMERA DISTANCE", o => Percent(o.CameraDistance), (o, d) => o with { CameraDistance = Stepped(o.CameraDistance, d, 0.1f, 0.7f, 1.5f) }),
        new("FieldOfView", "FIELD OF VIEW", o => Whole(o.FieldOfView) + "°", (o, d) => o with { FieldOfView = Stepped(o.FieldOfView, d, 5f, 50f, 90f) }),
        new("CameraShake", "CAMERA SHAKE", o => OnOff(o.CameraShake), (o, _) => o with { CameraShake = !o.CameraShake }),
        new("Sensitivity", "STEERING", o => Percent(o.SteeringSensitivity), (o, d) => o with { SteeringSensitivity = Stepped(o.SteeringSensitivity, d, 0.1f, 0.5f, 1.5f) }),
        new("Units", "SPEED", o => o.Units == SpeedUnit.Mph ? "MPH" : "KM/H", (o, _) => o with { Units = o.Units == SpeedUnit.Mph ? SpeedUnit.Kmh : SpeedUnit.Mph }),
        new("TextSize", "TEXT SIZE", o => Percent(o.TextSize), (o, d) => o with { TextSize = Stepped(o.TextSize, d, 0.1f, 0.8f, 1.5f) }),
        new("Markers", "COLOUR-BLIND MARKERS", o => OnOff(o.ColourBlindMarkers), (o, _) => o with { ColourBlindMarkers = !o.ColourBlindMarkers }),
    ];

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private static string Percent(float v) => Whole(v * 100f) + "%";

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just under a whole number down
    /// by one.
    /// </summary>
    private static string Whole(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>One step up or down, kept to the grid of steps and inside the range (no wrapping).</summary>
    private static float Stepped(float v, int direction, float step, float min, float max) =>
        Math.Clamp(MathF.Round((v + (direction * step)) / step) * step, min, max);

    /// <summary>
    /// The remainder keeps the sign of v, so count is added and the remainder taken again: -1 of 5
    /// gives 4.
    /// </summary>
    private static int Wrap(int v, int count) => ((v % count) + count) % count;

    private static OptionValues NextSize(OptionValues o, int direction)
    {
        var sizes = OptionValues.WindowSizes;
        var at = Array.FindIndex(sizes, s => s.Width == o.WindowWidth && s.Height == o.WindowHeight);
        // A size not in the list goes to the first one at least as wide, whichever the direction:
        // 1300 wide gives 1600x900. Wider than them all, it gets the last.
        var next = at < 0 ? Array.FindIndex(sizes, s => s.Width >= o.WindowWidth) : Wrap(at + direction, sizes.Length);
        var (w, h) = sizes[next < 0 ? sizes.Length - 1 : next];
        return o with { WindowWidth = w, WindowHeight = h };
    }
}
