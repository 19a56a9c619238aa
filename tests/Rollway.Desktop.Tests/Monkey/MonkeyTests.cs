/*
 * Tests the random-input run and the rules it checks, in two ways. In-process, CheckedGame builds
 * a headless engine on a temporary folder, and a test breaks one thing and sees which rule reports
 * it; MonkeyRun is also played directly to compare two runs of one seed. Other tests run the real
 * program as a child process through HeadlessGame and read its printed lines, exit code and files.
 * CheckedGame must be started before frames are run, because its rules are created on a started
 * engine.
 */
using System.Numerics;
using Rollway.Desktop.Monkey;
using Rollway.Desktop.Tests.Reliability;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Stunt;

namespace Rollway.Desktop.Tests.Monkey;

/// <summary>The input monkey: its rules catch what they name, a seed replays its run, and a short run finds nothing.</summary>
public sealed class MonkeyTests
{
    /// <summary>
    /// The fault text selects a case in the switch below, and a null rule means that nothing may be
    /// reported. A new row needs a case with exactly the same text, because an unknown text injects
    /// nothing and a null row would then pass untested.
    /// </summary>
    [Theory]
    [InlineData("a hook failed", MonkeyInvariants.HookThrew)]
    [InlineData("the old-bus diagnostic line", null)]
    [InlineData("negative coins", MonkeyInvariants.CoinsValid)]
    [InlineData("coins that fell past any price", MonkeyInvariants.CoinsValid)]
    [InlineData("a bus bought", null)]
    [InlineData("a bus the game lacks", MonkeyInvariants.IndexInRange)]
    [InlineData("a bus not owned", MonkeyInvariants.IndexInRange)]
    [InlineData("a level past the last", MonkeyInvariants.IndexInRange)]
    [InlineData("a steering code the game lacks", MonkeyInvariants.IndexInRange)]
    [InlineData("an unlock taken back", MonkeyInvariants.UnlocksKept)]
    [InlineData("a stopped clock", MonkeyInvariants.TimeScaleBack)]
    [InlineData("a slow clock", MonkeyInvariants.TimeScaleBack)]
    [InlineData("a paused level", null)]
    [InlineData("a panel over everything", MonkeyInvariants.NoStuckOverlay)]
    [InlineData("a panel over everything with a button", null)]
    [InlineData("objects piling up across scenes", MonkeyInvariants.ObjectsBounded)]
    [InlineData("a damaged preferences file", MonkeyInvariants.PrefsFileParses)]
    public void Each_rule_catches_what_it_names_and_play_breaks_none(string fault, string? rule)
    {
        using var game = new CheckedGame();
        // The paused-level row needs a level, since the menu is not where it looks for an
        // IngameManager. The 120 clean frames show that whatever is found later comes from the
        // injected fault.
        game.Start(fault == "a paused level" ? GameScenes.Stunt : GameScenes.Menu).Frames(120);
        Assert.Empty(game.Rules.Found);

        var e = game.Engine;
        var store = e.Preferences;
        switch (fault)
        {
            case "a hook failed":
                // No hook really fails here: an error line in the engine's log is enough for the
                // rule to report one.
                e.Log.Error("MainMenuManager.OnFrame on 'Manager' failed: System.NullReferenceException");
                break;
            case "the old-bus diagnostic line":
                // Logged at the same level as the case above yet allowed, so the rule has to go by
                // the text of the line and not by its level alone.
                e.Log.Error("errrr8");
                break;
            case "negative coins":
                store.SetInt(PreferenceKeys.TotalPoints, -1);
                break;
            case "coins that fell past any price":
                store.SetInt(PreferenceKeys.TotalPoints, 2_000_000_000);
                // The rule judges a change between two checks, so it must see the large balance
                // once before it drops. Without this frame only the final 1,000 would be seen,
                // which is a valid amount.
                game.Frames(1);
                store.SetInt(PreferenceKeys.TotalPoints, 1_000);
                break;
            case "a bus bought":
                store.SetInt(PreferenceKeys.TotalPoints, 1_000_000);
                // The full balance is checked first, so the purchase shows up as a drop in coins,
                // which must be accepted when it comes from a bus's price.
                game.Frames(1);
                new PlayerProfile(store).Buy(BusCatalog.Count - 1, BusCatalog.Get(BusCatalog.Count - 1).Price);
                break;
            case "a bus the game lacks":
                // Indexes start at 0, so Count is the first one with no bus behind it.
                store.SetInt(PreferenceKeys.SelectedVehicle, BusCatalog.Count);
                break;
            case "a bus not owned":
                // Nothing has been bought in this new store, so the selection breaks the rule
                // through ownership, not through its range.
                store.SetInt(PreferenceKeys.SelectedVehicle, 2);
                break;
            case "a level past the last":
                store.SetInt(PreferenceKeys.CurrentLevel, ModeLevels.Stunt);
                break;
            case "a steering code the game lacks":
                store.SetInt(PreferenceKeys.Controls, 3);
                break;
            case "an unlock taken back":
                store.SetInt(PreferenceKeys.UnlockedRaceLevels, 3);
                // Lets the rule record 3 unlocked levels. The 2 stored next is a valid number in
                // itself and is wrong only as a step back.
                game.Frames(1);
                store.SetInt(PreferenceKeys.UnlockedRaceLevels, 2);
                break;
            case "a stopped clock":
                e.Time.TimeScale = 0f;
                break;
            case "a slow clock":
                e.Time.TimeScale = 0.5f;
                break;
            case "a paused level":
                var m = game.Scene.FindFirst<IngameManager>()!;
                // Pausing goes through the game's own button handler, and a level paused that way
                // must stay clean, unlike the clock changed from outside in the two cases above.
                m.PauseButton(m.PausePanel!);
                break;
            case "a panel over everything":
                Cover(game.Scene, withButton: false);
                break;
            case "a panel over everything with a button":
                Cover(game.Scene, withButton: true);
                break;
            case "objects piling up across scenes":
                for (var i = 0; i < 20; i++)
                {
                    e.KeepAcrossScenes(game.Scene.CreateObject("Leftover" + i));
                }

                break;
            case "a damaged preferences file":
                // The closing brace is missing, so the JSON cannot be parsed. The text goes
                // straight to the file, past the preference store.
                File.WriteAllText(game.PrefsFile, "{\"TotalPoints\": 5");
                break;
        }

        // The allowed cases need the long run as well: a paused level or a covered screen with a
        // button has to stay clean for all 1,000 frames.
        game.Frames(1000);
        var found = game.Rules.Found.Select(v => v.Rule).Distinct().ToArray();
        if (rule == null)
        {
            Assert.Empty(found);
        }
        else
        {
            // Exactly one rule may report. Repeats of it were merged above, but a fault that also
            // sets off a second rule fails.
            Assert.Equal([rule], found);
            Assert.All(game.Rules.Found, v => Assert.Equal(CheckedGame.EventNumber, v.Event));
        }
    }

    [Fact]
    public void A_seed_plays_the_same_run_again_and_another_seed_another()
    {
        (ulong Trace, string Store, long Frames) Play(int seed)
        {
            // Each play in a data folder of its own: what one run leaves there (the reminders it scheduled, due
            // by the clock) is not the next one's to find.
            var dir = Directory.CreateTempSubdirectory("rollway-replay-").FullName;
            try
            {
                var store = new MemoryPreferenceStore();
                var launch = CheckedGame.Launch(seed, store, dir);
                var run = new MonkeyRun(MonkeyRun.Headless(launch), seed, null, TextWriter.Null);
                run.Play(3000);
                Assert.Empty(run.Invariants.Found);
                // Guards the comparison: two runs stuck on one screen would match without proving
                // much.
                Assert.True(run.Visits.Count >= 3, "a run of 3,000 events goes through several scenes");
                // The store is flattened into one string in ordinal key order, so the tuples
                // compare by content and do not depend on the order in which the snapshot lists
                // its keys.
                return (run.Trace, string.Join(",", store.Snapshot().OrderBy(kv => kv.Key, StringComparer.Ordinal)), run.Frames);
            }
            finally
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        var first = Play(5);
        Assert.Equal(first, Play(5));
        // Only the trace has to differ, as two seeds may well end with the same stored values or
        // frame count.
        Assert.NotEqual(first.Trace, Play(6).Trace);
    }

    [Theory]
    [InlineData(101)]
    [InlineData(202)]
    public void A_short_monkey_breaks_no_rule_in_any_scene(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-monkey-").FullName;
        using var game = HeadlessGame.Run(dir, ["--monkey", "5000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // LastOrDefault leaves a missing summary to the next assertion, which fails with the exit
        // code and everything the program printed.
        var summary = game.Lines.LastOrDefault(l => l.StartsWith("monkey: seed", StringComparison.Ordinal) && l.Contains("events over", StringComparison.Ordinal));
        Assert.True(game.ExitCode == 0 && summary != null, game.Describe());
        Assert.Contains("broken 0", summary, StringComparison.Ordinal);
        foreach (var scene in GameScenes.CreateCatalog().Entries)
        {
            // The spaces around the name keep a scene from being counted as visited when its name
            // is only part of a longer word.
            Assert.Contains($" {scene.Name} ", summary, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Uses two processes where the in-process replay test uses one, so a run that depended on
    /// something set per process, such as .NET's randomised string hash codes, would show up here.
    /// </summary>
    [Fact]
    public void A_seed_replays_the_run_in_another_start_of_the_program()
    {
        string Trace()
        {
            var dir = Directory.CreateTempSubdirectory("rollway-monkey-").FullName;
            using var game = HeadlessGame.Run(dir, ["--monkey", "2000", "--seed", "77"]);
            var summary = game.Lines.Last(l => l.StartsWith("monkey: seed 77:", StringComparison.Ordinal));
            // Only the part from "; scenes" on is compared, so anything printed earlier in the
            // line may differ between runs.
            return summary[summary.IndexOf("; scenes", StringComparison.Ordinal)..];
        }

        Assert.Equal(Trace(), Trace());
    }

    [Fact]
    public void A_short_soak_plays_levels_and_writes_its_figures()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-soak-").FullName;
        using var game = HeadlessGame.Run(dir, ["--soak", "3"]);
        Assert.True(game.ExitCode == 0, game.Describe());
        var rows = File.ReadAllLines(Path.Combine(dir, "soak.csv"));
        Assert.Equal(SoakRun.CsvHeader, rows[0]);
        // The header and at least two rows of figures.
        Assert.True(rows.Length >= 3, string.Join('\n', rows));
        var last = rows[^1].Split(',');
        // The count of levels played is read from the second column from the end, so a column
        // added after it would break this line.
        Assert.True(int.Parse(last[^2], System.Globalization.CultureInfo.InvariantCulture) >= 1, "at least one level was played by autopilot: " + rows[^1]);
        Assert.Contains(game.Lines, l => l.StartsWith("soak: ", StringComparison.Ordinal) && l.Contains("levels played by autopilot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_rule_is_reported_with_its_seed_and_event_and_fails_the_run()
    {
        // A stored bus the game lacks breaks the index rule from the first frame on.
        var dir = Directory.CreateTempSubdirectory("rollway-monkey-").FullName;
        // The file must be in place before the program starts. The doubled braces are literal ones
        // in an interpolated string.
        File.WriteAllText(Path.Combine(dir, "preferences.json"), $"{{\"FirstTime\": 1, \"SelectedVehicle\": {BusCatalog.Count + 5}}}");
        using var game = HeadlessGame.Run(dir, ["--monkey", "3", "--seed", "9"]);
        // A broken rule ends the run with 1, whereas refused options end the program with 2.
        Assert.Equal(1, game.ExitCode);
        Assert.Contains(game.Lines, l => l.StartsWith("monkey: seed 9 event 1: " + MonkeyInvariants.IndexInRange, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--monkey 10", "--monkey")]
    [InlineData("--soak 60", "--soak")]
    [InlineData("--headless --monkey 0", "--monkey")]
    [InlineData("--headless --monkey 5 --soak 5", "--soak")]
    public void Monkey_and_soak_runs_are_headless_and_one_at_a_time(string args, string named)
    {
        var p = CommandLine.Parse(args.Split(' '));
        Assert.Null(p.Options);
        Assert.Contains(named, p.Error, StringComparison.Ordinal);

        // A monkey run with no seed given gets seed 1, while an ordinary command line leaves the
        // seed null.
        var ok = Assert.IsType<CommandLine>(CommandLine.Parse(["--headless", "--monkey", "5000"]).Options);
        Assert.Equal((5000, 1), (ok.Monkey, ok.Seed));
    }

    /// <summary>A full-screen panel on a canvas above the scene's, with or without a button on it.</summary>
    private static void Cover(Scene scene, bool withButton)
    {
        var root = scene.CreateObject("Cover");
        var canvas = root.AddComponent<Canvas>();
        // Places the cover above the scene's own canvases, so it lies over all their controls.
        canvas.SortOrder = 50;
        canvas.Fill();
        var panel = scene.CreateObject("Veil", root).AddComponent<Panel>();
        panel.Color = new Color(0, 0, 0, 0.8f);
        panel.Fill();
        if (withButton)
        {
            // The button is a child of the panel, centred on it, and is the one control left to
            // press on the covered screen.
            scene.CreateObject("Close", panel.Owner).AddComponent<Button>().At(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
        }
    }

    /// <summary>The program's headless engine on a preferences file, its rules checked after every frame.</summary>
    private sealed class CheckedGame : IDisposable
    {
        /// <summary>
        /// Handed to each check, so the test can tell that a report carries the event number it was
        /// given.
        /// </summary>
        public const int EventNumber = 42;

        private readonly string _dir = Directory.CreateTempSubdirectory("rollway-rules-").FullName;
        private readonly GameLog _log = new();
        private MonkeyInvariants? _rules;

        public CheckedGame()
        {
            PrefsFile = Path.Combine(_dir, "preferences.json");
            // A store backed by a real file, unlike the replay test's in-memory one, because one
            // rule reads the file itself.
            var store = new FilePreferenceStore(PrefsFile, _log);
            Engine = Launch(3, store, _dir, _log).CreateEngine(new SilentSoundBackend(), backgroundBuilds: false);
        }

        public GameEngine Engine { get; }

        public string PrefsFile { get; }

        /// <summary>
        /// Null until Start has run, so Frames and Rules must not be used before it.
        /// </summary>
        public MonkeyInvariants Rules => _rules!;

        public Scene Scene => Engine.Scenes.Active;

        /// <summary>
        /// Takes its options through the real parser, so the engine is set up as it would be from a
        /// command line. The replay test calls it too, with a store and folder of its own.
        /// </summary>
        public static Launch Launch(int seed, IPreferenceStore store, string dir, GameLog? log = null)
        {
            var options = CommandLine.Parse(["--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]).Options!;
            return new Launch(options, dir, log ?? new GameLog(), store, GameScenes.CreateCatalog(), GameScenes.Splash);
        }

        public CheckedGame Start(string scene)
        {
            Engine.Start(scene);
            // Created after the engine has started, so the rules begin with a scene already
            // active.
            _rules = new MonkeyInvariants(Engine, PrefsFile);
            return this;
        }

        public CheckedGame Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                Engine.Frame(HeadlessHost.FrameSeconds);
                // Checks after each single frame, so a passing fault is not missed between checks
                // and rules that compare with the previous state see every step.
                Rules.Check(EventNumber);
            }

            return this;
        }

        public void Dispose()
        {
            // The log is closed before the folder is deleted with everything the run left in it.
            _log.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }
}
