/*
 * Checks how KeptFile reports refused writes and sets aside what it cannot read. Both tests use a
 * temporary directory, a GameLog whose recent lines are counted, and DirectoryDataFiles to reach
 * the disk; RefusingDisk stands between them when writes must fail.
 */
using Rollway.Engine.Device;

namespace Rollway.Engine.Tests.Device;

public sealed class KeptFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-kept-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_refused_write_is_told_once_and_the_next_write_that_lands_says_so()
    {
        var disk = new RefusingDisk();
        var log = new GameLog();
        var file = new KeptFile(new DirectoryDataFiles(_dir, disk), "records.json", "records", log);

        // Both saves fail and return false, yet only one warning is logged, so a game saving again
        // and again on a full disk does not flood its log.
        Assert.False(file.Save("{}"u8));
        Assert.False(file.Save("{}"u8));
        Assert.Single(log.Recent, e => e.Level == LogLevel.Warning && e.Message!.Contains("records cannot be saved", StringComparison.Ordinal));
        Assert.NotNull(file.SaveProblem);
        Assert.False(File.Exists(Path.Combine(_dir, "records.json")));

        // The next successful save clears SaveProblem and logs the recovery, so the state follows
        // the latest attempt.
        disk.Refusal = null;
        Assert.True(file.Save("{\"a\": 1}"u8));
        Assert.Null(file.SaveProblem);
        Assert.Contains(log.Recent, e => e.Message == $"The records are saved again in {_dir}.");
        Assert.Equal("{\"a\": 1}", File.ReadAllText(Path.Combine(_dir, "records.json")));
    }

    [Fact]
    public void A_folder_or_an_oversized_file_in_its_place_is_set_aside_and_not_read()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "options.json"));
        // One byte above the limit is the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(_dir, "records.json"), new byte[DirectoryDataFiles.MaxFileBytes + 1]);
        var files = new DirectoryDataFiles(_dir);
        var log = new GameLog();
        // The parser hands the bytes back unchanged and cannot fail, so null here means that the
        // content was rejected before parsing.
        Assert.Null(new KeptFile(files, "options.json", "options", log).Load(b => b));
        Assert.Null(new KeptFile(files, "records.json", "records", log).Load(b => b));
        Assert.Equal(2, log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message!.Contains("are damaged", StringComparison.Ordinal)));
        Assert.Equal(2, Directory.EnumerateFileSystemEntries(_dir, "*.damaged-*").Count());
        Assert.Throws<ArgumentException>(() => files.PathOf("../elsewhere.json"));
    }
}
