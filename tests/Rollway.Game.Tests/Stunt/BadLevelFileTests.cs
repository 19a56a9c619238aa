/*
 * Gives broken level files to the loader and to the running game, and checks how each is refused.
 * The direct tests write one file into a temporary folder and expect StuntLevelLoader.Check to
 * throw with the file and field named. The scene tests use BrokenContent, a copy of the shipped
 * levels with number seven overwritten, which reaches the game through its settings. File names
 * count from one and level indexes from zero, so level-07.json is index 6. Both kinds of temporary
 * folder are deleted on Dispose, so a harness must be done with its content by then.
 */
using System.Text;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Stunt;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Stunt;

/// <summary>
/// A content folder like the game's, with one stunt level file replaced; the level scenes and the menu read it
/// through the content-folder setting.
/// </summary>
internal sealed class BrokenContent : IDisposable
{
    /// <summary>
    /// The mode names the subfolder whose seventh level is overwritten, so the same class serves
    /// stunt and race.
    /// </summary>
    public BrokenContent(string levelSeven, string mode = "stunt")
    {
        Folder = Directory.CreateTempSubdirectory("rollway-content-").FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var f in Directory.GetFiles(shipped, "level-*.json", SearchOption.AllDirectories))
        {
            // The relative path keeps each mode's subfolder. CreateDirectory accepts a folder that
            // already exists, so calling it for each file does no harm.
            var to = Path.Combine(Folder, Path.GetRelativePath(shipped, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }

        // Has to follow the copying: File.Copy without its overwrite option throws if the target
        // is already there.
        File.WriteAllText(Path.Combine(Folder, mode, "level-07.json"), levelSeven);
        // Adds the folder to a copy, so the settings shared through MenuRig stay unchanged for
        // other tests.
        Settings = new Dictionary<string, string>(Menu.MenuRig.Settings) { [GameSettings.ContentFolder] = Folder };
    }

    public string Folder { get; }

    public Dictionary<string, string> Settings { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

[Collection(StuntCollection.Name)]
public sealed class BadLevelFileTests : IDisposable
{
    /// <summary>
    /// Two plain segments the loader accepts, so that a field added through extra is the only
    /// reason for a refusal.
    /// </summary>
    private const string Two = """[{"type": "straight", "length": 30}, {"type": "straight", "length": 30}]""";
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets an empty folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// With two dollar signs, single braces are literal and double braces insert a value. The extra
    /// text follows the name directly, so it must begin with its own comma.
    /// </summary>
    private static string Level(string segments = Two, string extra = "") => $$"""{"name": "Test"{{extra}}, "segments": {{segments}}}""";

    /// <summary>
    /// Repeats one segment into a JSON array: a count of 2 and a segment S give [S, S].
    /// </summary>
    private static string Segments(int count, string segment) =>
        "[" + string.Join(", ", Enumerable.Repeat(segment, count)) + "]";

    /// <summary>
    /// Each row holds a description, the file's content and the field to be blamed. "(file)" means
    /// the file as a whole, and indexes count from zero, so segments[1] is the second segment.
    /// Eight straights of 400 m make 3,200 m and are refused as "segments", not for a single
    /// length. The 30,000 segments are refused as "(file)", so a check on the whole file comes
    /// before the one on the segment count.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        { "garbage", "garbage {{{", "(file)" },
        { "garbage over lines", "this is\nnot a level\r\n" + new string('x', 5000), "(file)" },
        { "null instead of a level", "null", "(file)" },
        { "null segments", Level("null"), "segments" },
        { "a null segment", Level("""[{"type": "straight", "length": 30}, null]"""), "segments[1]" },
        { "a text where a number belongs", Level(extra: """, "timer": "soon" """), "timer" },
        { "an unknown field", Level(extra: """, "gravity": 2"""), "gravity" },
        { "a landing of 1e30 m", Level("""[{"type": "straight", "length": 30}, {"type": "jump", "length": 12, "rise": 2, "gap": 10, "landing": 1e30}]"""), "segments[1].landing" },
        { "a start far away", Level(extra: """, "start": [1e9, 12, 0]"""), "start[0]" },
        { "a start below ground", Level(extra: """, "start": [0, -3, 0]"""), "start[1]" },
        { "a heading of 1e20 degrees", Level(extra: """, "heading": 1e20"""), "heading" },
        { "a zigzag offset of 1e6 m", Level("""[{"type": "straight", "length": 30}, {"type": "zigzag", "length": 10, "count": 3, "offset": 1e6}]"""), "segments[1].offset" },
        { "a number too large for its type", Level("""[{"type": "straight", "length": 30}, {"type": "zigzag", "length": 10, "count": 1e12}]"""), "segments[1].count" },
        { "too many segments", Level(Segments(StuntLevelLoader.MaxSegments + 1, """{"type": "straight", "length": 10}""")), "segments" },
        { "too long a course", Level(Segments(8, """{"type": "straight", "length": 400}""")), "segments" },
        { "30,000 segments", Level(Segments(30_000, """{"type": "straight", "length": 1}""")), "(file)" },
        { "a jump no bus can make", Level("""[{"type": "straight", "length": 30}, {"type": "jump", "length": 6, "rise": 0.3, "gap": 40, "landing": 20}]"""), "segments[1]" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_is_refused_naming_the_file_and_the_field(string what, string content, string field)
    {
        var path = Path.Combine(_dir, "level-07.json");
        // Encoding.UTF8 writes a byte order mark, so the loader has to get past one to reach the
        // field.
        File.WriteAllText(path, content, Encoding.UTF8);
        var ex = Assert.Throws<LevelFileException>(() => StuntLevelLoader.Check(path));
        Assert.Equal("level-07.json", ex.File);
        // Uses True rather than Equal so that a failure says which row it was and what the loader
        // reported.
        Assert.True(ex.Field == field, $"{what}: field '{ex.Field}' ({ex.Message})");
        Assert.StartsWith($"level-07.json: {field}: ", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', ex.Message); // one line in the log and on the console
        // The limit holds for the row with 5,000 characters of garbage too, so a message cannot
        // simply quote the content.
        Assert.InRange(ex.Message.Length, 1, 250);
    }

    [Fact]
    public void A_missing_file_or_a_folder_in_its_place_is_refused_the_same_way()
    {
        var missing = Assert.Throws<LevelFileException>(() => StuntLevelLoader.Check(Path.Combine(_dir, "level-03.json")));
        Assert.Equal("level-03.json: (file): is missing", missing.Message);
        Directory.CreateDirectory(Path.Combine(_dir, "level-04.json"));
        var folder = Assert.Throws<LevelFileException>(() => StuntLevelLoader.Check(Path.Combine(_dir, "level-04.json")));
        Assert.Equal("level-04.json: (file): is a folder, not a file", folder.Message);
    }

    [Fact]
    public void The_level_files_the_game_ships_all_pass_the_checks()
    {
        var h = new GameHarness();
        var slots = StuntLevelLoader.LoadSlots(h.Engine);
        // LoadSlots keeps a refusal in the slot's Problem, which supplies the text when this check
        // fails.
        Assert.All(slots, s => Assert.True(s.Available, s.Problem?.Message));
        Assert.DoesNotContain(h.Engine.Log.Recent, e => e.Level >= Engine.Device.LogLevel.Warning);
    }

    [Theory]
    [InlineData("stunt", "PanelLevelSelection")]
    [InlineData("race", "RaceLevelSelectionPanel")]
    public void A_bad_file_disables_only_its_level_the_menu_shows_it_unavailable_and_the_log_names_it_once(string mode, string panel)
    {
        using var content = new BrokenContent("garbage", mode);
        // High unlock values keep locking out of the result: apart from index 6, each button must
        // be usable.
        var prefs = new Dictionary<string, int> { [PreferenceKeys.FirstTime] = 1, [PreferenceKeys.UnlockedLevels] = 11, [PreferenceKeys.UnlockedRaceLevels] = 7 };
        var h = new GameHarness(prefs, settings: content.Settings).Start(GameScenes.Menu).Frames(2);
        var m = h.Find<Game.Menu.MainMenuManager>();
        var buttons = mode == "stunt" ? m.LevelBTNs : m.RaceLevelBTNs;
        h.Object(panel).SetActive(true);
        h.Frames(1);
        for (var i = 0; i < buttons.Count; i++)
        {
            Assert.Equal(i != 6, buttons[i].Interactable);
            Assert.Equal(i != 6 ? "LEVEL" : "UNAVAILABLE", buttons[i].Owner.FindChild("Caption")!.GetComponent<Label>()!.Text);
        }

        // Single also proves that building the menu and opening the panel do not log the same
        // problem again.
        var warning = Assert.Single(h.Engine.Log.Recent, e => e.Level == Engine.Device.LogLevel.Warning);
        Assert.StartsWith("level-07.json: (file): ", warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void The_other_levels_play_and_the_bad_one_ends_a_headless_run_with_exit_code_1(int level, bool plays)
    {
        using var content = new BrokenContent(Level("null"));
        var flags = new HashSet<string> { RunFlags.Headless };
        var h = new GameHarness(new Dictionary<string, int> { [PreferenceKeys.CurrentLevel] = level, [PreferenceKeys.SelectedVehicle] = 2 }, flags: flags, settings: content.Settings);
        h.Start(GameScenes.Stunt).Frames(2);
        var m = h.Find<IngameManager>();
        Assert.Equal(plays, m.Player != null);
        Assert.Equal(!plays, h.Engine.Device.QuitRequested);
        Assert.Equal(plays ? 0 : 1, h.Engine.Device.ExitCode);
        // Expected for levels 0 and 5 too, so the bad file is reported even when another level is
        // played.
        Assert.Single(h.Engine.Log.Recent, e => e.Message.StartsWith("level-07.json: segments: is missing (null)", StringComparison.Ordinal));
    }

    [Fact]
    public void In_a_window_the_player_reads_why_and_goes_back_to_the_menu()
    {
        // Valid JSON, but an array where a level object belongs, so the whole file is blamed.
        // Without the headless flag the game shows the panel and does not ask to quit.
        using var content = new BrokenContent("[1, 2]");
        var h = new GameHarness(new Dictionary<string, int> { [PreferenceKeys.CurrentLevel] = 6 }, settings: content.Settings);
        h.Start(GameScenes.Stunt).Frames(2);
        Assert.True(h.IsActive("levelProblemPanel"));
        Assert.StartsWith("level-07.json: (file): ", h.Find<IngameManager>().levelProblemText!.Text, StringComparison.Ordinal);
        Assert.False(h.Engine.Device.QuitRequested);
        h.Click("levelProblemPanel/Box/MenuButton").Frames(2);
        Assert.Equal(GameScenes.Menu, h.Scene.Name);
    }
}
