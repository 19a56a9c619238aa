using System.Diagnostics;
using System.Globalization;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Desktop.Monkey;

/// <summary>
/// The --soak run: one program plays every mode's levels, one after another, by autopilot, with a turn of the
/// monkey after each, for a length of wall time. Every 30 seconds it writes a row of figures to soak.csv in
/// the data directory: managed heap after a full collection, working set, live scene objects, open file
/// handles and frame times. Figures that keep growing after the first minutes are a leak.
/// </summary>
internal static class SoakRun
{
    public const string CsvHeader = "seconds,heap_mb,working_set_mb,live_objects,open_files,frame_ms_mean,frame_ms_max,frames,events,levels,scene";

    /// <summary>Game seconds an autopilot level may take before the next one starts anyway.</summary>
    public const int LevelFrameLimit = 5 * 60 * 60;

    /// <summary>Monkey events after each level.</summary>
    public const int MonkeyTurn = 1500;

    private static readonly (string Scene, int Levels)[] Modes =
    [
        (GameScenes.Stunt, ModeLevels.Stunt),
        (GameScenes.Race, ModeLevels.Race),
        (GameScenes.Derby, ModeLevels.Derby),
    ];

    public static int Run(Launch launch, TimeSpan length, TimeSpan? every = null)
    {
        launch.Log.EchoToConsole = false;
        var interval = every ?? TimeSpan.FromSeconds(30);
        var flags = launch.Flags();
        var run = new MonkeyRun(MonkeyRun.Headless(launch, flags), launch.Options.Seed ?? 1, Path.Combine(launch.DataDir, "preferences.json"), Console.Out);
        var csvPath = Path.Combine(launch.DataDir, "soak.csv");
        using var csv = new StreamWriter(csvPath, append: false);
        csv.WriteLine(CsvHeader);
        var sw = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        var levels = 0;
        var next = new int[Modes.Length];
        var mode = 0;

        void SampleIfDue()
        {
            if (sw.Elapsed < nextSample)
            {
                return;
            }

            nextSample += interval;
            var row = Sample(run, sw.Elapsed, levels);
            csv.WriteLine(row);
            csv.Flush();
            Console.Out.WriteLine("soak: " + row);
        }

        while (sw.Elapsed < length)
        {
            // A level by autopilot, the modes and their levels in turn.
            var (scene, count) = Modes[mode];
            var level = next[mode];
            next[mode] = (level + 1) % count;
            mode = (mode + 1) % Modes.Length;
            flags.Add(RunFlags.Autopilot);
            run.HandsOff = true;
            run.Load(scene, level);
            run.Frame();
            flags.Remove(RunFlags.Autopilot);
            var shown = 0;
            for (var f = 0; f < LevelFrameLimit && shown < 120 && sw.Elapsed < length; f++)
            {
                run.Frame();
                shown = ResultShowing(run.Engine.Scenes.Active) ? shown + 1 : 0;
                SampleIfDue();
            }

            levels++;

            // Then the monkey.
            run.HandsOff = false;
            for (var e = 0; e < MonkeyTurn && sw.Elapsed < length; e++)
            {
                run.Step();
                SampleIfDue();
            }
        }

        // The last moments, unless a sample has just taken them.
        if (run.FramesTimed > 0)
        {
            nextSample = TimeSpan.Zero;
            SampleIfDue();
        }

        Console.Out.WriteLine(run.Summary(sw.Elapsed));
        Console.Out.WriteLine($"soak: {levels} levels played by autopilot; figures in {csvPath}");
        return run.Invariants.Found.Count == 0 ? 0 : 1;
    }

    /// <summary>A level's complete or fail panel is on screen.</summary>
    private static bool ResultShowing(Scene scene)
    {
        var monitor = scene.FindFirst<RunMonitor>();
        if (monitor == null)
        {
            return false;
        }

        foreach (var o in monitor.Watch)
        {
            if (o is { ActiveInHierarchy: true })
            {
                return true;
            }
        }

        return false;
    }

    private static string Sample(MonkeyRun run, TimeSpan at, int levels)
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        var workingSet = self.WorkingSet64;
        var live = MonkeyInvariants.Count(run.Engine.Scenes.Active) + MonkeyInvariants.Count(run.Engine.Persistent);
        var files = OpenFiles();
        var mean = run.FramesTimed == 0 ? 0 : run.FrameTicks * 1000.0 / Stopwatch.Frequency / run.FramesTimed;
        var max = run.FrameTicksMax * 1000.0 / Stopwatch.Frequency;
        run.FrameTicks = run.FrameTicksMax = run.FramesTimed = 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{at.TotalSeconds:0},{heap / 1048576.0:0.00},{workingSet / 1048576.0:0.0},{live},{files},{mean:0.000},{max:0.00},{run.Frames},{run.Events},{levels},{run.Engine.Scenes.ActiveName}");
    }

    /// <summary>File handles the process holds open (on Linux; -1 where that cannot be read).</summary>
    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
