/*
 * Checks that saved files, logs and the browser starter survive hostile conditions: planted links,
 * damaged contents, a full disk, a broken console and a chatty child process. Each test works in a
 * temporary directory of its own, which Dispose deletes with all it holds. Failures are produced
 * either by real files or by RefusingDisk and RefusingConsole, and results are read back from
 * disk, from the log's recent lines or from the notice on screen.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Notifications;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;

namespace Rollway.Engine.Tests.Device;

public sealed class FileSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The link is put first at the names beside the two targets, then at the schedule's own name.
    /// In the last case the link itself must give way, since the victim stays unchanged and yet the
    /// schedule reads back.
    /// </summary>
    [Theory]
    [InlineData("notifications.json.tmp")]
    [InlineData("preferences.json.tmp")]
    [InlineData("notifications.json")]
    public void A_planted_link_is_never_written_through(string linkName)
    {
        var victim = In("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(In(linkName), victim);

        var notes = new LocalNotifications(In("notifications.json"), new GameLog());
        notes.Schedule(new NotificationRequest(1, TimeSpan.FromHours(1), "t", "m"));
        new FilePreferenceStore(In("preferences.json")).SetInt("TotalPoints", 5);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // A second instance reads the schedule from disk, which proves that the write went
        // somewhere real and was not merely skipped because of the link.
        Assert.Single(new LocalNotifications(In("notifications.json")).Scheduled);
    }

    [Fact]
    public void Two_locks_on_one_directory_exclude_each_other_until_the_first_is_let_go()
    {
        // The block's end disposes the first lock. Without that release, the third attempt below
        // would get null just as the second does.
        using (var first = DataDirectoryLock.TryTake(_dir))
        {
            Assert.NotNull(first);
            Assert.True(first!.Held);
            Assert.Null(DataDirectoryLock.TryTake(_dir));
        }

        using var again = DataDirectoryLock.TryTake(_dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_log_is_moved_aside_when_full_and_only_the_last_few_are_kept()
    {
        var path = In("rollway.log");
        using (var log = new GameLog { MaxFileBytes = 400, KeptFiles = 2 })
        {
            log.OpenFile(path);
            // Each message is 22 characters, so 60 of them come to at least 1320 bytes. Three
            // files of 400 hold only 1200, so a fourth would appear if the oldest were not
            // dropped.
            for (var i = 0; i < 60; i++)
            {
                log.Info($"line {i:000} of a long run");
            }
        }

        Assert.False(File.Exists(path + ".3"));
        foreach (var f in new[] { path, path + ".1", path + ".2" })
        {
            // The limit covers the files moved aside as well as the current one, and the lower
            // bound of 1 rules out an empty file left by a move.
            Assert.InRange(new FileInfo(f).Length, 1, 400);
        }

        Assert.Contains("line 059", File.ReadAllText(path), StringComparison.Ordinal);

        // A full log left by an earlier run is moved aside before the new run writes.
        File.WriteAllText(path, new string('x', 400));
        using (var next = new GameLog { MaxFileBytes = 400, KeptFiles = 2 })
        {
            next.OpenFile(path);
            next.Info("a new run");
        }

        // Exactly 400 bytes already counts as full. The old content must arrive in the first kept
        // file untouched, with no line of the new run added to it.
        Assert.Equal(new string('x', 400), File.ReadAllText(path + ".1"));
        Assert.EndsWith("a new run", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_whose_file_and_console_refuse_every_line_never_ends_the_game()
    {
        var console = Console.Error;
        var refusing = new RefusingConsole();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even when an assertion fails. The log is disposed before that, at the end of the
        // try.
        Console.SetError(refusing);
        try
        {
            using var log = new GameLog { EchoToConsole = true };
            // On Linux this device can be opened but answers every write with "no space left", so
            // the failure comes while writing and not at opening.
            log.OpenFile("/dev/full");
            log.Error("first failure");
            log.Error("the failure logged from inside a catch");
            log.Warning("and another");
            Assert.Equal(3, log.Recent.Count);
            Assert.Null(log.FilePath); // the file was given up on
            Assert.Equal(1, refusing.Attempts); // and so was the console, after its first refusal
        }
        finally
        {
            Console.SetError(console);
        }
    }

    /// <summary>
    /// The cases cover a null element, a delay far beyond what TimeSpan can hold (about 9.2e11
    /// seconds), a negative delay, a missing title, an object where a list belongs, and text that
    /// is no JSON.
    /// </summary>
    [Theory]
    [InlineData("[null]")]
    [InlineData("""[{"Id": 1, "Title": "t", "Message": "m", "DelaySeconds": 1e300}]""")]
    [InlineData("""[{"Id": 1, "Title": "t", "Message": "m", "DelaySeconds": -5}]""")]
    [InlineData("""[{"Id": 1, "Title": null, "Message": "m", "DelaySeconds": 5}]""")]
    [InlineData("""{"Id": 1}""")]
    [InlineData("not json")]
    public void A_damaged_reminder_schedule_is_kept_aside_and_the_game_starts_with_none(string content)
    {
        var path = In("notifications.json");
        File.WriteAllText(path, content);
        var log = new GameLog();
        var notes = new LocalNotifications(path, log);
        Assert.Empty(notes.Scheduled);
        Assert.NotNull(notes.DamagedCopyPath);
        Assert.Equal(content, File.ReadAllText(notes.DamagedCopyPath!));
        // Exactly one warning may name the copy, so the player's report leads to the file that was
        // set aside.
        Assert.Single(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(notes.DamagedCopyPath!, StringComparison.Ordinal));

        // Setting the damaged file aside must leave its place usable: a new reminder is saved
        // there and read back by a fresh instance.
        notes.Schedule(new NotificationRequest(1, TimeSpan.FromDays(1), "t", "m"));
        Assert.Single(new LocalNotifications(path).Scheduled);
    }

    [Fact]
    public void A_reminder_schedule_the_disk_refuses_is_reported_not_thrown()
    {
        var notes = new LocalNotifications(In("notifications.json"), new GameLog(), writer: new RefusingDisk());
        notes.Schedule(new NotificationRequest(1, TimeSpan.FromDays(1), "t", "m"));
        // The reminder stays scheduled in memory although the write failed; SaveProblem is how the
        // caller learns that it will not outlast the run.
        Assert.Single(notes.Scheduled);
        Assert.StartsWith("Reminders cannot be saved", notes.SaveProblem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_screen_says_while_it_lasts_that_progress_cannot_be_saved_and_where()
    {
        var disk = new RefusingDisk();
        var store = new FilePreferenceStore(In("preferences.json"), writer: disk);
        var engine = new GameEngine(new SceneCatalog().Add("Empty", _ => { }), new EngineOptions { Preferences = store });
        engine.Start("Empty");
        engine.RunFrames(2);
        // No preference has been set yet, so the refusal must already have come to light while the
        // store was made or the engine started and ran. Inactive objects are searched too, so the
        // notice is found whether or not it is showing.
        var notice = engine.Persistent.FindAll<StorageNotice>(includeInactive: true).Single();
        Assert.Contains(In("preferences.json"), notice.Shown, StringComparison.Ordinal);
        Assert.True(notice.Text!.Owner.ActiveInHierarchy);

        disk.Refusal = null;
        // With the disk accepting writes again, a changed value gives the store something to save,
        // and one frame is enough for the notice to clear its text and hide.
        store.SetInt("TotalPoints", 1);
        engine.RunFrames(1);
        Assert.Null(notice.Shown);
        Assert.False(notice.Text.Owner.ActiveInHierarchy);
    }

    /// <summary>A console nobody can write to any more (a closed pipe, a full disk).</summary>
    private sealed class RefusingConsole : TextWriter
    {
        public int Attempts { get; private set; }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so a refused attempt is included; the test needs this to
            // tell one try from three.
            Attempts++;
            throw new IOException("Broken pipe");
        }
    }
}

public sealed class BrowserLaunchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-browser-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_chatty_browser_starter_can_say_all_it_wants_and_finish()
    {
        // The starter is a shell script that needs Unix execute permission, so on Windows the test
        // ends here without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A starter that prints far more than a pipe holds, gives up when a line cannot be written (as a
        // starter killed by a broken pipe would), and leaves a mark when it got to the end.
        var starter = Path.Combine(_dir, "opener.sh");
        var mark = Path.Combine(_dir, "done");
        // About 50 bytes a line over 4000 turns make some 200 KB on standard output, besides 40 KB
        // on standard error. Either stream, if closed early, ends the script with code 3 or 4
        // before it writes the mark.
        File.WriteAllText(starter, $"#!/bin/sh\ni=0\nwhile [ $i -lt 4000 ]; do echo \"opening $1 try $i of many\" || exit 3; echo \"a warning\" >&2 || exit 4; i=$((i+1)); done\necho \"$1\" > '{mark}'\n");
        File.SetUnixFileMode(starter, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var device = new DeviceServices(new DeviceOptions { LaunchBrowser = true, BrowserCommand = starter, Log = new GameLog() });

        Assert.True(device.OpenUrl("https://example.org/privacy"));
        // Collecting now finalizes whatever OpenUrl left unreferenced. If the reading of the
        // script's output hung on such an object, the pipe would close and the mark would never
        // appear.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(mark) && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }

        Assert.True(File.Exists(mark), "the starter was cut off before its end");
        Assert.Equal("https://example.org/privacy", File.ReadAllText(mark).Trim());
    }
}
