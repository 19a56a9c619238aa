/*
 * Lets the autopilot drive stunt levels headless and prints what happened, for a person to read:
 * it asserts nothing, so a level left unfinished still passes. Environment variables pick the
 * levels, the bus and the detail. Each level gets its own harness and is stepped in quarter
 * seconds until it finishes or 240 s of game time are up, then gets one summary line.
 */
using Rollway.Game.Scenes;
using Rollway.Platform;
using Xunit.Abstractions;

namespace Rollway.Game.Tests.Stunt;

public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        // A comma-separated list such as 0,4,11, run in that order; a part that is not an integer
        // makes int.Parse throw.
        var levels = (System.Environment.GetEnvironmentVariable("PROBE_LEVELS") ?? "0").Split(',').Select(int.Parse).ToList();
        var bus = int.Parse(System.Environment.GetEnvironmentVariable("PROBE_BUS") ?? "2", System.Globalization.CultureInfo.InvariantCulture);
        var verbose = System.Environment.GetEnvironmentVariable("PROBE_VERBOSE") == "1";
        foreach (var level in levels)
        {
            var h = new GameHarness(new Dictionary<string, int> { ["CurrentLevel"] = level, ["SelectedVehicle"] = bus, ["tutoshow"] = 1 }, flags: new HashSet<string> { "autopilot", "headless" });
            h.Start(GameScenes.Stunt);
            var m = h.Find<IngameManager>();
            var resets = 0;
            // Held in a variable so that the same delegate can be taken off the event after the
            // run; it counts every reset but prints just the first three.
            Action onReset = () =>
            {
                resets++;
                var pl = m.Player!;
                if (resets < 4)
                {
                    output.WriteLine($"  reset at clock={h.Engine.Time.Clock:0.0} pos={pl.Position:0.0} counter={pl.GetComponent<PlayerScript>()!.counter} speed={m.playercarcontroller!.Speed:0} up={pl.Up.Y:0.00}");
                }
            };
            PlayerScript.oldCarDialogControl += onReset;
            var finishedAt = -1f;
            float t = 0;
            for (var s = 0; s < 240 * 4; s++)
            {
                h.Seconds(0.25f);
                t += 0.25f;
                var p = m.Player!;
                var ps = p.GetComponent<PlayerScript>()!;
                var vc = m.playercarcontroller!;
                // Nine rays, three heights by three sides, reach 12 m ahead of a bus slower than 2
                // and name what they hit; its own body is ignored so that no ray ends on it.
                if (verbose && vc.Speed < 2f && m.started && t > 20f)
                {
                    foreach (var hgt in new[] { 0.3f, 0.8f, 1.5f })
                    {
                        foreach (var side in new[] { -1f, 0f, 1f })
                        {
                            var origin = p.TransformPoint(new System.Numerics.Vector3(side * 1.1f, hgt, 0));
                            if (h.Scene.Physics.Raycast(origin, p.Forward, 12f, out var hit, ignore: p.GetComponent<Rollway.Platform.Physics.RigidBody>()))
                            {
                                output.WriteLine($"   ray h={hgt} side={side}: hit {hit.Object.Name} ({hit.Object.Parent?.Name}) at {hit.Distance:0.00} m, scale {hit.Object.LocalScale:0.0} rot {hit.Object.EulerAngles:0}");
                            }
                        }
                    }
                }

                if (verbose && s % 4 == 0)
                {
                    output.WriteLine($"L{level} t={t} pos={p.Position:0.0} speed={vc.Speed:0} counter={ps.counter}/{ps.path.Count} target={ps.Target?.Position:0.0} grounded={vc.GroundedWheels} up={p.Up.Y:0.00}");
                }

                if (m.GameFinished && finishedAt < 0)
                {
                    finishedAt = t;
                    break;
                }
            }

            // The event is static, so a handler left on it would also count the next level's
            // resets.
            PlayerScript.oldCarDialogControl -= onReset;
            var pss = m.Player!.GetComponent<PlayerScript>()!;
            // An unfinished level keeps finishedAt at -1 and so prints -1.0s.
            output.WriteLine($"LEVEL {level}: finished={m.GameFinished} at {finishedAt:0.0}s (play {finishedAt - 15:0.0}s) counter={pss.counter}/{pss.path.Count} resets={resets} timer={m.timer:0}");
        }
    }
}
