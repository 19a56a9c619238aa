/*
 * Starts the built game as a separate process for each run, lets it stop by itself after a set
 * number of frames, and judges it from outside by exit code, console output, log and saved
 * screenshot. GameProcess gives each run its own data directory, which is also the working
 * directory, so screenshots and options.json are found by bare name through PathIn. Disposing the
 * run deletes that directory, so files and the log are read inside the using scope.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollway.Desktop.Tests.Window;

/// <summary>The real program in a real window: every scene draws, the window options hold, the harness reports.</summary>
public sealed partial class WindowTests
{
    [WindowTheory]
    [InlineData("Splash")]
    [InlineData("Menu")]
    [InlineData("Game")]
    [InlineData("SecondMode")]
    [InlineData("DerbyMode")]
    public void Every_scene_draws_a_frame_and_the_screenshot_option_saves_it(string scene)
    {
        using var game = new GameProcess().Run("--scene", scene, "--frames", "180", "--screenshot", "shot.png");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{game.Output}");
        var frame = Frame.Load(game.PathIn("shot.png"));
        // No size is given and the fresh data directory holds no options.json, so this is the size
        // the game picks on its own.
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        frame.AssertDrawn(scene);
        Assert.DoesNotContain("Exception", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error:", game.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_menu_comes_up_under_its_loading_screen_with_text_in_the_accent_colour()
    {
        // 180 frames in, the menu's loading screen is up: a dark panel with the title in the warm accent colour.
        using var game = new GameProcess().Run("--scene", "Menu", "--frames", "180", "--screenshot", "menu.png");
        var frame = Frame.Load(game.PathIn("menu.png"));
        frame.AssertDrawn("menu");
        // Red over 200, green 121 to 219 and blue under 90: (240, 170, 40) counts, while white
        // fails on blue and pure red on green.
        var accent = frame.Count((r, g, b) => r > 200 && g is > 120 and < 220 && b < 90);
        Assert.True(accent > 500, $"only {accent} pixels in the accent colour: the title text is missing");
    }

    [WindowTheory]
    [InlineData("800x600", 800, 600)]
    [InlineData("1600x900", 1600, 900)]
    public void The_window_has_the_size_asked_for(string size, int width, int height)
    {
        using var game = new GameProcess().Run("--scene", "Game", "--size", size, "--frames", "180", "--screenshot", "shot.png");
        Assert.Equal(0, game.ExitCode);
        var frame = Frame.Load(game.PathIn("shot.png"));
        Assert.Equal((width, height), (frame.Width, frame.Height));
        frame.AssertDrawn(size);
    }

    [WindowFact]
    public void Fullscreen_draws_over_the_whole_monitor()
    {
        using var game = new GameProcess().Run("--scene", "Game", "--size", "640x480", "--fullscreen", "--frames", "180", "--screenshot", "full.png");
        Assert.Equal(0, game.ExitCode);
        var frame = Frame.Load(game.PathIn("full.png"));
        // The monitor's size is not known here, so the frame only has to exceed the 640x480 asked
        // for in both directions.
        Assert.True(frame.Width > 640 && frame.Height > 480, $"a fullscreen frame of {frame.Width}x{frame.Height}");
        frame.AssertDrawn("fullscreen");
    }

    [WindowFact]
    public void The_timing_option_reports_frame_times_and_allocations_and_the_log_mentions_sound_at_most_once()
    {
        using var game = new GameProcess().Run("--scene", "Game", "--frames", "120", "--timing");
        Assert.Equal(0, game.ExitCode);
        var m = TimingLine().Match(game.Output);
        Assert.True(m.Success, $"no timing line in:\n{game.Output}");
        // Invariant culture reads 16.7 the same on a machine whose decimal sign is a comma.
        double N(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.True(N("median") > 0 && N("p99") >= N("median"), m.Value);
        Assert.True(N("bytes") >= 0, m.Value);

        // Where no audio device opens the game says so once; raylib's own complaint is not repeated.
        var log = game.Log;
        // Log is empty when no log file was written, and both checks then pass.
        Assert.True(Regex.Count(log, "No audio device") <= 1, log);
        Assert.DoesNotContain("AUDIO: Failed", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_window_not_timed_holds_to_the_frame_cap()
    {
        // The frame loop paces itself to the monitor's rate (60 frames a second where it cannot be told): 180
        // more frames take about three seconds at it, whatever else the two runs cost (the longer run goes
        // first and pays for the colder start).
        double Seconds(int frames)
        {
            // The clock covers process start and shutdown as well; the subtraction below takes out
            // what the two runs have in common.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var game = new GameProcess().Run("--scene", "Menu", "--frames", frames.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.ExitCode == 0, game.Output);
            return clock.Elapsed.TotalSeconds;
        }

        // Operands are evaluated left to right, which is what puts the longer run first. At 60
        // frames a second the extra 180 take 3.0 s; the limit of 2.4 s corresponds to 75 a second.
        var extra = Seconds(210) - Seconds(30);
        Assert.True(extra >= 2.4, $"180 more frames took {extra:0.00} s: the cap is not held");
    }

    /// <summary>
    /// The dot does not match a line break, so the figures must all stand on one output line, in
    /// this order.
    /// </summary>
    [GeneratedRegex(@"frame median (?<median>[\d.]+) ms, 99th percentile (?<p99>[\d.]+) ms.*managed allocations (?<bytes>[\d.]+) bytes per frame")]
    private static partial Regex TimingLine();
}

public sealed class WindowOptionsTests
{
    [WindowFact]
    public void The_window_takes_the_size_stored_in_the_options_unless_the_command_line_gives_one()
    {
        const string options = "{\"windowWidth\": 1024, \"windowHeight\": 576}";
        using (var game = new GameProcess())
        {
            // The constructor has already made the directory, and the file must be there before
            // Run starts the program that reads it.
            File.WriteAllText(game.PathIn("options.json"), options);
            game.Run("--scene", "Menu", "--frames", "90");
            Assert.True(game.ExitCode == 0, game.Output);
            Assert.Contains("The window is 1024x576, as the settings ask.", game.Output, StringComparison.Ordinal);
        }

        using (var given = new GameProcess())
        {
            File.WriteAllText(given.PathIn("options.json"), options);
            given.Run("--scene", "Menu", "--frames", "90", "--size", "800x600");
            Assert.DoesNotContain("as the settings ask", given.Output, StringComparison.Ordinal);
        }
    }
}
