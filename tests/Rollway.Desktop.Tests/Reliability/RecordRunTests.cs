/*
 * Plays one level twice on autopilot as two processes that share a data directory, then reads the
 * record and ghost files they leave. The second run must build on what the first one saved.
 */
using System.Text.Json;

namespace Rollway.Desktop.Tests.Reliability;

public sealed class RecordRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-records-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_autopilot_runs_of_a_stunt_level_keep_one_best_time_and_a_ghost_of_it()
    {
        string[] options = ["--scene", "Game", "--level", "0", "--autopilot", "--frames", "6000"];
        var first = HeadlessGame.Run(_dir, options);
        Assert.Equal(0, first.ExitCode);
        var second = HeadlessGame.Run(_dir, options);
        Assert.Equal(0, second.ExitCode);

        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "records.json")));
        // Both runs must land under one level entry; Single fails on none as well as on two.
        var level = Assert.Single(records.RootElement.GetProperty("levels").EnumerateObject());
        Assert.Equal("stunt-01", level.Name);
        // Two runs show that the second process read the first one's record and added to it
        // instead of starting over.
        Assert.Equal(2, level.Value.GetProperty("runs").GetInt32());
        var best = level.Value.GetProperty("best").GetDouble();
        Assert.InRange(best, 10, 60);
        Assert.Contains(second.Lines, l => l.Contains("Stunt level 1 finished in", StringComparison.Ordinal));

        var ghost = new FileInfo(Path.Combine(_dir, "ghost-stunt-01.bin"));
        Assert.True(ghost.Exists);
        Assert.InRange(ghost.Length, 500, 8 * 1024);
    }
}
