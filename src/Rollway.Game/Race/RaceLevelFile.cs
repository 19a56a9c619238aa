using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Race;

/// <summary>
/// A race level as written in content/race/level-NN.json: a name, the scenery it runs through, a countdown,
/// the start grid, the road as a chain of segments laid one after the other from the grid, and the field of
/// computer drivers with their pace.
/// </summary>
public sealed class RaceLevelFile
{
    public string Name { get; set; } = "";

    /// <summary>The scenery: town, country, mountain, night, coast, desert, forest or stadium.</summary>
    public string Theme { get; set; } = "country";

    /// <summary>Seconds on the countdown.</summary>
    public float Timer { get; set; } = 120f;

    /// <summary>Where the middle of the start line lies: [x, y, z]; y is the road height (0 = on the ground,
    /// 4 or more = a road in the air over a drop, with a reset zone under all of it).</summary>
    public float[] Start { get; set; } = [0, 0, 0];

    /// <summary>Heading of the grid in degrees: 0 (+Z) or 180 (-Z). The grid holds the buses along world Z
    /// until green, so it must face along Z.</summary>
    public float Heading { get; set; }

    /// <summary>Road width in metres.</summary>
    public float Width { get; set; } = 14f;

    /// <summary>Guard rails unless a segment says otherwise: none, both, left, right.</summary>
    public string Rails { get; set; } = "none";

    /// <summary>The road comes back to the start line: the finish is the start line and the run-out is the grid straight.</summary>
    public bool Circuit { get; set; }

    public List<RaceSegmentFile> Segments { get; set; } = [];

    /// <summary>The computer drivers, in grid order; entry i drives opponent bus i.</summary>
    public List<OpponentFile> Opponents { get; set; } = [];

    /// <summary>Target times in seconds for gold, silver and bronze (null: the level awards no medals).</summary>
    public float[]? Medals { get; set; }

    /// <summary>The checked targets (set when the file is validated).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Records.MedalTimes? MedalTargets { get; set; }
}

/// <summary>One piece of the road chain.</summary>
public sealed class RaceSegmentFile
{
    /// <summary>straight, slope, turn or crowd.</summary>
    public string Type { get; set; } = "";

    public float Length { get; set; }

    /// <summary>Height gained along a slope (negative: downhill).</summary>
    public float Rise { get; set; }

    /// <summary>Turn angle in degrees, positive to the right.</summary>
    public float Angle { get; set; }

    public float Radius { get; set; } = 40f;

    /// <summary>Guard rails on this piece ("" = the level's choice).</summary>
    public string Rails { get; set; } = "";

    /// <summary>Crowd side: left or right.</summary>
    public string Side { get; set; } = "right";
}

/// <summary>How one computer driver races.</summary>
public sealed class OpponentFile
{
    /// <summary>Top speed it drives at, km/h.</summary>
    public float TopSpeed { get; set; } = 80f;

    /// <summary>Sideways grip it dares to use in bends, m/s² (3 careful, 5 brave).</summary>
    public float Grip { get; set; } = 3.5f;
}

/// <summary>Reads and checks race level files.</summary>
public static class RaceLevelLoader
{
    public static readonly string[] Themes = ["town", "country", "mountain", "night", "coast", "desert", "forest", "stadium"];
    public static readonly string[] SegmentTypes = ["straight", "slope", "turn", "crowd"];
    public static readonly string[] RailChoices = ["none", "both", "left", "right"];

    /// <summary>The most computer drivers a grid holds.</summary>
    public const int MaxOpponents = 5;

    /// <summary>A road has at most this many segments, and this much length, so it builds and draws in time.</summary>
    public const int MaxSegments = 60;

    public const float MaxRoadLength = 5000f;

    /// <summary>How far from the world's centre the grid may stand.</summary>
    public const float MaxStartDistance = 2000f;

    /// <summary>The folder that holds the race levels, next to the game's files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "race");

    /// <summary>Every race level; a level whose file is bad (or whose road cannot be laid out) is unavailable.</summary>
    public static List<LevelSlot<RaceLevelFile>> LoadSlots(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return LevelFiles.LoadMode(LevelFiles.ModeFolder(engine, "race"), ModeLevels.Race, Check, engine.Log);
    }

    /// <summary>Every level file of the folder, all of which must be good (content checks).</summary>
    public static List<RaceLevelFile> LoadAll(string? folder = null) => LevelFiles.LoadEvery(folder ?? Folder, ModeLevels.Race, Check);

    /// <summary>Reads a file and checks it, including that its road can be laid out.</summary>
    public static RaceLevelFile Check(string path)
    {
        var level = LevelFiles.Parse<RaceLevelFile>(path);
        var name = Path.GetFileName(path);
        Validate(name, level);
        RaceTrackBuilder.Build(level, name);
        return level;
    }

    public static void Validate(string file, RaceLevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var c = new LevelFileCheck(file);
        c.That(!string.IsNullOrWhiteSpace(level.Name), "name", "a level needs a name");
        c.That(level.Name.Length <= 60, "name", "at most 60 characters");
        c.That(Array.IndexOf(Themes, level.Theme) >= 0, "theme", $"'{level.Theme}' is not one of {string.Join(", ", Themes)}");
        c.Range(level.Timer, 30f, 900f, "timer", " s");
        c.Point(level.Start, MaxStartDistance, 0f, 80f, "start");
        c.That(level.Start[1] == 0f || level.Start[1] >= 4f, "start[1]", "a road is on the ground (0) or at least 4 m up");
        c.That(level.Heading is 0f or 180f, "heading", "the grid must face along Z: 0 or 180 degrees");
        c.Range(level.Width, 10f, 24f, "width", " m");
        c.That(Array.IndexOf(RailChoices, level.Rails) >= 0, "rails", $"'{level.Rails}' is not none, both, left or right");
        level.MedalTargets = Records.MedalTimes.FromFile(level.Medals, c);
        c.List(level.Opponents, 0, MaxOpponents, "opponents");
        for (var i = 0; i < level.Opponents.Count; i++)
        {
            c.Range(level.Opponents[i].TopSpeed, 30f, 160f, $"opponents[{i}].topSpeed", " km/h");
            c.Range(level.Opponents[i].Grip, 1.5f, 8f, $"opponents[{i}].grip", " m/s²");
        }

        c.List(level.Segments, 2, MaxSegments, "segments");
        var drives = 0;
        var length = 0f;
        for (var i = 0; i < level.Segments.Count; i++)
        {
            var s = level.Segments[i];
            var at = $"segments[{i}]";
            c.That(Array.IndexOf(SegmentTypes, s.Type) >= 0, at + ".type", $"'{s.Type}' is not one of {string.Join(", ", SegmentTypes)}");
            c.That(s.Rails.Length == 0 || Array.IndexOf(RailChoices, s.Rails) >= 0, at + ".rails", $"'{s.Rails}' is not none, both, left or right");
            c.That(s.Side is "left" or "right", at + ".side", "left or right");
            switch (s.Type)
            {
                case "straight":
                    c.Range(s.Length, 5f, 600f, at + ".length", " m");
                    length += s.Length;
                    drives++;
                    break;
                case "slope":
                    c.Range(s.Length, 10f, 600f, at + ".length", " m");
                    c.That(s.Rise != 0f && MathF.Abs(s.Rise) <= s.Length * 0.1f, at + ".rise", "needs a rise, at most 10 in 100 either way");
                    length += s.Length;
                    drives++;
                    break;
                case "turn":
                    c.That(s.Angle != 0f, at + ".angle", "needs an angle");
                    c.Range(s.Angle, -200f, 200f, at + ".angle", " degrees");
                    c.Range(s.Radius, 14f, 400f, at + ".radius", " m");
                    length += MathF.Abs(s.Angle) * MathF.PI / 180f * s.Radius;
                    drives++;
                    break;
            }
        }

        c.That(drives >= 2, "segments", "a road needs at least two pieces to drive on");
        c.That(length <= MaxRoadLength, "segments", $"the road is {length:0} m long; a level has at most {MaxRoadLength:0} m");
    }
}
