using System.Diagnostics;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Prefs;

namespace Rollway.Engine.Tests.Prefs;

public sealed class FilePreferenceStoreTests : IDisposable
{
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

        var again = new FilePreferenceStore(File_);
        Assert.Equal(500, again.GetInt("TotalPoints"));
        Assert.Equal(1, again.GetInt("car3"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        Assert.Equal(0, again.GetInt("totalpoints")); // keys are case-sensitive

        again.DeleteAll();
        Assert.Empty(new FilePreferenceStore(File_).Snapshot());
        Assert.False(File.Exists(File_ + ".tmp"));
    }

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
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains(store.DamagedCopyPath!, StringComparison.Ordinal) && e.Message.Contains("fresh", StringComparison.Ordinal));
        Assert.Equal("{}", File.ReadAllText(File_).Trim());

        store.SetInt("FirstTime", 1);
        Assert.Equal(1, new FilePreferenceStore(File_).GetInt("FirstTime"));
    }

    [Fact]
    public void Values_that_are_not_whole_numbers_are_dropped_and_the_rest_kept()
    {
        File.WriteAllText(File_, """{"TotalPoints": 900, "SoundControl": "on", "Controls": 1.5, "car1": 1}""");
        var log = new GameLog();
        var store = new FilePreferenceStore(File_, log);
        Assert.Equal(900, store.GetInt("TotalPoints"));
        Assert.Equal(1, store.GetInt("car1"));
        Assert.Equal(0, store.GetInt("SoundControl"));
        Assert.Equal(0, store.GetInt("Controls"));
        Assert.NotNull(store.DamagedCopyPath);
        Assert.Contains(log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("\"SoundControl\"", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Recent, e => e.Message.Contains("fresh", StringComparison.Ordinal));
        Assert.Equal(900, new FilePreferenceStore(File_).GetInt("TotalPoints"));
    }

    [Fact]
    public void A_process_killed_right_after_a_write_loses_nothing_it_reported()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Rollway.StoreProbe.dll");
        Assert.True(File.Exists(probe), $"missing {probe}");
        var rnd = new Random(5);
        for (var round = 0; round < 6; round++)
        {
            var before = new FilePreferenceStore(File_).GetInt("counter");
            var killAfter = before + rnd.Next(5, 60);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(File_);
            using var p = Process.Start(psi)!;
            var reported = before;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                reported = int.Parse(line["wrote ".Length..], System.Globalization.CultureInfo.InvariantCulture);
                if (reported >= killAfter)
                {
                    p.Kill();
                    break;
                }
            }

            p.WaitForExit();
            var log = new GameLog();
            var after = new FilePreferenceStore(File_, log);
            Assert.Empty(log.Recent); // never a damaged file
            var counter = after.GetInt("counter");
            Assert.True(counter >= reported, $"round {round}: reported {reported}, stored {counter}");
            Assert.InRange(after.GetInt("mirror"), -counter, -(counter - 1));
        }
    }
}
