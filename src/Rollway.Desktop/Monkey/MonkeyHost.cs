using System.Diagnostics;

namespace Rollway.Desktop.Monkey;

/// <summary>The --monkey run: random input over every scene, the broken rules and a summary on the console.</summary>
internal static class MonkeyHost
{
    public static int Run(Launch launch, int events)
    {
        // The log file keeps the game's own lines; the console is for what the monkey found.
        launch.Log.EchoToConsole = false;
        var prefs = Path.Combine(launch.DataDir, "preferences.json");
        var sw = Stopwatch.StartNew();
        var run = new MonkeyRun(MonkeyRun.Headless(launch), launch.Options.Seed ?? 1, prefs, Console.Out);
        if (launch.Options.Verbose)
        {
            run.EventMade = (n, e) => launch.Log.Debug($"monkey event {n} in {run.Engine.Scenes.ActiveName}: {e.What}, then {e.WaitFrames} frames");
        }

        run.Play(events);
        Console.Out.WriteLine(run.Summary(sw.Elapsed));
        return run.Invariants.Found.Count == 0 ? 0 : 1;
    }
}
