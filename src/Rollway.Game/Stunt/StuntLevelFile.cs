using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;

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

    /// <summary>The look of the land, its light and fog: "meadow", "desert", "coast", "alpine", "storm" or
    /// "sunset"; empty for the one that goes with the ground.</summary>
    public string Theme { get; set; } = "";

    public List<SegmentFile> Segments { get; set; } = [];

    /// <summary>Target times in seconds for gold, silver and bronze (null: the level awards no medals).</summary>
    public float[]? Medals { get; set; }

    /// <summary>The checked targets (set when the file is validated).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Records.MedalTimes? MedalTargets { get; set; }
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

/// <summary>Reads and checks stunt level files (the shared part is <see cref="LevelFiles"/>).</summary>
public static class StuntLevelLoader
{
    public static readonly string[] SegmentTypes = ["straight", "slope", "turn", "jump", "plank", "zigzag", "loop", "cannon", "halfpipe", "crowd"];

    /// <summary>A course has at most this many segments, and this much length, so it builds and draws in time.</summary>
    public const int MaxSegments = 60;

    public const float MaxCourseLength = 3000f;

    /// <summary>How far from the world's centre the start may stand.</summary>
    public const float MaxStartDistance = 2000f;

    /// <summary>The folder that holds the stunt levels, next to the game's files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "stunt");

    /// <summary>Every stunt level; a level whose file is bad (or whose course cannot be laid out) is unavailable.</summary>
    public static List<LevelSlot<StuntLevelFile>> LoadSlots(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return LevelFiles.LoadMode(LevelFiles.ModeFolder(engine, "stunt"), ModeLevels.Stunt, Check, engine.Log);
    }

    /// <summary>Every level file of the folder, all of which must be good (content checks).</summary>
    public static List<StuntLevelFile> LoadAll(string? folder = null) => LevelFiles.LoadEvery(folder ?? Folder, ModeLevels.Stunt, Load);

    /// <summary>Reads a file and checks it, including that its course can be laid out.</summary>
    public static StuntLevelFile Check(string path)
    {
        var level = Load(path);
        var name = Path.GetFileName(path);
        try
        {
            CourseBuilder.Build(level, name);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or ArithmeticException or IndexOutOfRangeException)
        {
            throw new LevelFileException(name, "segments", $"the course cannot be laid out ({ex.Message})");
        }

        return level;
    }

    public static StuntLevelFile Load(string path)
    {
        var level = LevelFiles.Parse<StuntLevelFile>(path);
        Validate(Path.GetFileName(path), level);
        return level;
    }

    public static void Validate(string file, StuntLevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var c = new LevelFileCheck(file);
        c.That(!string.IsNullOrWhiteSpace(level.Name), "name", "a level needs a name");
        c.That(level.Name.Length <= 60, "name", "at most 60 characters");
        c.Range(level.Timer, 20f, 900f, "timer", " s");
        c.Point(level.Start, MaxStartDistance, 4f, 200f, "start");
        c.Range(level.Heading, -360f, 360f, "heading", " degrees");
        c.Range(level.Width, 4f, 20f, "width", " m");
        c.Range(level.Sky, -1, 2, "sky");
        c.That(level.Ground is "grass" or "sand" or "water" or "snow", "ground", $"'{level.Ground}' is not grass, sand, water or snow");
        c.That(level.Theme.Length == 0 || CourseTheme.Names.Contains(level.Theme), "theme", $"'{level.Theme}' is not one of {string.Join(", ", CourseTheme.Names)}");
        level.MedalTargets = Records.MedalTimes.FromFile(level.Medals, c);
        c.List(level.Segments, 2, MaxSegments, "segments");
        var drives = 0;
        var length = 0f;
        for (var i = 0; i < level.Segments.Count; i++)
        {
            var s = level.Segments[i];
            var at = $"segments[{i}]";
            c.That(Array.IndexOf(SegmentTypes, s.Type) >= 0, at + ".type", $"'{s.Type}' is not one of {string.Join(", ", SegmentTypes)}");
            c.That(s.Side is "left" or "right", at + ".side", "left or right");

            // Bounds for every number, whatever the segment uses; the tighter rules of each kind follow.
            c.Range(s.Length, 0f, 400f, at + ".length", " m");
            c.Range(s.Rise, -40f, 40f, at + ".rise", " m");
            c.Range(s.Angle, -270f, 270f, at + ".angle", " degrees");
            c.Range(s.Radius, 0f, 200f, at + ".radius", " m");
            c.Range(s.Bank, -35f, 35f, at + ".bank", " degrees");
            c.That(s.Width == 0 || s.Width is >= 3.5f and <= 20f, at + ".width", $"{s.Width} m is not between 3.5 and 20 m (a bus is 2.6 m wide)");
            c.Range(s.Gap, 0f, 150f, at + ".gap", " m");
            c.Range(s.Drop, -40f, 40f, at + ".drop", " m");
            c.Range(s.Landing, 0f, 200f, at + ".landing", " m");
            c.Range(s.Speed, 0f, 60f, at + ".speed", " m/s");
            c.Range(s.DriveSpeed, 0f, 200f, at + ".driveSpeed", " km/h");
            c.Range(s.Count, 0, 12, at + ".count");
            c.Range(s.Offset, -8f, 8f, at + ".offset", " m");
            switch (s.Type)
            {
                case "straight" or "plank":
                    c.That(s.Length > 0f, at + ".length", "needs a length from 0 to 400 m");
                    drives++;
                    length += s.Length;
                    break;
                case "slope":
                    c.That(s.Length > 0f, at + ".length", "needs a length from 0 to 400 m");
                    c.That(MathF.Abs(s.Rise) <= s.Length * 0.3f, at + ".rise", "steeper than 30 in 100");
                    drives++;
                    length += s.Length;
                    break;
                case "turn":
                    c.That(s.Angle != 0f, at + ".angle", "needs an angle, at most 270 degrees either way");
                    c.Range(s.Radius, 10f, 200f, at + ".radius", " m");
                    drives++;
                    length += MathF.Abs(s.Angle) * MathF.PI / 180f * s.Radius;
                    break;
                case "jump":
                    c.Range(s.Length, 6f, 40f, at + ".length", " m");
                    c.That(s.Rise is > 0f and <= 8f, at + ".rise", "the ramp needs a height from 0 to 8 m");
                    c.That(s.Gap is > 0f and <= 40f, at + ".gap", "needs a gap from 0 to 40 m");
                    c.That(s.Landing >= 12f, at + ".landing", "needs at least 12 m to land on");
                    length += s.Length + s.Gap + s.Landing;
                    break;
                case "zigzag":
                    c.Range(s.Length, 6f, 60f, at + ".length", " m");
                    c.Range(s.Count, 2, 12, at + ".count");
                    length += s.Length * s.Count;
                    break;
                case "loop" or "cannon" or "halfpipe":
                    c.Range(s.Speed, 8f, 60f, at + ".speed", " m/s");
                    c.That(s.Landing >= 12f, at + ".landing", "needs at least 12 m to land on");
                    c.That(s.Type != "cannon" || s.Gap is >= 10f and <= 150f, at + ".gap", "a cannon crosses 10 to 150 m");
                    c.That(s.Type != "loop" || s.Radius is >= 6f and <= 30f, at + ".radius", "a loop radius from 6 to 30 m");
                    length += s.Length + s.Gap + s.Landing;
                    break;
            }
        }

        c.That(drives > 0, "segments", "a course needs at least one deck to drive on");
        c.That(length <= MaxCourseLength, "segments", $"the course is {length:0} m long; a course has at most {MaxCourseLength:0} m");
    }

    internal static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
}
