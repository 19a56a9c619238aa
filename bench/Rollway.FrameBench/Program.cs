using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Rollway.FrameBench;

/// <summary>
/// The frame-time harness: for each scene and window size, runs the game in a window with fixed 1/60 s steps
/// and uncapped frames, then the bare program drawing as many draw calls and triangles, back to back, and
/// prints both programs' figures and the ratio of their medians.
/// </summary>
internal static class Program
{
    // The splash shows for a fraction of a second (no figures after the warm-up): not timed.
    private static readonly string[] DefaultScenes = ["Menu", "Menu:returning", "Game:0", "Game:11", "SecondMode", "DerbyMode"];
    private static readonly string[] DefaultSizes = ["1280x720", "1920x1080"];

    public static int Main(string[] args)
    {
        if (args.Length == 6 && args[0] == "--bare")
        {
            return BareProgram.Run(Int(args[1]), Int(args[2]), Int(args[3]), Int(args[4]), Int(args[5]));
        }

        var frames = 900;
        string? before = null;
        string? renderScale = null;
        string[] qualities = ["start"];
        var beforeExtra = BeforeLoadingFrames;
        var scenes = DefaultScenes;
        var sizes = DefaultSizes;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = Int(args[i + 1]);
                    break;
                case "--scenes":
                    scenes = args[i + 1].Split(',');
                    break;
                case "--sizes":
                    sizes = args[i + 1].Split(',');
                    break;
                case "--before":
                    before = Path.GetFullPath(args[i + 1]);
                    break;
                case "--render-scale":
                    renderScale = args[i + 1];
                    break;
                case "--before-extra":
                    beforeExtra = Int(args[i + 1]);
                    break;
                case "--quality":
                    qualities = args[i + 1].Split(',');
                    if (qualities.Any(q => QualityLevel(q) == null))
                    {
                        Console.Error.WriteLine($"--quality takes start, full, balanced or fast (several with commas), not '{args[i + 1]}'");
                        return 2;
                    }

                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --frames N, --scenes Menu,Game:11,..., --sizes 1280x720,..., --before PATH/Rollway.dll, --render-scale S|auto, --quality start,full,..., --before-extra N");
                    return 2;
            }
        }

        var table = new StringBuilder();
        table.AppendLine("| scene | size | quality | game median | game p99 | game p99.9 | game max | game cpu/frame | bytes/frame | allocating frames | calls | triangles | bare median | bare p99 | bare cpu/frame | median ratio | cpu ratio |" + (before != null ? " before: median | p99 | max | cpu/frame | median ratio | cpu ratio |" : ""));
        table.AppendLine("|---|---|---|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|" + (before != null ? "--:|--:|--:|--:|--:|--:|" : ""));
        foreach (var size in sizes)
        {
            var (w, h) = (Int(size.Split('x')[0]), Int(size.Split('x')[1]));
            foreach (var scene in scenes)
            {
                foreach (var quality in qualities)
                {
                    var level = QualityLevel(quality)!.Value;

                    // The bare program draws at full resolution: so does the game, unless told otherwise.
                    var game = RunGame(GamePath, scene, level, w, h, frames, "--render-scale", renderScale ?? "1");
                    if (game == null)
                    {
                        table.AppendLine(CultureInfo.InvariantCulture, $"| {scene} | {size} | {quality} | (no figures) |");
                        continue;
                    }

                    var bare = RunBare(w, h, Math.Max(1, game.DrawCalls), Math.Max(2, game.Triangles), frames);
                    var ratio = bare is { Median: > 0 } ? game.Median / bare.Median : double.NaN;
                    var cpuRatio = bare is { CpuMs: > 0 } ? game.CpuMs / bare.CpuMs : double.NaN;
                    var row = string.Create(CultureInfo.InvariantCulture,
                        $"| {scene} | {size} | {quality} | {game.Median:0.00} | {game.P99:0.00} | {game.P999:0.00} | {game.Max:0.00} | {game.CpuMs:0.00} | {game.Bytes:0} | {game.AllocatingFrames} | {game.DrawCalls} | {game.Triangles} | {bare?.Median:0.00} | {bare?.P99:0.00} | {bare?.CpuMs:0.00} | {ratio:0.00}x | {cpuRatio:0.00}x |");
                    if (before != null)
                    {
                        // An older build of the game, run right after: the same machine load for both.
                        // Builds older than the option draw at full resolution when timed; pass it only when asked.
                        var old = renderScale != null
                            ? RunGame(before, scene, level, w, h, frames + beforeExtra, "--render-scale", renderScale)
                            : RunGame(before, scene, level, w, h, frames + beforeExtra);
                        row += old == null ? " (no figures) |" : string.Create(CultureInfo.InvariantCulture,
                            $" {old.Median:0.00} | {old.P99:0.00} | {old.Max:0.00} | {old.CpuMs:0.00} | {(bare is { Median: > 0 } ? old.Median / bare.Median : double.NaN):0.00}x | {(bare is { CpuMs: > 0 } ? old.CpuMs / bare.CpuMs : double.NaN):0.00}x |");
                    }

                    table.AppendLine(row);
                    Console.Error.WriteLine($"{scene} at {size} ({quality}) done");
                }
            }
        }

        Console.WriteLine(table);
        return 0;
    }

    /// <summary>Room for a scene's loading screen (the menu's stays up for seconds), which is timed apart.</summary>
    private const int LoadingFrames = 480;

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The game in a window on a scene ("Game:11" is stunt level 12), with the autopilot driving.</summary>
    private static string GamePath => Path.Combine(AppContext.BaseDirectory, "Rollway.dll");

    /// <summary>
    /// Older builds time in real time, not fixed steps: their menu's loading screen takes more frames. A build
    /// with fixed steps needs none (--before-extra 0): the extra frames would be timed too, and the menu's camera,
    /// turning round the stage, would show other things in them.
    /// </summary>
    private const int BeforeLoadingFrames = 900;

    /// <summary>
    /// The quality a run is timed at: "start" leaves it to the game (a scene started on its own plays at the
    /// balanced level; the menu picks full quality on machines with more than 2.2 GB, and the levels a player
    /// reaches from it are then played at full quality too); the others are the quality table's levels, set as a
    /// player would in the settings. -1 for "start", null for a name that is none of these.
    /// </summary>
    private static int? QualityLevel(string name) => name switch
    {
        "start" => -1,
        "full" => 0,
        "balanced" => 1,
        "fast" => 2,
        _ => null,
    };

    private static Figures? RunGame(string program, string scene, int quality, int w, int h, int frames, params string[] extra)
    {
        var parts = scene.Split(':');
        var data = Path.Combine(Path.GetTempPath(), "rollway-framebench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (quality >= 0)
        {
            // The player's own choice in the settings, which every scene applies when it starts.
            File.WriteAllText(Path.Combine(data, "options.json"), string.Create(CultureInfo.InvariantCulture, $"{{\"Quality\": {quality}}}"));
        }
        var returning = parts.Length > 1 && parts[1] == "returning";
        if (returning)
        {
            // A returning player: the first-run dialogues answered, the tutorial seen, the modes unlocked.
            File.WriteAllText(Path.Combine(data, "preferences.json"),
                "{\"FirstTime\": 1, \"firsttimepolicy\": 1, \"policyshow\": 1, \"tutoshow\": 1, \"modelocks\": 1, \"SoundControl\": 1, \"TotalPoints\": 500}");
        }

        try
        {
            List<string> args = [program, "--scene", parts[0], "--frames", (frames + Figures.WarmUp + LoadingFrames).ToString(CultureInfo.InvariantCulture),
                "--timing", "--autopilot", "--size", $"{w}x{h}", "--data-dir", data, "--seed", "1"];
            if (parts.Length > 1 && !returning)
            {
                args.AddRange(["--level", parts[1]]);
            }

            args.AddRange(extra);

            var output = Run(args);

            // The scene's own line, not its frames behind the loading screen.
            var line = output.Split('\n').FirstOrDefault(l => l.Contains($"timing: {parts[0]} at ", StringComparison.Ordinal));
            return line != null ? Figures.Parse(line) : null;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Figures? RunBare(int w, int h, int calls, int triangles, int frames)
    {
        var output = Run([Path.Combine(AppContext.BaseDirectory, "Rollway.FrameBench.dll"), "--bare", $"{w}", $"{h}", $"{calls}", $"{triangles}", $"{frames}"]);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bare:", StringComparison.Ordinal));
        return line != null ? Figures.Parse(line) : null;
    }

    /// <summary>Runs a child with dotnet, under xvfb-run when this session has no display of its own.</summary>
    private static string Run(List<string> args)
    {
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!display)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }
}
