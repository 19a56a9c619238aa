/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * console lines and the files it leaves in its data directory. Most tests give the game a
 * subdirectory of one temporary root, while others use a small mounted disk or the window
 * harness's directory. Tests that need two games at once first wait until the first holds the
 * directory lock, because otherwise either game could win it. The kill tests share one loop that
 * stops the game after a varying wait and then opens the preference file with the engine's own
 * store.
 */
using Rollway.Desktop.Tests.Window;
using Rollway.Engine.Device;

namespace Rollway.Desktop.Tests.Reliability;

/// <summary>The real program against hostile conditions: disks that refuse writes, kills, two games at once, bad level files.</summary>
public sealed class ProcessReliabilityTests : IDisposable
{
    private const string CannotSave = "Progress cannot be saved";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this root belongs to one
    /// case and names passed to Fresh can't clash between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-process-").FullName;

    /// <summary>
    /// The recursive delete needs write permission on every directory below the root, so a test
    /// that takes it away has to give it back first.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// CreateDirectory accepts a directory that already exists, so the result is empty only if the
    /// name has not been used before in the same test.
    /// </summary>
    private string Fresh(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice still counts once.
    /// </summary>
    private static int Count(IEnumerable<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void On_a_read_only_data_directory_the_game_plays_on_and_says_once_that_progress_cannot_be_saved()
    {
        // A directory left by an earlier game, then made read-only: a mount as root (whom permissions do not
        // stop), a plain permission otherwise. Its log file alone can still be written, so the log can be read.
        static void Earlier(string dir)
        {
            // 700 differs from the 500 points of a first run, so reading 700 afterwards shows that
            // the earlier game's file survived and was not set up anew.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"FirstTime": 1, "TotalPoints": 700}""");
            // The empty log has to exist beforehand: a directory without write permission refuses
            // new files, but a file already in it can still be opened and written.
            File.WriteAllText(Path.Combine(dir, "rollway.log"), "");
        }

        using var disk = SmallDisk.CanMount ? SmallDisk.Mount(256, readOnly: true, Earlier, writableLog: true) : null;
        var dir = disk?.Path_ ?? Fresh("read-only");
        if (disk == null)
        {
            Earlier(dir);
            // Without the write bit, nothing in the directory can be created, renamed or deleted.
            // The execute bit stays because paths inside could not be reached without it.
            SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        try
        {
            var game = HeadlessGame.Run(dir, ["--frames", "600"]);
            Assert.True(game.ExitCode == 0, game.Describe());
            // Exactly one: none would leave the player uninformed, and more would mean that the
            // message repeats with each failed save.
            Assert.True(Count(game.Lines, CannotSave) == 1, game.Describe());
            Assert.Contains(game.Lines, l => l.Contains(Path.Combine(dir, "preferences.json"), StringComparison.Ordinal));
            Assert.Equal(700, HeadlessGame.Preferences(dir)["TotalPoints"]);
            Assert.Equal(1, Count(File.ReadAllLines(Path.Combine(dir, "rollway.log")), CannotSave));
        }
        finally
        {
            // Runs even when an assertion fails, since Dispose could not delete the contents of a
            // directory that is still read-only.
            if (disk == null)
            {
                SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    [MountFact]
    public void On_a_full_disk_a_level_plays_to_its_end_and_the_game_says_once_that_progress_cannot_be_saved()
    {
        using var disk = SmallDisk.Mount(64, readOnly: false, SmallDisk.Fill);
        var game = HeadlessGame.Run(disk.Path_, ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"]);
        Assert.True(game.ExitCode == 0, game.Describe());
        Assert.True(Count(game.Lines, CannotSave) == 1, game.Describe());
        Assert.DoesNotContain(game.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_that_refuses_every_line_never_ends_the_game()
    {
        var dir = Fresh("full-log");
        // On Linux /dev/full opens normally and fails every write with "no space left", so the
        // trouble comes at each line and not when the log is opened.
        File.CreateSymbolicLink(Path.Combine(dir, "rollway.log"), "/dev/full");
        var game = HeadlessGame.Run(dir, ["--frames", "600", "--verbose"]);
        Assert.True(game.ExitCode == 0, game.Describe());
        // The first-run award of 500 reached preferences.json in the same directory, so a failing
        // log does not hold up saving.
        Assert.Equal(500, HeadlessGame.Preferences(dir)["TotalPoints"]);
        Assert.True(Count(game.Lines, "cannot be written") == 1, game.Describe());
        Assert.Contains("Internet Available", game.Lines); // the menu's diagnostic lines (shown with --verbose) still reach the console
    }

    // Start-up takes a few tenths of a second here; the kills land before, during and after the first-run set-up.
    [Fact]
    public void A_first_start_killed_at_any_moment_keeps_all_of_the_first_run_set_up_or_none_of_it() =>
        KillAtRandom("first-start", 14, ["--scene", "Menu", "--frames", "100000000"], 120, 700, store =>
        {
            // FirstTime marks a finished set-up. If it is there, the points and the sound setting
            // must be there too.
            if (store.GetInt("FirstTime") == 1)
            {
                Assert.Equal(500, store.GetInt("TotalPoints"));
                Assert.Equal(1, store.GetInt("SoundControl"));
            }
            else
            {
                // Checks the whole store and not just the flag, so points saved without FirstTime
                // would fail here.
                Assert.Empty(store.Snapshot());
            }
        });

    // The level plays to its end in about a second here; the kills land before, during and after the completion.
    [Fact]
    public void A_level_killed_at_any_moment_never_pays_without_unlocking() =>
        KillAtRandom("completion", 10, ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "100000"], 150, 1100, store =>
        {
            var coins = store.GetInt("TotalPoints");
            // The level pays 100 once, so a kill leaves either 0 or 100. This run opens the Game
            // scene directly, and the 500 points of the first-run set-up are not among the
            // accepted values.
            Assert.Contains(coins, new[] { 0, 100 });
            // Payment, unlocking and the completion value must change together: 100 coins go with
            // 1 and 1, and 0 coins with 0 and 0.
            Assert.Equal(coins == 100 ? 1 : 0, store.GetInt("UnlockedLevels"));
            Assert.Equal(coins == 100 ? 1 : 0, store.GetInt("ComValue"));
        });

    /// <summary>Starts the program on fresh directories and kills it after a random wait; checks what each kill left.</summary>
    private void KillAtRandom(string name, int rounds, string[] options, int minMs, int maxMs, Action<Engine.Prefs.FilePreferenceStore> check)
    {
        // The fixed seed gives the same list of waits on every run, though the point the game has
        // reached by then still depends on the machine.
        var rnd = new Random(12);
        for (var round = 0; round < rounds; round++)
        {
            // Each round gets its own directory, so a later round can't pass or fail on what an
            // earlier one saved.
            var dir = Fresh($"{name}-{round}");
            using (var game = HeadlessGame.Start(dir, options))
            {
                // The upper bound is exclusive: 120 and 700 give waits of 120 to 699 ms.
                WaitFor(TimeSpan.FromMilliseconds(rnd.Next(minMs, maxMs)));
                game.Kill();
            }

            // The store gets a log of its own, so anything it reports while reading the file left
            // by the kill shows up in the next assertion.
            var log = new GameLog();
            var store = new Engine.Prefs.FilePreferenceStore(Path.Combine(dir, "preferences.json"), log);
            Assert.Empty(log.Recent); // never a damaged file
            check(store);
        }
    }

    [Fact]
    public void A_second_game_on_a_data_directory_in_use_says_so_in_one_line_and_exits_1()
    {
        var dir = Fresh("shared");
        // The frame count is so large that the first game does not finish by itself during the
        // test; it has to be killed.
        using var first = HeadlessGame.Start(dir, ["--scene", "Menu", "--frames", "100000000"]);
        // The second game may start only once the lock is held, or it could take the directory
        // itself and play.
        var held = Until(() => IsLocked(dir), TimeSpan.FromSeconds(30));
        Assert.True(held, "the first game never took the data directory: " + first.Describe());

        var second = HeadlessGame.Run(dir, ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"]);
        Assert.Equal(1, second.ExitCode);
        var line = Assert.Single(second.Lines);
        Assert.Contains($"another game is using the data directory {dir}", line, StringComparison.Ordinal);

        // A killed process gets no chance to tidy up, so the next run succeeds only if the lock
        // ends with its holder and not with the removal of a file.
        first.Kill();
        var after = HeadlessGame.Run(dir, ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"]);
        Assert.True(after.ExitCode == 0, after.Describe());
    }

    [WindowFact]
    public void In_a_window_the_second_game_shows_why_before_it_closes()
    {
        using var window = new GameProcess();
        using var first = HeadlessGame.Start(window.DataDir, ["--scene", "Menu", "--frames", "100000000"]);
        // The headless game must own the window's data directory before the window opens, as the
        // window is the one that has to be turned away.
        Assert.True(Until(() => IsLocked(window.DataDir), TimeSpan.FromSeconds(30)), first.Describe());
        window.Run("--scene", "Menu", "--frames", "20");
        Assert.Equal(1, window.ExitCode);
        Assert.Contains("another game is using the data directory", window.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Eight_games_started_at_once_on_one_directory_never_lose_an_award()
    {
        var dir = Fresh("eight");
        var games = Enumerable.Range(0, 8)
            .Select(_ => HeadlessGame.Start(dir, ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"]))
            .ToList();
        try
        {
            // All eight must have ended before the count and the preferences are read, or a late
            // award would be missing from the total.
            foreach (var g in games)
            {
                g.WaitForExit();
            }

            var played = games.Count(g => g.ExitCode == 0);
            Assert.All(games, g => Assert.True(g.ExitCode is 0 or 1, g.Describe()));
            // A game that exits with 1 must have been turned away by the lock, with that one line
            // and nothing else; any other failure shows here.
            Assert.All(games.Where(g => g.ExitCode == 1), g => Assert.Contains("another game is using", Assert.Single(g.Lines), StringComparison.Ordinal));
            // At least one game gets the lock. More than one may play, since a game that starts
            // after another has ended finds the directory free.
            Assert.InRange(played, 1, 8);
            // Each game that played adds 100 to what the earlier ones saved: three players must
            // leave 300, and a lost update would leave less.
            Assert.Equal(100 * played, HeadlessGame.Preferences(dir)["TotalPoints"]);
        }
        finally
        {
            // Releases every process even when an assertion above has failed.
            games.ForEach(g => g.Dispose());
        }
    }

    [Fact]
    public void A_garbage_level_file_leaves_the_other_levels_playable_and_its_own_level_exits_1_naming_the_file()
    {
        // The level file is spoilt in a private copy, so the built program that the other tests
        // run stays as it is.
        var program = CopyProgram("bad-level");
        // Files count from 1 and the --level option from 0, so level-07.json is opened below with
        // --level 6.
        File.WriteAllText(Path.Combine(program, "content", "stunt", "level-07.json"), "this is not\na level {{{\n\u0001");

        var good = HeadlessGame.Run(Fresh("plays"), ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"], program);
        Assert.True(good.ExitCode == 0, good.Describe());

        var data = Fresh("refused");
        var bad = HeadlessGame.Run(data, ["--scene", "Game", "--level", "6"], program);
        Assert.True(bad.ExitCode == 1, bad.Describe());
        var line = Assert.Single(bad.Lines);
        Assert.Contains("level-07.json: (file): ", line, StringComparison.Ordinal);
        Assert.Contains("level-07.json: (file): ", File.ReadAllText(Path.Combine(data, "rollway.log")), StringComparison.Ordinal);
    }

    /// <summary>A copy of the built program whose content files a test may change.</summary>
    private string CopyProgram(string name)
    {
        var to = Fresh(name);
        foreach (var f in Directory.EnumerateFiles(HeadlessGame.ProgramDir, "*", SearchOption.AllDirectories))
        {
            // Keeping the path relative to the program directory rebuilds the same tree, so
            // content is found in the copy where it was in the build.
            var target = Path.Combine(to, Path.GetRelativePath(HeadlessGame.ProgramDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }

        return to;
    }

    private static bool IsLocked(string dir)
    {
        // Before the lock file exists there is no lock to find, and probing then would take the
        // directory ahead of the game being waited for.
        if (!File.Exists(Path.Combine(dir, DataDirectoryLock.FileName)))
        {
            return false;
        }

        // Tests the lock by trying to take it: null means that someone else holds it. A lock won
        // here is given up again on return.
        using var probe = DataDirectoryLock.TryTake(dir);
        return probe == null;
    }

    /// <summary>
    /// Polls about every 20 ms and asks once more after the limit, so a condition that came true
    /// during the last wait still counts. With a limit of zero it is still asked once.
    /// </summary>
    private static bool Until(Func<bool> condition, TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            WaitFor(TimeSpan.FromMilliseconds(20));
        }

        return condition();
    }

    private static void WaitFor(TimeSpan t) => Thread.Sleep(t);

    private static void SetMode(string dir, UnixFileMode mode)
    {
        // Unix modes do not exist on Windows, where SetUnixFileMode throws, so the call is left
        // out there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, mode);
        }
    }
}
