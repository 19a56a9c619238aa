/*
 * Checks that debug lines are always kept in the log's memory but go to the file and the sinks
 * only when Verbose is set. One test runs with both settings, logs a debug and an info line, then
 * compares all three destinations.
 */
using Rollway.Engine.Device;

namespace Rollway.Engine.Tests.Device;

public sealed class GameLogLevelTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not a directory. OpenFile has to create it, and Dispose checks for
    /// it in case the test failed earlier.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollway-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_reach_the_file_and_the_sinks_only_when_asked_for(bool verbose)
    {
        var path = Path.Combine(_dir, "rollway.log");
        var sunk = new List<LogEntry>();
        using (var log = new GameLog { Verbose = verbose })
        {
            log.OpenFile(path);
            log.AddSink(sunk.Add);
            log.Debug("cam angle change");
            log.Info("Level started");

            // Tests and the host can still see every line kept in memory.
            Assert.True(log.Contains("cam angle change"));
            Assert.Equal(LogLevel.Debug, log.Recent.Single(e => e.Message == "cam angle change").Level);
        }

        // Read after the using block, when the log has been disposed and its file closed. The
        // expected presence of the debug line is simply the value of verbose.
        var file = File.ReadAllText(path);
        Assert.Contains("Level started", file, StringComparison.Ordinal);
        Assert.Equal(verbose, file.Contains("cam angle change", StringComparison.Ordinal));
        Assert.Equal(verbose, sunk.Exists(e => e.Message == "cam angle change"));
        Assert.Contains(sunk, e => e.Message == "Level started");
    }
}
