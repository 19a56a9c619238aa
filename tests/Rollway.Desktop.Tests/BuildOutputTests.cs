using System.Reflection.PortableExecutable;

namespace Rollway.Desktop.Tests;

/// <summary>What a Release build puts next to the program.</summary>
public sealed class BuildOutputTests
{
    /// <summary>
    /// The program and the libraries a run spends its start in carry code compiled for this machine, so a run
    /// (and every test that starts one) does not wait for the JIT.
    /// </summary>
#if DEBUG
    [Theory(Skip = "only Release builds are compiled ahead of time")]
#else
    [Theory]
#endif
    [InlineData("Rollway.dll")]
    [InlineData("Rollway.Engine.dll")]
    [InlineData("Rollway.Game.dll")]
    [InlineData("Jitter2.dll")]
    [InlineData("System.CommandLine.dll")]
    public void A_release_build_ships_ahead_of_time_code(string file)
    {
        using var pe = new PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, file)));
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{file} holds IL only");
    }
}
