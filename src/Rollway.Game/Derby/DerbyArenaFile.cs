using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Derby;

/// <summary>
/// A derby arena as written in content/derby/level-NN.json: its floor (round or square, on the ground or
/// raised, walled or with open edges), what stands on it, where everyone starts, where health appears, the
/// opponents' routes and the match's numbers. Places are [x, z] in metres from the arena's centre, headings
/// in degrees (0 = +Z, 90 = +X).
/// </summary>
public sealed class DerbyArenaFile
{
    public string Name { get; set; } = "";

    /// <summary>Seconds on the match clock.</summary>
    public float Timer { get; set; } = 120f;

    public int Opponents { get; set; }

    /// <summary>Top speed of every opponent, km/h.</summary>
    public int AiSpeed { get; set; }

    /// <summary>Seconds before each health pick-up appears.</summary>
    public float RespawningTime { get; set; }

    /// <summary>Metres at which an opponent counts a route point as reached.</summary>
    public int PassRadius { get; set; } = 5;

    /// <summary>"day", "evening" or "night".</summary>
    public string Sky { get; set; } = "day";

    /// <summary>"round" or "square".</summary>
    public string Shape { get; set; } = "round";

    /// <summary>Diameter of a round floor, side of a square one.</summary>
    public float Size { get; set; } = 70f;

    /// <summary>How high the floor stands above the ground (a raised platform).</summary>
    public float Height { get; set; }

    /// <summary>Height of the wall round the edge; 0 leaves the edges open.</summary>
    public float Walls { get; set; } = 2.4f;

    /// <summary>The looks the floor can get, one drawn per match: names from <see cref="DerbyArenaLoader.SkinNames"/>.</summary>
    public List<string> Skins { get; set; } = [];

    /// <summary>[x, z, heading]: the bus first, then one per opponent.</summary>
    public List<float[]> Spawns { get; set; } = [];

    /// <summary>[x, z]: where health pick-ups may appear.</summary>
    public List<float[]> Health { get; set; } = [];

    /// <summary>One route of [x, z] points per opponent, driven round and round.</summary>
    public List<List<float[]>> Routes { get; set; } = [];

    public List<ArenaPiece> Ramps { get; set; } = [];

    /// <summary>Solid obstacles: containers, tyre stacks, concrete blocks, a central island.</summary>
    public List<ArenaPiece> Blocks { get; set; } = [];

    /// <summary>Pieces that damage the bus on contact: "crusher" (a pounding block) or "spikes" (a strip).</summary>
    public List<ArenaPiece> Hazards { get; set; } = [];

    /// <summary>Floodlight masts round the edge.</summary>
    public int Lamps { get; set; }
}

/// <summary>Something standing on the arena floor.</summary>
public sealed class ArenaPiece
{
    /// <summary>[x, z] of its centre (of a ramp: the middle of its low edge).</summary>
    public float[] At { get; set; } = [0, 0];

    public float Heading { get; set; }

    /// <summary>[width, height, length].</summary>
    public float[] Size { get; set; } = [4, 1, 4];

    /// <summary>Blocks: "container", "tyres", "concrete"; hazards: "crusher", "spikes".</summary>
    public string Type { get; set; } = "concrete";
}

/// <summary>Reads and checks the arena files, content/derby/level-NN.json.</summary>
public static class DerbyArenaLoader
{
    public static readonly string[] SkinNames = ["dirt", "mud", "sand", "asphalt", "concrete", "checker", "steel", "grass", "neon"];
    public static readonly string[] BlockTypes = ["container", "tyres", "concrete"];
    public static readonly string[] HazardTypes = ["crusher", "spikes"];

    /// <summary>The most opponents an arena may hold (one template each).</summary>
    public const int MaxOpponents = 6;

    /// <summary>At most this many of any list of places or pieces in an arena.</summary>
    public const int MaxEntries = 40;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "derby");

    /// <summary>Every arena; an arena whose file is bad is unavailable, and the log says which file and field.</summary>
    public static List<LevelSlot<DerbyArenaFile>> LoadSlots(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return LevelFiles.LoadMode(LevelFiles.ModeFolder(engine, "derby"), ModeLevels.Derby, Check, engine.Log);
    }

    /// <summary>Every arena of the folder, all of which must be good (content checks).</summary>
    public static List<DerbyArenaFile> LoadAll(string? folder = null) => LevelFiles.LoadEvery(folder ?? Folder, ModeLevels.Derby, Check);

    public static DerbyArenaFile Check(string path)
    {
        var arena = LevelFiles.Parse<DerbyArenaFile>(path);
        Validate(Path.GetFileName(path), arena);
        return arena;
    }

    public static void Validate(string file, DerbyArenaFile a)
    {
        ArgumentNullException.ThrowIfNull(a);
        var c = new LevelFileCheck(file);
        c.That(!string.IsNullOrWhiteSpace(a.Name) && a.Name.Length <= 40, "name", "an arena needs a name of at most 40 characters");
        c.Range(a.Timer, 30f, 900f, "timer", " s");
        c.Range(a.Opponents, 1, MaxOpponents, "opponents");
        c.Range(a.AiSpeed, 10, 120, "aiSpeed");
        c.Range(a.RespawningTime, 1f, 120f, "respawningTime", " s");
        c.Range(a.PassRadius, 1, 20, "passRadius");
        c.That(a.Sky is "day" or "evening" or "night", "sky", $"'{a.Sky}' is not day, evening or night");
        c.That(a.Shape is "round" or "square", "shape", $"'{a.Shape}' is not round or square");
        c.Range(a.Size, 40f, 200f, "size", " m");
        c.Range(a.Height, 0f, 30f, "height", " m");
        c.Range(a.Walls, 0f, 6f, "walls", " m");
        c.That(a.Walls > 0f || a.Height >= 3f, "walls", "an arena with open edges must stand at least 3 m high, over its reset zone");
        c.Range(a.Lamps, 0, 16, "lamps");
        c.That(a.Skins is { Count: >= 1 and <= 9 }, "skins", "needs one to nine floor skins");
        for (var i = 0; i < a.Skins.Count; i++)
        {
            c.That(Array.IndexOf(SkinNames, a.Skins[i]) >= 0, $"skins[{i}]", $"'{a.Skins[i]}' is not one of {string.Join(", ", SkinNames)}");
        }

        c.List(a.Spawns, a.Opponents + 1, MaxEntries, "spawns");
        for (var i = 0; i < a.Spawns.Count; i++)
        {
            var at = $"spawns[{i}]";
            c.That(a.Spawns[i] is { Length: 3 }, at, "needs [x, z, heading]");
            c.That(OnFloor(a, a.Spawns[i], 7f), at, "must lie on the floor, 7 m inside its edge");
            c.Range(a.Spawns[i][2], -360f, 360f, at + "[2]", " degrees");
            for (var j = 0; j < i; j++)
            {
                c.That(Vector2.Distance(Flat(a.Spawns[i]), Flat(a.Spawns[j])) >= 14f, at, $"is closer than 14 m to spawns[{j}]: the buses would start inside each other");
            }
        }

        c.List(a.Health, 1, MaxEntries, "health");
        for (var i = 0; i < a.Health.Count; i++)
        {
            c.That(a.Health[i] is { Length: 2 }, $"health[{i}]", "needs [x, z]");
            c.That(OnFloor(a, a.Health[i], 3f), $"health[{i}]", "must lie on the floor, 3 m inside its edge");
        }

        c.List(a.Routes, a.Opponents, MaxEntries, "routes");
        for (var r = 0; r < a.Routes.Count; r++)
        {
            c.List(a.Routes[r], 3, MaxEntries, $"routes[{r}]");
            for (var i = 0; i < a.Routes[r].Count; i++)
            {
                var at = $"routes[{r}][{i}]";
                c.That(a.Routes[r][i] is { Length: 2 }, at, "needs [x, z]");
                c.That(OnFloor(a, a.Routes[r][i], 4f), at, "must lie on the floor, 4 m inside its edge");
            }
        }

        CheckPieces(c, a.Ramps, "ramps", null);
        CheckPieces(c, a.Blocks, "blocks", BlockTypes);
        CheckPieces(c, a.Hazards, "hazards", HazardTypes);
    }

    private static void CheckPieces(LevelFileCheck c, List<ArenaPiece> pieces, string field, string[]? types)
    {
        c.List(pieces, 0, MaxEntries, field);
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var at = $"{field}[{i}]";
            c.That(p.At is { Length: 2 }, at + ".at", "needs [x, z]");
            c.Range(p.At[0], -150f, 150f, at + ".at[0]", " m");
            c.Range(p.At[1], -150f, 150f, at + ".at[1]", " m");
            c.Range(p.Heading, -360f, 360f, at + ".heading", " degrees");
            c.That(p.Size is { Length: 3 }, at + ".size", "needs [width, height, length]");
            for (var k = 0; k < 3; k++)
            {
                c.Range(p.Size[k], 0.1f, 60f, $"{at}.size[{k}]", " m");
            }

            c.That(types == null || Array.IndexOf(types, p.Type) >= 0, at + ".type", types == null ? "" : $"'{p.Type}' is not one of {string.Join(", ", types)}");
        }
    }

    /// <summary>Whether a place lies on the floor with <paramref name="margin"/> metres to its edge.</summary>
    public static bool OnFloor(DerbyArenaFile a, float[] p, float margin)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (p is not { Length: >= 2 })
        {
            return false;
        }

        var half = (a.Size / 2f) - margin;
        return a.Shape == "round"
            ? new Vector2(p[0], p[1]).Length() <= half
            : MathF.Abs(p[0]) <= half && MathF.Abs(p[1]) <= half;
    }

    private static Vector2 Flat(float[] p) => new(p[0], p[1]);
}
