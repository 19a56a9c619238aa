using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Rollway.Game.Stunt;

namespace Rollway.Game.Derby;

/// <summary>
/// A derby arena as written in content/derby/arena-NN.json: its floor (round or square, on the ground or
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

/// <summary>Reads and checks the arena files.</summary>
public static class DerbyArenaLoader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static readonly string[] SkinNames = ["dirt", "mud", "sand", "asphalt", "concrete", "checker", "steel", "grass", "neon"];
    public static readonly string[] BlockTypes = ["container", "tyres", "concrete"];
    public static readonly string[] HazardTypes = ["crusher", "spikes"];

    /// <summary>The most opponents an arena may hold (one template each).</summary>
    public const int MaxOpponents = 6;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "derby");

    /// <summary>Every arena of the folder in name order (arena-01.json, arena-02.json, ...).</summary>
    public static List<DerbyArenaFile> LoadAll(string? folder = null)
    {
        var dir = folder ?? Folder;
        if (!Directory.Exists(dir))
        {
            throw new LevelFileException(dir, "(folder)", "the derby arena folder is missing");
        }

        return [.. Directory.GetFiles(dir, "arena-*.json").Order(StringComparer.Ordinal).Select(Load)];
    }

    public static DerbyArenaFile Load(string path)
    {
        var name = Path.GetFileName(path);
        DerbyArenaFile? arena;
        try
        {
            arena = JsonSerializer.Deserialize<DerbyArenaFile>(File.ReadAllText(path), Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(name, ex.Path ?? "(file)", ex.Message);
        }

        if (arena == null)
        {
            throw new LevelFileException(name, "(file)", "the file is empty");
        }

        Validate(name, arena);
        return arena;
    }

    public static void Validate(string file, DerbyArenaFile a)
    {
        ArgumentNullException.ThrowIfNull(a);
        void Check(bool ok, string field, string problem)
        {
            if (!ok)
            {
                throw new LevelFileException(file, field, problem);
            }
        }

        Check(!string.IsNullOrWhiteSpace(a.Name), "name", "an arena needs a name");
        Check(a.Timer is >= 30f and <= 900f, "timer", $"{a.Timer} s is not between 30 and 900 seconds");
        Check(a.Opponents is >= 1 and <= MaxOpponents, "opponents", $"{a.Opponents} is not between 1 and {MaxOpponents}");
        Check(a.AiSpeed is >= 10 and <= 120, "aiSpeed", $"{a.AiSpeed} km/h is not between 10 and 120");
        Check(a.RespawningTime is >= 1f and <= 120f, "respawningTime", $"{a.RespawningTime} s is not between 1 and 120 seconds");
        Check(a.PassRadius is >= 1 and <= 20, "passRadius", $"{a.PassRadius} m is not between 1 and 20 m");
        Check(a.Sky is "day" or "evening" or "night", "sky", $"'{a.Sky}' is not day, evening or night");
        Check(a.Shape is "round" or "square", "shape", $"'{a.Shape}' is not round or square");
        Check(a.Size is >= 40f and <= 200f, "size", $"{a.Size} m is not between 40 and 200 m");
        Check(a.Height is >= 0f and <= 30f, "height", $"{a.Height} m is not between 0 and 30 m");
        Check(a.Walls is >= 0f and <= 6f, "walls", $"{a.Walls} m is not between 0 and 6 m");
        Check(a.Walls > 0f || a.Height >= 3f, "walls", "an arena with open edges must stand at least 3 m high, over its reset zone");
        Check(a.Lamps is >= 0 and <= 16, "lamps", "0 to 16 floodlights");
        Check(a.Skins.Count >= 1, "skins", "needs at least one floor skin");
        for (var i = 0; i < a.Skins.Count; i++)
        {
            Check(Array.IndexOf(SkinNames, a.Skins[i]) >= 0, $"skins[{i}]", $"'{a.Skins[i]}' is not one of {string.Join(", ", SkinNames)}");
        }

        Check(a.Spawns.Count >= a.Opponents + 1, "spawns", $"{a.Spawns.Count} spawn points for the bus and {a.Opponents} opponents");
        for (var i = 0; i < a.Spawns.Count; i++)
        {
            var at = $"spawns[{i}]";
            Check(a.Spawns[i] is { Length: 3 }, at, "needs [x, z, heading]");
            Check(OnFloor(a, a.Spawns[i], 7f), at, "must lie on the floor, 7 m inside its edge");
            for (var j = 0; j < i; j++)
            {
                Check(Flat(a.Spawns[i]).Distance(Flat(a.Spawns[j])) >= 14f, at, $"is closer than 14 m to spawns[{j}]: the buses would start inside each other");
            }
        }

        Check(a.Health.Count >= 1, "health", "needs at least one place for health pick-ups");
        for (var i = 0; i < a.Health.Count; i++)
        {
            Check(a.Health[i] is { Length: 2 }, $"health[{i}]", "needs [x, z]");
            Check(OnFloor(a, a.Health[i], 3f), $"health[{i}]", "must lie on the floor, 3 m inside its edge");
        }

        Check(a.Routes.Count >= a.Opponents, "routes", $"{a.Routes.Count} routes for {a.Opponents} opponents");
        for (var r = 0; r < a.Routes.Count; r++)
        {
            Check(a.Routes[r].Count >= 3, $"routes[{r}]", "a route needs at least three points");
            for (var i = 0; i < a.Routes[r].Count; i++)
            {
                var at = $"routes[{r}][{i}]";
                Check(a.Routes[r][i] is { Length: 2 }, at, "needs [x, z]");
                Check(OnFloor(a, a.Routes[r][i], 4f), at, "must lie on the floor, 4 m inside its edge");
            }
        }

        CheckPieces(a.Ramps, "ramps", null, Check);
        CheckPieces(a.Blocks, "blocks", BlockTypes, Check);
        CheckPieces(a.Hazards, "hazards", HazardTypes, Check);
    }

    private static void CheckPieces(List<ArenaPiece> pieces, string field, string[]? types, Action<bool, string, string> check)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var at = $"{field}[{i}]";
            check(p.At is { Length: 2 }, at + ".at", "needs [x, z]");
            check(p.Size is { Length: 3 } && p.Size.All(s => s is > 0f and <= 60f), at + ".size", "needs [width, height, length], each from 0 to 60 m");
            check(types == null || Array.IndexOf(types, p.Type) >= 0, at + ".type", types == null ? "" : $"'{p.Type}' is not one of {string.Join(", ", types)}");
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

    private static float Distance(this Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}
