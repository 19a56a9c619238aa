/*
 * Exercises a store of integer preferences against real files: what it writes, how it recovers
 * from damaged content, and what remains after a refused write or a killed process. Most checks
 * write through one store and then open another on the same path, so that the answer comes from
 * disk and not from the first store's memory. The kill tests share KillRounds, which runs a
 * separate probe process and passes the reopened store to a check. Tests about failing or counted
 * writes pass in a RefusingDisk as the writer.
 */
using System.Diagnostics;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;
using Rollway.Engine.Tests.Device;

namespace Rollway.Engine.Tests.Prefs;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-prefs-").FullName;

    private string File_ => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_reopen_missing_keys_read_as_zero_and_a_wipe_removes_everything()
    {
        var store = new FilePreferenceStore(File_);
        Assert.Equal(0, store.GetInt("TotalPoints"));
        Assert.Equal(7, store.GetInt("tutoshow", 7));
        store.SetInt("TotalPoints", 500);
        store.SetInt("car3", 1);
        store.SetInt("Negative", int.MinValue);

        // The first store is neither closed nor flushed, so this passes only if each SetInt has
        // reached the disk by the time it returns.
        var again = new FilePreferenceStore(File_);
        Assert.Equal(500, again.GetInt("TotalPoints"));
        Assert.Equal(1, again.GetInt("car3"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        Assert.Equal(0, again.GetInt("totalpoints")); // keys are case-sensitive

        again.DeleteAll();
        Assert.Empty(new FilePreferenceStore(File_).Snapshot());
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void The_file_is_one_indented_object_with_its_keys_in_ordinal_order_and_odd_keys_read_back()
    {
        var store = new FilePreferenceStore(File_);
        // The keys go in as b, B, say and must come out as B, b, say, because ordinal order
        // compares character codes: 66 for B, 98 for b, 115 for s.
        store.Batch(() =>
        {
            store.SetInt("b", 2);
            store.SetInt("B", -1);
            store.SetInt("say \"hi\"", int.MaxValue);
        });

        var nl = Environment.NewLine;
        Assert.Equal($"{{{nl}  \"B\": -1,{nl}  \"b\": 2,{nl}  \"say \\u0022hi\\u0022\": 2147483647{nl}}}", File.ReadAllText(File_));
        Assert.Equal(int.MaxValue, new FilePreferenceStore(File_).GetInt("say \"hi\""));
    }

    /// <summary>
    /// The cases are text that is no JSON, an object cut off before its closing brace, valid JSON
    /// that is an array instead of an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("{\"TotalPoints\": 5")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_a_fresh_store(string content)
    {
        File.WriteAllText(File_, content);
        var log = new GameLog();
        var store = new FilePreferenceStore(File_, log);

        Assert.Empty(store.Snapshot());
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath!));
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(store.DamagedCopyPath!, StringComparison.Ordinal));
        // The empty object is already on disk before any value is set, so opening the store does
        // the replacing.
        Assert.Equal("{}", File.ReadAllText(File_).Trim());

        store.SetInt("FirstTime", 1);
        Assert.Equal(1, new FilePreferenceStore(File_).GetInt("FirstTime"));
    }

    [Fact]
    public void Values_that_are_not_whole_numbers_are_dropped_and_the_rest_kept()
    {
        // Two of the four values, a string and a fraction, cannot be read as integers; 900 and 1
        // must survive next to them.
        File.WriteAllText(File_, """{"TotalPoints": 900, "SoundControl": "on", "Controls": 1.5, "car1": 1}""");
        var log = new GameLog();
        var store = new FilePreferenceStore(File_, log);
        Assert.Equal(900, store.GetInt("TotalPoints"));
        Assert.Equal(1, store.GetInt("car1"));
        Assert.Equal(0, store.GetInt("SoundControl"));
        Assert.Equal(0, store.GetInt("Controls"));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("\"SoundControl\"", StringComparison.Ordinal));
        // Two dropped values still give a single warning, and its wording must differ from the one
        // for a file replaced as a whole.
        var warning = Assert.Single(log.Recent, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains("the others kept", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("fresh", warning, StringComparison.Ordinal);
        Assert.Equal(900, new FilePreferenceStore(File_).GetInt("TotalPoints"));
    }

    [Fact]
    public void A_process_killed_right_after_a_write_loses_nothing_it_reported() =>
        KillRounds(batch: false, (round, reported, after) =>
        {
            // The stored counter may be ahead of the reported one, since the process can finish
            // another write between its last line read here and its death.
            var counter = after.GetInt("counter");
            Assert.True(counter >= reported, $"round {round}: reported {reported}, stored {counter}");
            // Without a batch a kill can land between the two keys, so mirror may lag one step:
            // with counter 12 it may be -12 or -11.
            Assert.InRange(after.GetInt("mirror"), -counter, -(counter - 1));
        });

    [Fact]
    public void A_process_killed_at_any_moment_keeps_a_batch_whole_or_not_at_all() =>
        KillRounds(batch: true, (round, reported, after) =>
        {
            var counter = after.GetInt("counter");
            Assert.True(counter >= reported, $"round {round}: reported {reported}, stored {counter}");
            // Here no lag is allowed: with counter 12 mirror must be -12, as both keys change in
            // one write.
            Assert.Equal(-counter, after.GetInt("mirror"));
        });

    /// <summary>Kills the store probe at random moments and checks what survived each kill.</summary>
    private void KillRounds(bool batch, Action<int, int, FilePreferenceStore> check)
    {
        // The probe is started from the test's own output folder, so it has to be built into it;
        // the assertion names the path if it is absent.
        var probe = Path.Combine(AppContext.BaseDirectory, "Rollway.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"missing {probe}");
        // The fixed seed repeats the same series of thresholds, though the exact instant of each
        // kill still depends on process timing.
        var rnd = new Random(5);
        for (var round = 0; round < 6; round++)
        {
            // The file carries over between rounds, so each threshold counts from the stored
            // value: with 40 stored, the kill comes after a reported 45 to 99.
            var before = new FilePreferenceStore(File_).GetInt("counter");
            var killAfter = before + rnd.Next(5, 60);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(File_);
            if (batch)
            {
                psi.ArgumentList.Add("batch");
            }

            using var p = Process.Start(psi)!;
            var reported = before;
            // ReadLine waits for the next line and returns null once the probe closes its output,
            // so the loop also ends if the probe exits by itself.
            while (p.StandardOutput.ReadLine() is { } line)
            {
                reported = int.Parse(line["wrote ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                if (reported >= killAfter)
                {
                    p.Kill();
                    break;
                }
            }

            // Kill does not wait for the process to be gone; reopening the file earlier could
            // overlap with the probe's last write.
            p.WaitForExit();
            var log = new GameLog();
            var after = new FilePreferenceStore(File_, log);
            Assert.Empty(log.Recent); // never a damaged file
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp")); // a cut-short write leaves nothing behind once reopened
            check(round, reported, after);
        }
    }

    /// <summary>
    /// UnauthorizedAccessException does not derive from IOException, so a store that caught only
    /// the latter would fail the third case. The first item just labels the case in a failure
    /// message.
    /// </summary>
    public static TheoryData<string, Exception> Refusals() => new()
    {
        { "a full disk", new IOException("No space left on device") },
        { "a read-only folder", new IOException("Read-only file system") },
        { "no permission", new UnauthorizedAccessException("Access to the path is denied.") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_write_the_disk_refuses_keeps_memory_says_so_once_and_is_tried_again_at_the_next_change(string what, Exception refusal)
    {
        var disk = new RefusingDisk { Refusal = refusal };
        var log = new GameLog();
        var store = new FilePreferenceStore(File_, log, disk);
        store.SetInt("TotalPoints", 500);
        store.SetInt("car1", 1);
        store.Batch(() => store.SetInt("FirstTime", 1));

        Assert.Equal(500, store.GetInt("TotalPoints"));
        Assert.Equal(1, store.GetInt("FirstTime"));
        Assert.NotNull(store.SaveProblem);
        Assert.Contains(File_, store.SaveProblem, StringComparison.Ordinal);
        // Four attempts fail in a row, yet the warning appears once, so a disk that stays full
        // does not flood the log.
        Assert.Single(log.Recent, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        Assert.Equal(4, disk.Calls); // the start and every change tried the disk
        Assert.False(File.Exists(File_), what);

        // The same value again still counts as a change while the disk is behind memory.
        disk.Refusal = null;
        store.SetInt("car1", 1);
        Assert.Null(store.SaveProblem);
        Assert.True(log.Contains($"Progress is saved again in {File_}."));
        // One successful write has to bring the earlier refused values along: TotalPoints and
        // FirstTime were not set again after the disk recovered.
        var reopened = new FilePreferenceStore(File_);
        Assert.Equal(500, reopened.GetInt("TotalPoints"));
        Assert.Equal(1, reopened.GetInt("FirstTime"));
        Assert.Equal(1, reopened.GetInt("car1"));
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_kept_aside_and_the_store_works()
    {
        // A directory at the file's path can neither be read nor overwritten as a file, so it has
        // to be moved away before saving can work.
        Directory.CreateDirectory(File_);
        var log = new GameLog();
        var store = new FilePreferenceStore(File_, log);
        Assert.NotNull(store.DamagedCopyPath);
        Assert.True(Directory.Exists(store.DamagedCopyPath));
        Assert.Null(store.SaveProblem);
        store.SetInt("TotalPoints", 7);
        Assert.Equal(7, new FilePreferenceStore(File_).GetInt("TotalPoints"));
    }

    [Fact]
    public void A_batch_is_one_write_reads_inside_see_its_values_and_a_failing_batch_changes_nothing()
    {
        // With no refusal the writer lets writes through and serves here to count them.
        var disk = new RefusingDisk { Refusal = null };
        var store = new FilePreferenceStore(File_, writer: disk);
        store.SetInt("TotalPoints", 100);
        // Counting starts after the setup, so writes made by opening the store and by the first
        // SetInt do not matter.
        var start = disk.Calls;
        store.Batch(() =>
        {
            store.SetInt("TotalPoints", store.GetInt("TotalPoints") + 400);
            store.Batch(() => store.SetInt("UnlockedLevels", 1)); // joins the outer batch
            Assert.Equal(500, store.GetInt("TotalPoints"));
            store.SetInt("ComValue", 1);
        });
        Assert.Equal(start + 1, disk.Calls);
        Assert.Equal(new Dictionary<string, int> { ["TotalPoints"] = 500, ["UnlockedLevels"] = 1, ["ComValue"] = 1 }, new FilePreferenceStore(File_).Snapshot());

        // The exception must reach the caller, while memory goes back to 500 and the write count
        // stays where the earlier batch left it.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("TotalPoints", 0);
            throw new InvalidOperationException("cut short");
        }));
        Assert.Equal(500, store.GetInt("TotalPoints"));
        Assert.Equal(start + 1, disk.Calls);
    }

    [Fact]
    public void Two_stores_on_one_file_never_trip_over_each_others_temporary_file()
    {
        var a = new FilePreferenceStore(File_);
        var b = new FilePreferenceStore(File_);
        // Each of the two iterations uses its own store, so one store is not called from two
        // threads; what they share is the path.
        Parallel.For(0, 2, k =>
        {
            var s = k == 0 ? a : b;
            for (var i = 0; i < 150; i++)
            {
                s.SetInt($"key{k}", i);
            }
        });
        // Whether both keys survive is left open. What must hold is that neither store ends with a
        // failed save and that the file opens without a log entry.
        Assert.Null(a.SaveProblem);
        Assert.Null(b.SaveProblem);
        var log = new GameLog();
        _ = new FilePreferenceStore(File_, log);
        Assert.Empty(log.Recent);
    }
}
