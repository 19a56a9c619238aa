using Rollway.Game.Stunt;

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

    /// <summary>The folder that holds the race levels, next to the game's files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "race");

    /// <summary>Every level file of the folder in name order (level-01.json, level-02.json, ...).</summary>
    public static List<RaceLevelFile> LoadAll(string? folder = null)
    {
        var dir = folder ?? Folder;
        if (!Directory.Exists(dir))
        {
            throw new LevelFileException(dir, "(folder)", "the race level folder is missing");
        }

        return [.. Directory.GetFiles(dir, "level-*.json").Order(StringComparer.Ordinal).Select(Load)];
    }

    public static RaceLevelFile Load(string path)
    {
        var level = StuntLevelLoader.Read<RaceLevelFile>(path);
        Validate(Path.GetFileName(path), level);
        return level;
    }

    public static void Validate(string file, RaceLevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        void Check(bool ok, string field, string problem)
        {
            if (!ok)
            {
                throw new LevelFileException(file, field, problem);
            }
        }

        Check(!string.IsNullOrWhiteSpace(level.Name), "name", "a level needs a name");
        Check(Array.IndexOf(Themes, level.Theme) >= 0, "theme", $"'{level.Theme}' is not one of {string.Join(", ", Themes)}");
        Check(level.Timer is >= 30f and <= 900f, "timer", $"{level.Timer} s is not between 30 and 900 seconds");
        Check(level.Start is { Length: 3 }, "start", "needs [x, y, z]");
        Check(level.Start[1] is >= 0f and <= 80f, "start", "the road height must be between 0 and 80 m");
        Check(level.Start[1] == 0f || level.Start[1] >= 4f, "start", "a road is on the ground (0) or at least 4 m up");
        Check(level.Heading is 0f or 180f, "heading", "the grid must face along Z: 0 or 180 degrees");
        Check(level.Width is >= 10f and <= 24f, "width", $"{level.Width} m is not between 10 and 24 m (room for two buses side by side)");
        Check(Array.IndexOf(RailChoices, level.Rails) >= 0, "rails", $"'{level.Rails}' is not none, both, left or right");
        Check(level.Segments.Count >= 2, "segments", "a road needs at least two segments");
        Check(level.Opponents.Count <= MaxOpponents, "opponents", $"at most {MaxOpponents} computer drivers fit the grid");
        for (var i = 0; i < level.Opponents.Count; i++)
        {
            var o = level.Opponents[i];
            Check(o.TopSpeed is >= 30f and <= 160f, $"opponents[{i}].topSpeed", $"{o.TopSpeed} km/h is not between 30 and 160");
            Check(o.Grip is >= 1.5f and <= 8f, $"opponents[{i}].grip", $"{o.Grip} m/s² is not between 1.5 and 8");
        }

        var drives = 0;
        for (var i = 0; i < level.Segments.Count; i++)
        {
            var s = level.Segments[i];
            var at = $"segments[{i}]";
            Check(Array.IndexOf(SegmentTypes, s.Type) >= 0, at + ".type", $"'{s.Type}' is not one of {string.Join(", ", SegmentTypes)}");
            Check(s.Rails.Length == 0 || Array.IndexOf(RailChoices, s.Rails) >= 0, at + ".rails", $"'{s.Rails}' is not none, both, left or right");
            switch (s.Type)
            {
                case "straight":
                    Check(s.Length is >= 5f and <= 600f, at + ".length", "needs a length from 5 to 600 m");
                    drives++;
                    break;
                case "slope":
                    Check(s.Length is >= 10f and <= 600f, at + ".length", "needs a length from 10 to 600 m");
                    Check(s.Rise != 0f && MathF.Abs(s.Rise) <= s.Length * 0.1f, at + ".rise", "needs a rise, at most 10 in 100 either way");
                    drives++;
                    break;
                case "turn":
                    Check(s.Angle != 0f && MathF.Abs(s.Angle) <= 200f, at + ".angle", "needs an angle, at most 200 degrees either way");
                    Check(s.Radius >= 14f && s.Radius <= 400f, at + ".radius", "needs a radius from 14 to 400 m");
                    drives++;
                    break;
                case "crowd":
                    Check(s.Side is "left" or "right", at + ".side", "left or right");
                    break;
            }
        }

        Check(drives >= 2, "segments", "a road needs at least two pieces to drive on");
    }
}
