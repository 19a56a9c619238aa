/*
 * Checks the arena files that ship with the game and what happens when one is wrong. The first
 * class loads the arenas into one shared list, checks them as a set, then starts a match on each
 * level and compares the running scene with its file. Its validation test spoils copies, so the
 * shared list stays as loaded. The second class builds a content folder on disk with one spoiled
 * level, then starts the game on that level and on an intact one.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Game.Derby;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Derby;

public class ArenaContentTests
{
    /// <summary>
    /// Loaded once and shared by the tests here, so a test must not change an entry. The index is
    /// the zero-based level number that DerbyRun takes.
    /// </summary>
    private static readonly List<DerbyArenaFile> Arenas = DerbyArenaLoader.LoadAll();

    [Fact]
    public void The_game_ships_one_valid_arena_per_derby_level_of_rising_difficulty_and_every_kind()
    {
        Assert.Equal(ModeLevels.Derby, Arenas.Count);
        Assert.Equal(Arenas.Count, Arenas.Select(a => a.Name).Distinct().Count());
        Assert.All(Arenas, a => Assert.InRange(a.Opponents, 2, DerbyArenaLoader.MaxOpponents));
        // Comparing with the sorted sequence allows equal neighbours: 2, 3, 3 passes, 3, 2 does
        // not.
        Assert.Equal(Arenas.Select(a => a.Opponents).Order(), Arenas.Select(a => a.Opponents));
        Assert.All(Arenas, a => Assert.True(a.Skins.Count >= 2, $"{a.Name} has one skin"));
        Assert.Contains(Arenas, a => a.Walls == 0f && a.Height > 0f);
        Assert.Contains(Arenas, a => a.Ramps.Count > 0);
        Assert.Contains(Arenas, a => a.Sky == "night" && a.Lamps > 0);
        Assert.Contains(Arenas, a => a.Hazards.Any(h => h.Type == "crusher") && a.Hazards.Any(h => h.Type == "spikes"));
    }

    public static TheoryData<int> Levels() => [.. Enumerable.Range(0, ModeLevels.Derby)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_arena_lays_out_its_match_on_its_floor(int level)
    {
        var r = new DerbyRun(level).Start();
        var m = r.M;
        var record = m.Record!;
        var arena = Arenas[level];
        var bounds = record.Owner.GetComponent<ArenaBounds>()!;
        Assert.True(record.Owner.ActiveSelf);
        Assert.Single(m.LevlesScript, l => l.Owner.ActiveSelf);
        Assert.Equal(arena.Opponents, m.AICar.Count);
        Assert.Equal(arena.Timer, m.timer, 1);
        Assert.Equal(arena.Name, record.ArenaName);
        // The scene may pick any skin listed for the arena, so membership is checked and not one
        // fixed material.
        Assert.Contains(m.enviornmentMeshRenderer[record.enviornmentno].Material, ArenaLook.SkinsOf(arena));
        // The limit of 2 asks for a margin from the edge; a point only just inside fails.
        Assert.All(record.spawnPoint.Concat(record.HealthSpawnPoint), p => Assert.True(bounds.Inside(p.Position) > 2f));
        for (var i = 0; i < arena.Opponents; i++)
        {
            Assert.True(record.waypoints[i].Count >= 3);
            Assert.All(Enumerable.Range(0, record.waypoints[i].Count), k => Assert.True(bounds.Inside(record.waypoints[i].GetPosition(k)) > 2f));
        }

        // Everyone stands on the floor, held still, after a second.
        r.H.Seconds(1f);
        Assert.All(m.AICar.Append(r.Bus), v => Assert.InRange(v.Position.Y - bounds.FloorHeight, -0.3f, 0.5f));
        Assert.Equal(arena.Hazards.Count, record.Owner.SelfAndDescendants().Count(o => o.Tag == DerbyDamage.HazardTag));
        Assert.Contains(record.Owner.SelfAndDescendants(), o => o.Tag == DerbyDamage.ResetZoneTag && o.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_bad_arena_file_is_reported_with_the_file_and_the_field()
    {
        var good = Arenas[0];
        // Each entry breaks one rule of arena 0 and names the field to be reported. The hazard
        // case expects index 0, so it relies on arena 0 having no hazards before the Add.
        var cases = new (Action<DerbyArenaFile> Break, string Field)[]
        {
            (a => a.Opponents = 7, "opponents"),
            (a => a.Spawns = a.Spawns.Take(2).ToList(), "spawns"),
            (a => a.Spawns[1] = [0, -23, 0], "spawns[1]"),
            (a => a.Health[0] = [90, 0], "health[0]"),
            (a => a.Routes[1][2] = [0, 80], "routes[1][2]"),
            (a => a.Skins[0] = "lava", "skins[0]"),
            (a => (a.Walls, a.Height) = (0f, 0f), "walls"),
            (a => a.Hazards.Add(new ArenaPiece { Type = "laser" }), "hazards[0].type"),
        };
        foreach (var (breakIt, field) in cases)
        {
            // A fresh copy for each case keeps one break from hiding the next.
            var a = Copy(good);
            breakIt(a);
            var ex = Assert.Throws<LevelFileException>(() => DerbyArenaLoader.Validate("arena-99.json", a));
            Assert.Equal(field, ex.Field);
            Assert.StartsWith($"arena-99.json: {field}:", ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The JSON round trip gives a deep copy. With a shallow one, a case such as Spawns[1] = ...
    /// would write into the shared arena's own list.
    /// </summary>
    private static DerbyArenaFile Copy(DerbyArenaFile a) =>
        System.Text.Json.JsonSerializer.Deserialize<DerbyArenaFile>(System.Text.Json.JsonSerializer.Serialize(a))!;
}

public sealed class BadArenaFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder, which Dispose removes.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("rollway-derby-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void A_bad_arena_file_makes_just_its_arena_unavailable()
    {
        var derby = Path.Combine(_content, "derby");
        Directory.CreateDirectory(derby);
        foreach (var f in Directory.GetFiles(DerbyArenaLoader.Folder, "level-*.json"))
        {
            File.Copy(f, Path.Combine(derby, Path.GetFileName(f)));
        }

        // The replacement needs this exact spacing and a value of 3 in the shipped file; otherwise
        // nothing is spoiled and the panel check below fails.
        File.WriteAllText(Path.Combine(derby, "level-03.json"), File.ReadAllText(Path.Combine(derby, "level-03.json")).Replace("\"opponents\": 3", "\"opponents\": 9", StringComparison.Ordinal));
        var settings = new Dictionary<string, string>(Menu.MenuRig.Settings) { [GameSettings.ContentFolder] = _content };

        // File names count from 1 and CurrentLevel from 0, so 2 selects level-03.json.
        var bad = new Tests.Hosting.GameHarness(new Dictionary<string, int> { [PreferenceKeys.CurrentLevel] = 2 }, settings: settings).Start(GameScenes.Derby).Frames(2);
        Assert.True(bad.IsActive("levelProblemPanel"));
        Assert.Contains("level-03.json: opponents:", bad.Text("levelProblemPanel/Box/Message"), StringComparison.Ordinal);
        bad.Object("StartButton").GetComponent<Rollway.Engine.Ui.Button>()!.Click();
        // Five seconds leave time for a delayed start to show itself.
        bad.Seconds(5f);
        Assert.False(bad.Find<DerbyModeIGM>().Started);

        // Same folder, but level-02.json is untouched, so the match must load with its three
        // opponents.
        var good = new Tests.Hosting.GameHarness(new Dictionary<string, int> { [PreferenceKeys.CurrentLevel] = 1 }, settings: settings).Start(GameScenes.Derby).Frames(2);
        Assert.False(good.IsActive("levelProblemPanel"));
        Assert.Equal(3, good.Find<DerbyModeIGM>().AICar.Count);
    }
}
