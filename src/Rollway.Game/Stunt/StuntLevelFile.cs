using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.Json;

namespace Rollway.Game.Stunt;

/// <summary>
/// A stunt level as written in content/stunt/level-NN.json: a name, a countdown, where the course starts,
/// and the course as a chain of segments laid one after the other from the start, each turning, climbing,
/// jumping or riding from where the last one ended.
/// </summary>
public sealed class StuntLevelFile
{
    public string Name { get; set; } = "";

    /// <summary>Countdown start in seconds (levels 0 to 2 run without a countdown whatever this says).</summary>
    public float Timer { get; set; } = 120f;

    /// <summary>Where the start platform stands: [x, y, z]; y is the deck height.</summary>
    public float[] Start { get; set; } = [0, 12, 0];

    /// <summary>Heading of the start in degrees (0 = +Z, 90 = +X).</summary>
    public float Heading { get; set; }

    /// <summary>Deck width unless a segment says otherwise.</summary>
    public float Width { get; set; } = 9f;

    /// <summary>Sky: 0 day, 1 evening, 2 clear; -1 lets the level manager choose.</summary>
    public int Sky { get; set; } = -1;

    /// <summary>Ground look under the course: "grass", "sand", "water", "snow".</summary>
    public string Ground { get; set; } = "grass";

    public List<SegmentFile> Segments { get; set; } = [];
}

/// <summary>One piece of the course chain. Which fields matter depends on <see cref="Type"/>.</summary>
public sealed class SegmentFile
{
    /// <summary>straight, slope, turn, jump, plank, zigzag, loop, cannon, halfpipe, crowd.</summary>
    public string Type { get; set; } = "";

    public float Length { get; set; }

    /// <summary>Height gained (slope) or ramp height (jump).</summary>
    public float Rise { get; set; }

    /// <summary>Turn angle in degrees, positive to the right.</summary>
    public float Angle { get; set; }

    public float Radius { get; set; } = 24f;

    /// <summary>Bank of a turn in degrees (inner side low).</summary>
    public float Bank { get; set; }

    /// <summary>Width of this segment's deck (0 = the level's width).</summary>
    public float Width { get; set; }

    /// <summary>Open gap of a jump or a ride.</summary>
    public float Gap { get; set; }

    /// <summary>Height the landing lies below (positive) or above (negative) the take-off.</summary>
    public float Drop { get; set; }

    /// <summary>Deck length after a jump or ride to land on.</summary>
    public float Landing { get; set; } = 24f;

    /// <summary>Speed of a spline ride in m/s.</summary>
    public float Speed { get; set; } = 20f;

    /// <summary>Crowd side: "left" or "right".</summary>
    public string Side { get; set; } = "right";

    /// <summary>Side rails on this deck.</summary>
    public bool Rails { get; set; } = true;

    /// <summary>Removed three seconds into the level when the bus is too old for it.</summary>
    public bool OldBus { get; set; }

    /// <summary>Stop the bus when the ride ends.</summary>
    public bool Freeze { get; set; }

    /// <summary>Push the bus forward when the ride ends.</summary>
    public bool UseVelocity { get; set; } = true;

    /// <summary>The ride's own camera takes over during the ride.</summary>
    public bool ChangeCamera { get; set; } = true;

    /// <summary>The speed the built-in driver aims for on this segment, km/h (0 = its own choice).</summary>
    public float DriveSpeed { get; set; }

    /// <summary>Number of boards of a zigzag.</summary>
    public int Count { get; set; } = 3;

    /// <summary>Sideways offset of zigzag boards.</summary>
    public float Offset { get; set; } = 3f;
}

/// <summary>A content file that cannot be used: names the file and the field.</summary>
public sealed class LevelFileException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;

    public string Field { get; } = field;
}

/// <summary>Reads and checks stunt level files.</summary>
public static class StuntLevelLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static readonly string[] SegmentTypes = ["straight", "slope", "turn", "jump", "plank", "zigzag", "loop", "cannon", "halfpipe", "crowd"];

    /// <summary>The folder that holds the stunt levels, next to the game's files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stunt");

    /// <summary>Every level file of the folder in name order (level-01.json, level-02.json, ...).</summary>
    public static List<StuntLevelFile> LoadAll(string? folder = null)
    {
        var dir = folder ?? Folder;
        if (!Directory.Exists(dir))
        {
            throw new LevelFileException(dir, "(folder)", "the stunt level folder is missing");
        }

        var files = Directory.GetFiles(dir, "level-*.json").Order(StringComparer.Ordinal).ToList();
        var levels = new List<StuntLevelFile>(files.Count);
        foreach (var f in files)
        {
            levels.Add(Load(f));
        }

        return levels;
    }

    public static StuntLevelFile Load(string path)
    {
        var level = Read<StuntLevelFile>(path);
        Validate(Path.GetFileName(path), level);
        return level;
    }

    /// <summary>Reads a level file of any mode; a file that is not valid JSON of that shape is reported with the
    /// file and the field where reading stopped.</summary>
    internal static T Read<T>(string path) where T : class
    {
        var name = Path.GetFileName(path);
        T? level;
        try
        {
            level = JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(name, ex.Path ?? "(file)", ex.Message);
        }

        return level ?? throw new LevelFileException(name, "(file)", "the file is empty");
    }

    public static void Validate(string file, StuntLevelFile level)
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
        Check(level.Timer is >= 20f and <= 900f, "timer", $"{level.Timer} s is not between 20 and 900 seconds");
        Check(level.Start is { Length: 3 }, "start", "needs [x, y, z]");
        Check(level.Start[1] >= 4f, "start", "the course must stand at least 4 m above the ground");
        Check(level.Width is >= 4f and <= 20f, "width", $"{level.Width} m is not between 4 and 20 m");
        Check(level.Sky is >= -1 and <= 2, "sky", "use -1, 0, 1 or 2");
        Check(level.Ground is "grass" or "sand" or "water" or "snow", "ground", $"'{level.Ground}' is not grass, sand, water or snow");
        Check(level.Segments.Count >= 2, "segments", "a course needs at least two segments");
        var drives = 0;
        for (var i = 0; i < level.Segments.Count; i++)
        {
            var s = level.Segments[i];
            var at = $"segments[{i}]";
            Check(Array.IndexOf(SegmentTypes, s.Type) >= 0, at + ".type", $"'{s.Type}' is not one of {string.Join(", ", SegmentTypes)}");
            Check(s.Width == 0 || s.Width is >= 3.5f and <= 20f, at + ".width", $"{s.Width} m is not between 3.5 and 20 m (a bus is 2.6 m wide)");
            switch (s.Type)
            {
                case "straight" or "plank":
                    Check(s.Length is > 0f and <= 400f, at + ".length", "needs a length from 0 to 400 m");
                    drives++;
                    break;
                case "slope":
                    Check(s.Length is > 0f and <= 400f, at + ".length", "needs a length from 0 to 400 m");
                    Check(MathF.Abs(s.Rise) <= s.Length * 0.3f, at + ".rise", "steeper than 30 in 100");
                    drives++;
                    break;
                case "turn":
                    Check(s.Angle != 0f && MathF.Abs(s.Angle) <= 270f, at + ".angle", "needs an angle, at most 270 degrees either way");
                    Check(s.Radius is >= 10f and <= 200f, at + ".radius", "needs a radius from 10 to 200 m");
                    Check(MathF.Abs(s.Bank) <= 35f, at + ".bank", "bank at most 35 degrees");
                    drives++;
                    break;
                case "jump":
                    Check(s.Length is >= 6f and <= 40f, at + ".length", "the ramp needs a length from 6 to 40 m");
                    Check(s.Rise is > 0f and <= 8f, at + ".rise", "the ramp needs a height from 0 to 8 m");
                    Check(s.Gap is > 0f and <= 40f, at + ".gap", "needs a gap from 0 to 40 m");
                    Check(s.Landing >= 12f, at + ".landing", "needs at least 12 m to land on");
                    break;
                case "zigzag":
                    Check(s.Length is >= 6f and <= 60f, at + ".length", "each board needs 6 to 60 m");
                    Check(s.Count is >= 2 and <= 12, at + ".count", "2 to 12 boards");
                    break;
                case "loop" or "cannon" or "halfpipe":
                    Check(s.Speed is >= 8f and <= 60f, at + ".speed", "ride speed from 8 to 60 m/s");
                    Check(s.Landing >= 12f, at + ".landing", "needs at least 12 m to land on");
                    Check(s.Type != "cannon" || s.Gap is >= 10f and <= 150f, at + ".gap", "a cannon crosses 10 to 150 m");
                    Check(s.Type != "loop" || s.Radius is >= 6f and <= 30f, at + ".radius", "a loop radius from 6 to 30 m");
                    break;
                case "crowd":
                    Check(s.Side is "left" or "right", at + ".side", "left or right");
                    break;
            }
        }

        Check(drives > 0, "segments", "a course needs at least one deck to drive on");
    }

    internal static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
}
