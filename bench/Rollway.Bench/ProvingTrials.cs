using System.Globalization;
using Rollway.Engine.Core;
using Rollway.Game.Scenes;

namespace Rollway.Bench;

/// <summary>
/// The proving ground's driving figures, in game time (no wall clock): how long the bus takes to come off a
/// rail it was pressed against at 20 and 60 degrees, and how many full-throttle weaves beside a rail end off
/// the lane. Run with <c>dotnet run -c Release --project bench/Rollway.Bench -- proving</c>.
/// </summary>
internal static class ProvingTrials
{
    public static void Run()
    {
        var engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions { Seed = 1 });
        engine.Start("proving");
        engine.RunFrames(30);
        var trials = DrivingTrials.On(engine);
        var c = CultureInfo.InvariantCulture;

        Console.WriteLine("Rail contact: pedal down against the rail for 2 s, then steer away");
        Console.WriteLine("| angle | speed pressed on the rail | time to free |");
        Console.WriteLine("|---:|---:|---:|");
        foreach (var angle in new[] { 20f, 60f })
        {
            var e = trials.EscapeRail(angle);
            var free = e.Freed ? string.Format(c, "{0:0.00} s", e.SecondsToFree) : string.Format(c, "stuck after {0:0} s", DrivingTrials.GiveUpSeconds);
            Console.WriteLine(string.Format(c, "| {0:0}° | {1:0.0} km/h | {2} |", angle, e.PinnedSpeed, free));
        }

        Console.WriteLine();
        Console.WriteLine("Slalom beside the rail: 3 s full throttle, full lock towards the rail for two half periods, away for one");
        Console.WriteLine("| start speed | half period | heading into the rail | outcome |");
        Console.WriteLine("|---:|---:|---:|---|");
        var runs = trials.SlalomSet();
        foreach (var r in runs)
        {
            Console.WriteLine(string.Format(c, "| {0:0} km/h | {1:0.0} s | {2:0}° | {3} |", r.StartSpeed, r.HalfPeriod, r.Approach, r.Outcome));
        }

        Console.WriteLine(string.Format(c, "Off the course: {0} of {1}", runs.Count(r => r.OffCourse), runs.Count));
    }
}
