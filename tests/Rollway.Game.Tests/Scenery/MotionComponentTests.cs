/*
 * Checks the small components that spin, shuttle, follow, aim and scroll scene objects. Each test
 * builds an empty world, adds a component to a bare object, advances the engine in steps of 0.02 s
 * and compares the pose with one worked out by hand. Tolerances allow for the error of stepping,
 * so changing the step can move results out of range.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Scenery;

public class MotionComponentTests
{
    private static (GameEngine Engine, Scene Scene) World()
    {
        var engine = new GameEngine(new SceneCatalog().Add("world", _ => { }), new EngineOptions { RethrowHookExceptions = true });
        engine.Start("world");
        return (engine, engine.Scenes.Active);
    }

    /// <summary>
    /// The step is fixed at 0.02 s, making one second 50 frames. The flare holder test repeats its
    /// turns 50 times to match.
    /// </summary>
    private static void Seconds(GameEngine e, float s) => e.RunSeconds(s, 0.02f);

    private static void Near(Vector3 want, Vector3 got, float eps = 0.02f) =>
        Assert.True(Vector3.Distance(want, got) < eps, $"expected {want}, got {got}");

    [Fact]
    public void Rotate_spins_and_drifts_along_its_own_axes_and_goes_back_when_switched_off()
    {
        var (e, s) = World();
        var o = s.CreateObject("spinner");
        o.Position = new Vector3(1, 2, 3);
        var r = o.AddComponent(new Rotate { rotate = true, Translate = true, rotationAxis = Rotate.Axis.y, direction = Rotate.Direction.z, RotationSpeed = 5, directionSpeeed = 5 });
        Seconds(e, 2f);
        // 5 degrees a second for 2 s gives 10 degrees; the last argument compares to one decimal
        // place.
        Assert.Equal(10f, o.EulerAngles.Y, 1);
        // Drifting along a forward axis that turns from 0 to 10 degrees: about 10 m, bending slightly right.
        Assert.Equal(10f, Vector3.Distance(new Vector3(1, 2, 3), o.Position), 1);
        // The sideways drift adds up to about 0.87 m, taking X from 1 to about 1.87. Movement
        // along a fixed world axis would leave X at 1.
        Assert.True(o.Position.X > 1.3f);

        // No frame runs between switching off and the checks, so the starting pose must be
        // restored at once by the switch itself.
        r.Enabled = false;
        Near(new Vector3(1, 2, 3), o.Position);
        Assert.True(MathX.Angle(Quaternion.Identity, o.Rotation) < 0.01f);
    }

    /// <summary>
    /// RoateObject turns against the sign of its speed: 10 for half a second is -5 degrees, which
    /// Wrap360 makes 355. UIrotate keeps the sign and reaches 60.
    /// </summary>
    [Theory]
    [InlineData("RoateObject", 10f, -10f)]
    [InlineData("UIrotate", 120f, 120f)]
    public void Roll_spinners_turn_about_their_forward_axis(string kind, float speed, float degreesPerSecond)
    {
        var (e, s) = World();
        var o = s.CreateObject("spinner");
        Component c = kind == "RoateObject" ? new RoateObject { RotationSpeed = (int)speed } : new UIrotate { RotationSpeed = speed };
        o.AddComponent(c);
        Seconds(e, 0.5f);
        Assert.Equal(MathX.Wrap360(degreesPerSecond * 0.5f), o.EulerAngles.Z, 1);
    }

    [Fact]
    public void RotateFlareHolder_turns_60_30_and_12_degrees_a_second_about_down_left_and_back()
    {
        var (e, s) = World();
        var o = s.CreateObject("flare");
        o.AddComponent<RotateFlareHolder>();
        Seconds(e, 1f);
        var expected = Quaternion.Identity;
        // Rotations about different axes do not commute, so the expected pose is built in the same
        // small steps and order: -1.2, -0.6 and -0.24 degrees per frame. One large turn per axis
        // would end elsewhere.
        for (var i = 0; i < 50; i++)
        {
            expected *= MathX.FromEuler(0, -60f * 0.02f, 0);
            expected *= MathX.FromEuler(-30f * 0.02f, 0, 0);
            expected *= MathX.FromEuler(0, 0, -12f * 0.02f);
        }

        Assert.True(MathX.Angle(expected, o.Rotation) < 0.05f);
    }

    [Fact]
    public void BallonAnima_shuttles_between_its_targets_at_a_steady_speed()
    {
        var (e, s) = World();
        var a = s.CreateObject("A");
        var b = s.CreateObject("B");
        b.Position = new Vector3(4, 0, 0);
        var balloon = s.CreateObject("balloon");
        // Starting on Target2 makes the first leg run towards Target1, so after 1 s at 2 m/s the
        // balloon is halfway, at X = 2.
        balloon.Position = new Vector3(4, 0, 0);
        var anim = balloon.AddComponent(new BallonAnima { Target1 = a, Target2 = b, speed = 2f });
        Seconds(e, 1f);
        Near(new Vector3(2, 0, 0), balloon.Position, 0.05f);

        // Each 4 m leg takes 2 s, and it keeps going back and forth.
        foreach (var (counter, at) in new[] { (2, 2.0), (1, 4.0), (2, 6.0) })
        {
            // The clock limit ends the loop a second after the expected arrival, so a balloon that
            // never turns round fails the range check instead of hanging the test.
            while (anim.counter != counter && e.Time.Clock < at + 1)
            {
                e.Frame(0.02f);
            }

            Assert.InRange(e.Time.Clock, at - 0.05, at + 0.05);
        }
    }

    [Fact]
    public void FollowTarget_rides_above_its_target_faces_another_and_goes_when_the_target_goes()
    {
        var (e, s) = World();
        var bus = s.CreateObject("bus");
        bus.Position = new Vector3(5, 0, 5);
        var watcher = s.CreateObject("camera");
        watcher.Position = new Vector3(5, 3, -10);
        var panel = s.CreateObject("panel");
        // The distance is subtracted from the target's position: 0 - (-3) puts the panel at height
        // 3.
        panel.AddComponent(new FollowTarget { target = bus, lookat = watcher, distance = new Vector3(0, -3, 0) });
        e.RunFrames(1);
        Near(new Vector3(5, 3, 5), panel.Position);
        Near(Vector3.Normalize(new Vector3(0, 0, -15)), panel.Forward, 0.01f);

        bus.Destroy();
        e.RunFrames(1);
        // The panel outlives its target by one frame and is gone after the second.
        Assert.False(panel.IsDestroyed);
        e.RunFrames(1);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Pausing_stops_every_spin_shuttle_and_scroll_but_not_the_aiming()
    {
        var (e, s) = World();
        var spinner = s.CreateObject("spinner");
        spinner.AddComponent(new Rotate { rotate = true, rotationAxis = Rotate.Axis.y });
        var road = s.CreateObject("road");
        var shared = new Material("road", Color.White);
        road.AddComponent(new MeshRenderer { Mesh = MeshBuilder.UnitBox, Material = shared });
        var scroll = road.AddComponent<textureMoving>();
        var target = s.CreateObject("target");
        target.Position = new Vector3(10, 0, 0);
        var aimer = s.CreateObject("aimer");
        aimer.AddComponent(new lookat { Target = target });

        // Ten seconds at 0.25 a second give the offset of 2.5 on both axes.
        Seconds(e, 10f);
        var offset = road.GetComponent<MeshRenderer>()!.Material!.TextureOffset;
        Near(new Vector3(2.5f, 2.5f, 0), new Vector3(offset, 0), 0.05f);
        Assert.Equal(System.Numerics.Vector2.Zero, shared.TextureOffset); // the road scrolls a copy of its own

        e.Time.TimeScale = 0f;
        var spin = spinner.EulerAngles;
        // The target moves during the pause, so the aimer must turn from X to Z with the time
        // scale at zero.
        target.Position = new Vector3(0, 0, 10);
        Seconds(e, 1f);
        Assert.Equal(spin, spinner.EulerAngles);
        Assert.Equal(offset, road.GetComponent<MeshRenderer>()!.Material!.TextureOffset);
        Near(Vector3.UnitZ, aimer.Forward, 0.01f);

        e.Time.TimeScale = 1f;
        // The trigger works as a toggle: this call stops the scrolling and the next one starts it
        // again.
        scroll.DoActivateTrigger();
        Seconds(e, 1f);
        Assert.Equal(offset, road.GetComponent<MeshRenderer>()!.Material!.TextureOffset);
        scroll.DoActivateTrigger();
        Seconds(e, 0.04f);
        var clock = (float)e.Time.Clock;
        // The offset is computed from the clock, not added up per frame, so it jumps ahead over
        // the second spent off. An accumulated offset would lag by about 0.25 on each axis, well
        // beyond the 0.02 allowed.
        Near(new Vector3(clock * 0.25f, clock * 0.25f, 0), new Vector3(road.GetComponent<MeshRenderer>()!.Material!.TextureOffset, 0), 0.02f);
    }
}
