/*
 * Builds small scenes with a spline in them and compares positions, tangents and rides along it
 * with hand-worked geometry. Empty supplies a started engine and its active scene for each test.
 * The first test reads curves directly without running a frame, while the second advances the
 * engine and watches a physics body carried along a curve and then released.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Engine.Tests.Physics;

public class SplineTests
{
    private static (GameEngine Engine, Scene Scene) Empty()
    {
        var engine = TestEngine.Create(("s", _ => { }));
        engine.Start("s");
        return (engine, engine.Scenes.Active);
    }

    [Fact]
    public void Positions_along_a_spline_are_metres_along_the_curve_through_every_control_point()
    {
        var (_, scene) = Empty();
        var line = scene.CreateObject("line").AddComponent<Spline>();
        // Distance 7 falls between the points at 4 and 10, so a spline that treated its argument
        // as a point index or an even fraction would not return x = 7.
        line.SetPoints([new(0, 0, 0), new(4, 0, 0), new(10, 0, 0), new(20, 0, 0)]); // uneven spacing
        Assert.Equal(20f, line.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), line.GetPoint(7f)) < 1e-3f);
        Assert.Equal(Vector3.UnitX, line.GetTangent(13f));

        // A quarter circle of radius 10 from its points: a quarter of 2πr, and evenly spaced positions.
        var arc = scene.CreateObject("arc").AddComponent<Spline>();
        // Seven points, 15 degrees apart, run from (0, 0, 10) to (10, 0, 0); the first is the
        // start that the last assertion expects to find raised by 5.
        arc.SetPoints(Enumerable.Range(0, 7).Select(i => new Vector3(10f * MathF.Sin(i * MathF.PI / 12f), 0, 10f * MathF.Cos(i * MathF.PI / 12f))));
        Assert.Equal(5f * MathF.PI, arc.Length, 1);
        var steps = Enumerable.Range(0, 11).Select(i => arc.GetPoint(i * arc.Length / 10f)).ToList();
        var gaps = steps.Zip(steps.Skip(1), Vector3.Distance).ToList();
        Assert.All(gaps, g => Assert.InRange(g, gaps.Average() * 0.98f, gaps.Average() * 1.02f));
        // The 601 samples are about 15.7 / 600 = 0.026 m apart, so a control point lying on the
        // curve has a sample within the 0.03 m allowed.
        Assert.All(arc.Points, p => Assert.Contains(steps.Concat(Enumerable.Range(0, 601).Select(i => arc.GetPoint(i * arc.Length / 600f))), q => Vector3.Distance(p, q) < 0.03f));

        // Moving the spline's object moves the curve.
        arc.Owner.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 10), arc.GetPoint(0f));
    }

    [Fact]
    public void A_follower_carries_a_body_at_its_speed_reports_the_end_once_and_lets_it_fly_on()
    {
        var (engine, scene) = Empty();
        var spline = scene.CreateObject("ride").AddComponent<Spline>();
        spline.SetPoints([new(0, 2, 0), new(0, 4, 20), new(10, 6, 40)]);
        var bus = scene.CreateObject("bus");
        var body = bus.AddComponent(new RigidBody { Mass = 500f, CanSleep = false });
        bus.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 6) });
        // It starts disabled so that the position can be set first; enabling it then places the
        // bus at once, as the check before any frame shows.
        var follower = bus.AddComponent(new SplineFollower { Spline = spline, Speed = 8f, Enabled = false });
        var ends = 0;
        follower.EndReached += () =>
        {
            // Disabling the follower in the handler is what hands the body back to physics,
            // checked below through IsKinematic.
            ends++;
            follower.Enabled = false;
        };

        follower.Position = 0f;
        follower.Enabled = true;
        Assert.Equal(spline.GetPoint(0f), bus.Position);
        engine.RunSeconds(2f);
        Assert.Equal(16f, follower.Position, 2);
        Assert.True(Vector3.Distance(spline.GetPoint(16f), bus.Position) < 0.05f);
        Assert.True(Vector3.Dot(bus.Forward, spline.GetTangent(16f)) > 0.999f);
        Assert.True(body.IsKinematic, "carried, not falling");

        // Eight seconds at 8 m/s would be 64 m, but the ride is only some 43 m long, so the end
        // comes after about 5.4 s and the rest is free flight.
        engine.RunSeconds(6f);
        Assert.Equal(1, ends);
        Assert.True(follower.ReachedEnd);
        Assert.False(body.IsKinematic);
        // Off the end it keeps the ride's speed and falls.
        Assert.True(bus.Position.Z > 40f && bus.Position.Y < 6f, $"{bus.Position}");
        // Gravity changes the vertical speed, so only the horizontal part is compared; it may sit
        // a little under 8 because the ride ends climbing.
        Assert.InRange(new Vector3(body.Velocity.X, 0, body.Velocity.Z).Length(), 7f, 8.5f);
    }
}
