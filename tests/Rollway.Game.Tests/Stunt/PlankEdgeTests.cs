using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Stunt;

/// <summary>Zigzag planks: a bus crosses the joints to the pads without catching, and one that runs a wheel off
/// an edge does not stay hanging on it with its drive wheels in the air.</summary>
[Collection(StuntCollection.Name)]
public class PlankEdgeTests
{
    private enum Outcome { Through, Off, Hanging }

    /// <summary>Drives straight from the pad of zigzag point <paramref name="plank"/> towards the next pad,
    /// <paramref name="offset"/> metres to the right of the line between them and turned <paramref name="yaw"/>
    /// degrees off it, at a steady part throttle.</summary>
    private static (Outcome Outcome, float MinSpeed) Cross(StuntRun run, int plank, float offset, float yaw, float kmh)
    {
        var path = run.Player.path;
        var pads = Enumerable.Range(0, path.Count - 1).Where(i => path[i].GetComponent<CoursePoint>()!.DriveSpeed == 35f && path[i + 1].GetComponent<CoursePoint>()!.DriveSpeed == 35f).ToList();
        var a = path[pads[plank]].Position;
        var b = path[pads[plank] + 1].Position;
        var line = Vector3.Normalize(new Vector3(b.X - a.X, 0f, b.Z - a.Z));
        var right = Vector3.Cross(line, Vector3.UnitY);
        var heading = Vector3.Transform(line, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        var start = a + (right * offset) - new Vector3(0f, 0.6f, 0f) - (heading * 2f);
        run.M.timer = 999f;
        run.Teleport(start, MathX.LookRotation(heading, Vector3.UnitY));
        run.Body.Velocity = heading * (kmh / 3.6f);
        run.Controller.UsePlayerInput = false;
        var length = Vector3.Distance(a, b);
        var deck = a.Y - 1.2f; // path points stand 1.2 m over the deck; a bus's middle rides at deck height
        var last = start;
        var min = float.MaxValue;
        for (var t = 0f; t < 8f; t += GameHarness.FrameSeconds)
        {
            run.Controller.SetDriverInput(0f, 0.4f, 0f, handbrake: false);
            run.H.Frames(1);
            var p = run.Bus.Position;
            // Fallen well below the deck, or put back on the course after the fall.
            if (Vector3.Distance(p, last) > 5f || p.Y < deck - 2f)
            {
                return (Outcome.Off, min);
            }

            last = p;
            if (Vector3.Dot(p - start, heading) > length + 1f && p.Y > deck - 0.4f)
            {
                return (Outcome.Through, min);
            }

            if (t > 0.3f)
            {
                min = MathF.Min(min, run.Controller.Speed);
            }
        }

        return (Outcome.Hanging, min);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(11, 2)]
    [InlineData(4, 5)]
    public void A_bus_with_its_wheels_on_a_plank_crosses_every_joint_at_speed(int level, int bus)
    {
        var run = new StuntRun(level, bus).StartPlaying();
        run.H.Seconds(1f);
        var planks = run.Player.path.Count(p => p.GetComponent<CoursePoint>()!.DriveSpeed == 35f) - 1;
        foreach (var plank in Enumerable.Range(0, planks))
        {
            foreach (var (offset, yaw) in new[] { (0f, 0f), (-0.5f, 0f), (0.5f, 0f), (0f, -3f), (0f, 3f) })
            {
                var (outcome, min) = Cross(run, plank, offset, yaw, 30f);
                Assert.True(outcome == Outcome.Through && min > 28f, $"plank {plank}, {offset} m, {yaw}°: {outcome}, down to {min:0.0} km/h");
            }
        }
    }

    /// <summary>Runs that leave the bus lying on the plank's edge at a standstill, wheels off one side and the
    /// pedal down: it is put back on the course as after a fall instead of standing there for good.</summary>
    [Theory]
    [InlineData(4, 0, 0.9f, -6f, 20f)]
    [InlineData(4, 3, -0.9f, 6f, 35f)]
    [InlineData(11, 0, 0.9f, -4f, 35f)]
    [InlineData(11, 4, -0.9f, 6f, 35f)]
    public void A_bus_stranded_on_a_plank_edge_is_put_back(int level, int plank, float offset, float yaw, float kmh)
    {
        var run = new StuntRun(level).StartPlaying();
        run.H.Seconds(1f);
        var (outcome, _) = Cross(run, plank, offset, yaw, kmh);
        Assert.Equal(Outcome.Off, outcome);
    }
}
