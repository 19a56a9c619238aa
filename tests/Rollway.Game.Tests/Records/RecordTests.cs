/*
 * Checks how finish times become medals and records, how the record file survives damage, and what
 * the complete panel and the level buttons show of it. Persistence is tested by opening a second
 * RecordBook on the same files, which can only know what the first one wrote. The scene tests work
 * the same way: runs and menu share one set of files, so a time recorded earlier shapes what is
 * displayed later.
 */
using System.Text;
using Rollway.Engine.Device;
using Rollway.Game.Foundation;
using Rollway.Game.Records;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;
using Rollway.Game.Tests.Menu;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Records;

[Collection(StuntCollection.Name)]
public class RecordTests
{
    private static readonly MedalTimes Targets = new(30f, 40f, 50f);

    /// <summary>
    /// Each target is inclusive: 30 s is still gold and 30.01 s is silver, up to 50.01 s, which
    /// earns nothing.
    /// </summary>
    [Theory]
    [InlineData(12f, Medal.Gold)]
    [InlineData(30f, Medal.Gold)]
    [InlineData(30.01f, Medal.Silver)]
    [InlineData(40f, Medal.Silver)]
    [InlineData(40.01f, Medal.Bronze)]
    [InlineData(50f, Medal.Bronze)]
    [InlineData(50.01f, Medal.None)]
    public void A_time_at_a_target_earns_its_medal_and_a_hundredth_more_the_next_one(float seconds, Medal medal) =>
        Assert.Equal(medal, Targets.Earned(seconds));

    [Fact]
    public void Only_a_shorter_time_beats_the_best_and_the_book_reads_back_what_it_wrote()
    {
        var files = new MemoryDataFiles();
        var book = new RecordBook(files, null);

        // time, new record, best afterwards, previous best
        (float Time, bool New, float Best, float? Before)[] runs =
        [
            (44f, true, 44f, null),
            (47.5f, false, 44f, 44f),
            (39.25f, true, 39.25f, 44f),
            (39.25f, false, 39.25f, 39.25f),
        ];
        // The rows build on each other in one book, so their order matters. The first time is new
        // because nothing came before it; 47.5 s leaves the best at 44 s; and the repeated 39.25 s
        // is no record, because only a strictly shorter time counts.
        foreach (var (time, isNew, best, before) in runs)
        {
            var r = book.Record(GameMode.Stunt, 2, time, Targets);
            Assert.Equal((isNew, best, before), (r.NewRecord, r.Best, r.PreviousBest));
        }

        var again = new RecordBook(files, null).Best(GameMode.Stunt, 2);
        // Four runs are counted, including the two that set no record.
        Assert.Equal(new LevelBest(39.25f, 39.25f, 4), again);
        // The same level index in another mode has its own entry, which is still empty.
        Assert.Null(new RecordBook(files, null).Best(GameMode.Race, 2));
        // 39.25 s misses gold at 30 s but is within silver at 40 s.
        Assert.Equal(Medal.Silver, book.BestMedal(GameMode.Stunt, 2, Targets));
    }

    [Fact]
    public void In_the_derby_the_same_time_with_more_health_left_is_a_record_and_keeps_that_health()
    {
        var book = new RecordBook(new MemoryDataFiles(), null);
        // Time decides first and health only breaks a tie: at 60 s, 10 health loses to 20 and 35
        // beats it, while 61 s loses even with 90 health left.
        book.Record(GameMode.Derby, 0, 60f, null, health: 20);
        Assert.False(book.Record(GameMode.Derby, 0, 60f, null, health: 10).NewRecord);
        Assert.True(book.Record(GameMode.Derby, 0, 60f, null, health: 35).NewRecord);
        Assert.False(book.Record(GameMode.Derby, 0, 61f, null, health: 90).NewRecord);
        Assert.Equal(35, book.Best(GameMode.Derby, 0)!.Health);
    }

    /// <summary>
    /// The first three cases are wrong in structure: no JSON, a list as the root, a number for the
    /// levels. The last three are well-formed but hold an impossible value: a time that is text, a
    /// negative time, a run count of zero.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("{\"levels\": 3}")]
    [InlineData("{\"levels\": {\"stunt-01\": {\"best\": \"fast\", \"last\": 3, \"runs\": 1}}}")]
    [InlineData("{\"levels\": {\"stunt-01\": {\"best\": -4, \"last\": 3, \"runs\": 1}}}")]
    [InlineData("{\"levels\": {\"stunt-01\": {\"best\": 4, \"last\": 3, \"runs\": 0}}}")]
    public void A_damaged_records_file_is_kept_aside_with_a_warning_and_the_records_start_afresh(string content)
    {
        var files = new MemoryDataFiles();
        files.Write(RecordBook.FileName, Encoding.UTF8.GetBytes(content));
        var log = new GameLog();
        var book = new RecordBook(files, log);

        Assert.Null(book.Best(GameMode.Stunt, 0));
        // The damaged content must be kept aside unchanged, so a player's file can still be looked
        // at.
        Assert.Equal(content, Encoding.UTF8.GetString(Assert.Single(files.Aside).Value));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message!.Contains("records.json are damaged", StringComparison.Ordinal) && e.Message.Contains("the records start afresh", StringComparison.Ordinal));

        // The book must stay usable after the damage: a new record is written and read back by a
        // second book.
        book.Record(GameMode.Stunt, 0, 33f, null);
        Assert.Equal(33f, new RecordBook(files, null).Best(GameMode.Stunt, 0)!.BestTime);
    }

    [Fact]
    public void On_disk_a_damaged_file_is_renamed_beside_the_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-records-");
        try
        {
            // JSON that breaks off in the middle, as after an interrupted write.
            File.WriteAllText(Path.Combine(dir.FullName, RecordBook.FileName), "{\"levels\": {");
            var book = new RecordBook(new DirectoryDataFiles(dir.FullName), new GameLog());
            book.Record(GameMode.Race, 7, 61.5f, null);
            var names = dir.GetFiles().Select(f => f.Name).ToList();
            Assert.Contains(RecordBook.FileName, names);
            // Exactly one renamed copy, beside a new file under the usual name.
            Assert.Single(names, n => n.StartsWith(RecordBook.FileName + ".damaged-", StringComparison.Ordinal));
            // Level index 7 is stored as "race-08": keys count from one and are padded to two
            // digits.
            Assert.Contains("\"race-08\"", File.ReadAllText(Path.Combine(dir.FullName, RecordBook.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder stays behind.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The cases are gold slower than silver, only two times, a zero time, and NaN, for which
    /// ordering comparisons are false and so cannot be relied on to catch it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40f, 30f, 50f })]
    [InlineData(new[] { 30f, 40f })]
    [InlineData(new[] { 0f, 40f, 50f })]
    [InlineData(new[] { 30f, 40f, float.NaN })]
    public void Level_file_targets_must_be_three_times_from_gold_to_bronze(float[] medals)
    {
        var ex = Assert.Throws<LevelFileException>(() => MedalTimes.FromFile(medals, new LevelFileCheck("level-04.json")));
        // The exception has to point at the medals field, so that whoever edits a level file finds
        // the bad entry.
        Assert.StartsWith("medals", ex.Field, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_level_file_has_targets_for_its_medals()
    {
        Assert.All(Rollway.Game.Stunt.StuntLevelLoader.LoadAll(), l => Assert.NotNull(l.MedalTargets));
        Assert.All(Rollway.Game.Race.RaceLevelLoader.LoadAll(), l => Assert.NotNull(l.MedalTargets));
    }

    /// <summary>Plays level index 3 (targets 31, 37, 43 s): drives for <paramref name="seconds"/> of play and finishes.</summary>
    private static StuntRun FinishAfter(IDataFiles files, float seconds, float pausedFor = 0f)
    {
        var run = new StuntRun(3, files: files).StartPlaying();
        // The play time is split in half so that a pause can fall in the middle: 40 s with a 30 s
        // pause is 20 s of play, 30 s paused and 20 s of play.
        run.H.Seconds(seconds / 2f);
        if (pausedFor > 0f)
        {
            run.M.PauseButton(run.M.PausePanel!);
            run.H.Seconds(pausedFor);
            run.M.ResumeButton(run.M.PausePanel!);
        }

        run.H.Seconds(seconds / 2f);
        // The finish is called directly, so the time played depends on the arguments and not on
        // any driving.
        run.M.LevelFinished();
        // The panel comes up some time after the finish, hence the wait.
        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f, "complete panel");
        return run;
    }

    [Fact]
    public void The_complete_panel_shows_the_time_the_best_the_medal_and_a_new_record_only_when_one_is_beaten()
    {
        var files = new MemoryDataFiles();

        // The time runs from the start of play to the finish; a pause does not count.
        var first = FinishAfter(files, 40f, pausedFor: 30f);
        // Only the tenths are compared, as the last digit depends on the frame in which the finish
        // falls.
        Assert.Equal("0:40.0", first.H.Text("RunTime")[..6]);
        Assert.Equal(first.H.Text("RunTime"), first.H.Text("BestTime"));
        // 40 s lies between silver at 37 s and bronze at 43 s. Had the pause counted, 70 s would
        // have earned no medal.
        Assert.Equal("BRONZE", first.H.Text("MedalName"));
        // The book calls a first time a new record, but the panel shows the badge only when an
        // earlier time was beaten.
        Assert.False(first.H.IsActive("NewRecord"));

        var faster = FinishAfter(files, 20f);
        Assert.Equal("0:20.0", faster.H.Text("RunTime")[..6]);
        Assert.Equal("GOLD", faster.H.Text("MedalName"));
        Assert.True(faster.H.IsActive("NewRecord"));
        Assert.Equal(RunSummary.NewRecordText, faster.H.Text("NewRecord/Text"));

        var slower = FinishAfter(files, 50f);
        Assert.Equal("0:20.0", slower.H.Text("BestTime")[..6]);
        // 50 s earns no medal, so the panel names the time that bronze needs instead.
        Assert.Equal("BRONZE IN 0:43.00", slower.H.Text("MedalName"));
        Assert.False(slower.H.IsActive("NewRecord"));
        Assert.Equal(3, new RecordBook(files, null).Best(GameMode.Stunt, 3)!.Runs);
    }

    [Fact]
    public void The_level_buttons_show_the_best_medal_of_each_level()
    {
        var files = new MemoryDataFiles();
        var book = new RecordBook(files, null);
        // No targets are passed here, so the medals on the buttons have to come from the levels'
        // own targets.
        book.Record(GameMode.Stunt, 0, 20f, null); // targets 24, 29, 34: gold
        book.Record(GameMode.Stunt, 1, 35f, null); // targets 27, 32, 38: bronze
        book.Record(GameMode.Stunt, 2, 90f, null); // finished, no medal
        book.Record(GameMode.Race, 0, 45f, null); // targets 41, 48, 57: silver

        var h = new GameHarness(MenuRig.Returning(), files: files, settings: MenuRig.Settings).Start(GameScenes.Menu).Seconds(3f);
        var m = h.Find<Rollway.Game.Menu.MainMenuManager>();
        m.PanelLevelSelection!.SetActive(true);
        m.RaceLevelSelectionPanel!.SetActive(true);

        // The last two are both without a medal for different reasons: index 2 was finished too
        // slowly, index 3 was never finished.
        Medal[] stunt = [Medal.Gold, Medal.Bronze, Medal.None, Medal.None];
        for (var i = 0; i < stunt.Length; i++)
        {
            Check(m.LevelBTNs[i], stunt[i]);
        }

        Check(m.RaceLevelBTNs[0], Medal.Silver);
        Check(m.RaceLevelBTNs[1], Medal.None);

        static void Check(Engine.Ui.Button button, Medal medal)
        {
            var badge = button.Owner.FindChild("Medal")!;
            // Without a medal the badge is hidden, so its color and letter are checked only when
            // there is one.
            Assert.Equal(medal != Medal.None, badge.ActiveSelf);
            if (medal != Medal.None)
            {
                Assert.Equal(MedalText.Color(medal), badge.GetComponent<Engine.Ui.Image>()!.Color);
                Assert.Equal(MedalText.Name(medal)[..1], badge.FindChild("Letter")!.GetComponent<Engine.Ui.Label>()!.Text);
            }
        }
    }
}

/// <summary>
/// The derby has no medal targets, so the complete panel uses the medal's place for the health
/// left.
/// </summary>
[Collection(StuntCollection.Name)]
public class DerbyRecordTests
{
    [Fact]
    public void A_derby_win_is_timed_from_start_and_kept_with_the_health_left()
    {
        var run = new Derby.DerbyRun().StartPlaying();
        run.H.Seconds(6f);
        run.Damage.Health = 70;
        var m = run.M;
        // RemoveCar shortens the list, so the first car is taken each time until none is left,
        // which wins the match.
        while (m.AICar.Count > 0)
        {
            m.RemoveCar(m.AICar[0]);
        }

        run.H.Until(() => run.H.IsActive("MissionCompletePanel"), 8f, "complete panel").Frames(1);
        var best = RecordBook.Of(run.H.Engine).Best(GameMode.Derby, 0)!;
        Assert.Equal(70, best.Health);
        // About 6 s were played; the range leaves room for the frames around the start and the
        // win.
        Assert.InRange(best.BestTime, 5f, 7.5f);
        Assert.Equal("HEALTH LEFT", run.H.Text("MedalCaption"));
        Assert.Equal("70", run.H.Text("MedalName"));
        Assert.True(run.H.IsActive("StatsCard"));
        var card = run.H.Object("StatsCard/Figures").RequireComponent<TextLines>().Text;
        Assert.Contains("HITS TAKEN", card, StringComparison.Ordinal);
        // The stats card lists figures that fit the mode: hits for the derby, but no checkpoints.
        Assert.DoesNotContain("CHECKPOINTS", card, StringComparison.Ordinal);
    }
}
