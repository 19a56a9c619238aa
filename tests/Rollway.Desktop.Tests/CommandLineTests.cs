/*
 * Checks the program's command line at two levels. Most tests call CommandLine.Parse in-process
 * and look at its result, which holds either the options, an error line, or an action the parser
 * carries out itself through InvokeOwnAction. The last test starts the real program without a
 * display, so it also covers the exit code and what reaches the output.
 */
using Rollway.Desktop.Tests.Window;

namespace Rollway.Desktop.Tests;

/// <summary>The program's options: what they set, and the one line a bad one gets.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_sets_what_it_names()
    {
        var shot = Path.Combine(Path.GetTempPath(), "rollway-shot.png");
        // The values sit at the edges of what is accepted: level 0 is valid, the size separator
        // may be a capital X, and -7 is read as the seed's value although it starts with a dash.
        var p = CommandLine.Parse(["--data-dir", "/tmp/d", "--frames", "5", "--scene", "Menu", "--level", "0", "--autopilot",
            "--screenshot", shot, "--size", "800X600", "--fullscreen", "--offline", "--seed", "-7", "--timing", "--verbose", "--render-scale", "0.5"]);
        var o = Assert.IsType<CommandLine>(p.Options);
        Assert.Equal(("/tmp/d", 5, "Menu", 0, shot), (o.DataDir, o.Frames, o.Scene, o.Level, o.Screenshot));
        Assert.Equal((800, 600, -7, "0.5"), (o.Width, o.Height, o.Seed, o.RenderScale));
        Assert.True(o.Autopilot && o.Fullscreen && o.Offline && o.Timing && o.Verbose && !o.Headless);

        // Frames, Seed and DataDir stay null when not given, so later code can tell "not given"
        // from any given value.
        var defaults = Assert.IsType<CommandLine>(CommandLine.Parse([]).Options);
        Assert.Equal((1280, 720, null, null, null), (defaults.Width, defaults.Height, defaults.Frames, defaults.Seed, defaults.DataDir));
        Assert.False(defaults.Verbose);
    }

    /// <summary>
    /// Each row is split at single spaces before the markers are replaced, so "--screenshot ~~"
    /// becomes two arguments, the second made of two blanks. A real space inside a value would
    /// split it into further arguments.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--level -1", "--level")]
    [InlineData("--seed ten", "--seed")]
    [InlineData("--size 1280", "--size")]
    [InlineData("--size 100x100", "--size")]
    [InlineData("--size -1280x720", "--size")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir |", "--data-dir")]
    [InlineData("--data-dir |/etc/hostname", "--data-dir")]
    [InlineData("--screenshot |", "--screenshot")]
    [InlineData("--screenshot ~~", "--screenshot")]
    [InlineData("--screenshot |/tmp", "--screenshot")]
    [InlineData("--screenshot |/tmp/shots/", "--screenshot")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--render-scale 2", "--render-scale")]
    [InlineData("--render-scale |", "--render-scale")]
    public void A_bad_option_is_refused_in_one_line_that_names_it(string args, string named)
    {
        // '|' stands for an empty value and '~' for a blank, so the table can hold them.
        var argv = args.Split(' ').Select(a => a.Replace("|", "", StringComparison.Ordinal).Replace('~', ' ')).ToArray();
        var p = CommandLine.Parse(argv);
        Assert.Null(p.Options);
        // A refused line must not pass for an action of the parser's own, such as the suggestion
        // request tested below.
        Assert.False(p.IsOwnAction);
        Assert.NotNull(p.Error);
        Assert.Contains(named, p.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', p.Error);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var help = CommandLine.Usage();
        foreach (var option in new[] { "--data-dir", "--headless", "--frames", "--scene", "--level", "--autopilot", "--screenshot", "--size", "--fullscreen", "--offline", "--seed", "--timing", "--render-scale", "--show", "--verbose", "--help" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_shell_is_offered_the_scene_names()
    {
        // The 8 is the cursor position in "--scene ", seven characters and a space, so names are
        // asked for right after the blank. They go in as Splash, Menu, Game and must come out
        // sorted.
        var p = CommandLine.Parse(["[suggest:8]", "--scene "], ["Splash", "Menu", "Game"]);
        Assert.True(p.IsOwnAction);
        using var output = new StringWriter();
        Assert.Equal(0, p.InvokeOwnAction(output));
        Assert.Equal(["Game", "Menu", "Splash"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Code 2 marks options that are refused, including a scene name the game lacks. Code 1 marks
    /// valid options that cannot run here because there is no display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "'--bogus'")]
    [InlineData(new[] { "--data-dir", "" }, 2, "--data-dir")]
    [InlineData(new[] { "--screenshot", "", "--frames", "1" }, 2, "--screenshot")]
    [InlineData(new[] { "--scene", "Nowhere", "--headless" }, 2, "Nowhere")]
    [InlineData(new[] { "--scene", "Menu", "--frames", "1" }, 1, "no display: set DISPLAY or use --headless")]
    public void The_program_says_what_is_wrong_in_one_line_and_exits_before_opening_anything(string[] args, int code, string said)
    {
        using var game = new GameProcess { WithoutDisplay = true }.Run(args);
        // Assert.True with a message, so a failure shows the program's output along with the code.
        Assert.True(game.ExitCode == code, $"exit code {game.ExitCode}:\n{game.Output}");
        var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(said, lines[0], StringComparison.Ordinal);
    }
}
