namespace Rollway.Desktop.Tests.Reliability;

/// <summary>The same command line with a seed, run twice as two programs, plays out the same to the millisecond.</summary>
public sealed class SeededRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-seeded-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Game", 0, 6000, "Stunt level 1 finished in")]
    [InlineData("DerbyMode", 0, 32000, "Derby match")] // a whole match of rams and pile-ups, with its hit counts
    public void Two_programs_given_the_same_seed_end_the_same(string scene, int level, int frames, string outcome)
    {
        string[] options = ["--scene", scene, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot", "--seed", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var ends = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            var dir = Path.Combine(_dir, "run" + run);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"SelectedVehicle": 2, "car2": 1}""");
            var game = HeadlessGame.Run(dir, options);
            Assert.Equal(0, game.ExitCode);
            ends.Add(Assert.Single(game.Lines, l => l.Contains(outcome, StringComparison.Ordinal)));
        }

        Assert.Equal(ends[0], ends[1]);
    }
}
