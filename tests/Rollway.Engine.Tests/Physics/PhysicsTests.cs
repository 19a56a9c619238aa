/*
 * Checks the physics world through real scenes: triggers, collisions, layers, forces, constraints,
 * ray casts, and stepping against drawing. World builds and starts a scene, Box and StaticBox fill
 * it, and ContactLog records the hooks its object receives. The scene is built inside the Start
 * call, so variables assigned in the build callback are ready when World returns. Tests then run
 * frames and compare positions, speeds and recorded hooks with values worked out from the setup.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>Records contact and trigger hooks as "hook:other".</summary>
    private sealed class ContactLog : Component
    {
        public List<string> Entries = [];
        /// <summary>
        /// BeginSpeeds, BeginPoints and BeginX grow together, so one index describes the same
        /// collision in all three. Entries also holds other hooks, so its indexes need not match
        /// theirs.
        /// </summary>
        public List<float> BeginSpeeds = [];
        public List<ContactPoint> BeginPoints = [];
        public List<(float Self, float Other)> BeginX = [];

        protected internal override void OnTriggerEnter(Collider other) => Entries.Add("enter:" + other.Owner.Name);

        protected internal override void OnTriggerExit(Collider other) => Entries.Add("exit:" + other.Owner.Name);

        protected internal override void OnCollisionBegin(Collision collision)
        {
            Entries.Add("begin:" + collision.Other.Name);
            BeginSpeeds.Add(collision.RelativeSpeed);
            BeginPoints.Add(collision.Points[0]);
            // Positions are taken inside the hook because the bodies move on afterwards, and the
            // contact point can only be judged against where they were at the touch.
            BeginX.Add((Owner.Position.X, collision.Other.Position.X));
        }

        /// <summary>
        /// Only counted, since it comes once per step and would swamp the list of beginnings and
        /// ends.
        /// </summary>
        protected internal override void OnCollisionContinue(Collision collision) => Continues++;

        protected internal override void OnCollisionEnd(Collision collision) => Entries.Add("end:" + collision.Other.Name);

        public int Continues;
    }

    internal static (GameEngine Engine, Scene Scene) World(Action<Scene> build)
    {
        var engine = TestEngine.Create(("w", build));
        engine.Start("w");
        return (engine, engine.Scenes.Active);
    }

    /// <summary>
    /// Sleeping is off, so a resting box keeps being simulated and its contacts keep being told. A
    /// test about sleep has to build its own body.
    /// </summary>
    internal static RigidBody Box(Scene s, string name, Vector3 at, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        var rb = o.AddComponent(new RigidBody { Mass = mass, UseGravity = gravity, CanSleep = false });
        o.AddComponent(new BoxCollider { Size = size });
        return rb;
    }

    /// <summary>
    /// Without a RigidBody the box is a fixed part of the world. As a trigger it reports overlaps
    /// but does not hold bodies back.
    /// </summary>
    internal static SceneObject StaticBox(Scene s, string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Position = at;
        o.Layer = layer;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_leaves_once_per_pass_and_is_not_slowed()
    {
        ContactLog zoneLog = null!, ballLog = null!;
        RigidBody ball = null!;
        var (engine, _) = World(s =>
        {
            var zone = StaticBox(s, "zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            ball = Box(s, "ball", new Vector3(-4, 0, 0), new Vector3(0.5f), gravity: false);
            ballLog = ball.Owner.AddComponent<ContactLog>();
            ball.Velocity = new Vector3(4, 0, 0);
        });

        // The ball travels from x = -4 to 4. With half sizes 1 and 0.25 it overlaps the zone
        // between -1.25 and 1.25, so it is well clear again by the end.
        engine.RunSeconds(2f);
        Assert.Equal(["enter:ball", "exit:ball"], zoneLog.Entries);
        Assert.Equal(["enter:zone", "exit:zone"], ballLog.Entries);
        Assert.Equal(4f, ball.Velocity.X, 3);

        // Back through it: a second entry, a second exit.
        ball.Velocity = new Vector3(-4, 0, 0);
        // At -4 m/s for 2.5 s it goes from x = 4 to -6, right through the zone once more.
        engine.RunSeconds(2.5f);
        Assert.Equal(["enter:ball", "exit:ball", "enter:ball", "exit:ball"], zoneLog.Entries);
    }

    [Fact]
    public void A_body_at_rest_inside_a_trigger_stays_inside_while_it_sleeps()
    {
        ContactLog log = null!;
        var (engine, _) = World(s =>
        {
            StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            log = StaticBox(s, "zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddComponent<ContactLog>();
            // Built by hand because Box forbids sleeping, which this test depends on.
            var o = s.CreateObject("crate");
            o.Position = new Vector3(0, 0.5f, 0);
            o.AddComponent(new RigidBody { Mass = 10f });
            o.AddComponent(new BoxCollider { Size = Vector3.One });
        });

        engine.RunSeconds(8f);
        Assert.True(engine.Scenes.Active.FindObject("crate")!.GetComponent<RigidBody>()!.IsSleeping);
        // Falling asleep must not look like leaving, nor may the overlap be told a second time.
        Assert.Equal(["enter:crate"], log.Entries);
    }

    [Theory]
    [InlineData(6f, 0f)]   // into a resting body
    [InlineData(5f, -3f)]  // head on
    [InlineData(9f, 2f)]   // catching up
    public void A_new_collision_reports_the_impact_speed_the_bodies_had_and_where_they_touch(float va, float vb)
    {
        ContactLog logA = null!, logB = null!;
        var (engine, _) = World(s =>
        {
            var a = Box(s, "a", new Vector3(-3, 0, 0), Vector3.One, mass: 2f, gravity: false);
            var b = Box(s, "b", new Vector3(0, 0, 0), Vector3.One, mass: 3f, gravity: false);
            a.Velocity = new Vector3(va, 0, 0);
            b.Velocity = new Vector3(vb, 0, 0);
            logA = a.Owner.AddComponent<ContactLog>();
            logB = b.Owner.AddComponent<ContactLog>();
        });

        // The faces start 2 apart and close at va - vb, which is 6, 8 or 7 m/s, so they meet
        // within about a third of a second.
        engine.RunSeconds(1.5f);
        Assert.Equal("begin:b", logA.Entries[0]);
        Assert.Equal("begin:a", logB.Entries[0]);
        // The speed must be the one from before the solver pushed the bodies apart. Both sides
        // report the same positive figure, whichever body was moving.
        Assert.Equal(va - vb, logA.BeginSpeeds[0], 1);
        Assert.Equal(va - vb, logB.BeginSpeeds[0], 1);
        // The faces meet between the two centres; each side's normal points at itself.
        var (aX, bX) = logA.BeginX[0];
        // Each half size is 0.5, so the touching faces lie about 0.5 from either centre; the range
        // leaves 0.1 of slack on each side.
        Assert.InRange(logA.BeginPoints[0].Point.X, aX + 0.4f, bX - 0.4f);
        Assert.True(logA.BeginPoints[0].Normal.X < -0.9f, $"{logA.BeginPoints[0].Normal}");
        Assert.True(logB.BeginPoints[0].Normal.X > 0.9f, $"{logB.BeginPoints[0].Normal}");
    }

    [Fact]
    public void A_collision_continues_every_step_while_resting_and_ends_when_the_bodies_part()
    {
        ContactLog log = null!;
        RigidBody crate = null!;
        var (engine, _) = World(s =>
        {
            log = StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).AddComponent<ContactLog>();
            crate = Box(s, "crate", new Vector3(0, 1, 0), Vector3.One, mass: 5f);
        });

        engine.RunSeconds(1f);
        // The crate drops half a metre and settles well within the second. A bounce that parted
        // the two would show up here as an "end" and another "begin".
        Assert.Equal(["begin:crate"], log.Entries);
        var steps = engine.Scenes.Active.Physics.StepCount;
        var continues = log.Continues;
        engine.RunSeconds(1f);
        // Compared by steps and not frames, because frames and physics steps do not run one to
        // one.
        Assert.Equal(engine.Scenes.Active.Physics.StepCount - steps, log.Continues - continues);
        // As a velocity change this gives 8 m/s upward whatever the mass. After 0.3 s the crate is
        // still in the air, so the end is told and no new beginning follows.
        crate.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        engine.RunSeconds(0.3f);
        Assert.Equal(["begin:crate", "end:crate"], log.Entries);
    }

    /// <summary>A body pushed against a still wall is pushed clear by the solver within each step (told only by
    /// the solver's bits, about one step in five here); a wall that tells of pressed contacts reports the touch
    /// on every step the push lasts.</summary>
    [Fact]
    public void A_body_pressed_against_a_wall_that_tells_of_pressed_contacts_touches_it_every_step()
    {
        ContactLog log = null!;
        RigidBody crate = null!;
        var (engine, scene) = World(s =>
        {
            var wall = StaticBox(s, "wall", new Vector3(1.5f, 0, 0), new Vector3(1, 4, 20));
            var c = wall.GetComponent<BoxCollider>()!;
            c.Friction = 0.05f;
            c.ReportsPressedContacts = true;
            log = wall.AddComponent<ContactLog>();
            crate = Box(s, "crate", new Vector3(0.2f, 0, 0), Vector3.One, mass: 5f, gravity: false);
        });

        var steps = 0;
        var touched = 0;
        for (var f = 0; f < 120; f++)
        {
            // The push is renewed before each frame: 6 m/s² into the wall and 2 along it. In two
            // seconds the slide is at most about 4 m, and the wall reaches 10 m to each side.
            crate.AddForce(new Vector3(6f, 0, 2f), ForceMode.Acceleration);
            var before = scene.Physics.StepCount;
            var seen = log.Continues + log.Entries.Count;
            engine.RunFrames(1);
            // The crate starts 0.3 from the wall and needs about 0.32 s, or 19 frames, to reach
            // it, so the first 30 are left out. Frames without a physics step are skipped as well,
            // since they could report nothing.
            if (f >= 30 && scene.Physics.StepCount > before)
            {
                steps++;
                // A step counts once, however many hooks it raised, so touched can equal steps
                // only if none went by without a report.
                touched += log.Continues + log.Entries.Count > seen ? 1 : 0;
            }
        }

        Assert.Equal(steps, touched);
    }

    [Fact]
    public void Switching_off_a_layer_pair_drops_what_rests_on_it_at_once_and_switching_it_on_again_holds_it()
    {
        RigidBody crate = null!;
        var (engine, scene) = World(s =>
        {
            StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 10);
            StaticBox(s, "floor below", new Vector3(0, -20.5f, 0), new Vector3(20, 1, 20), layer: 0);
            crate = Box(s, "crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 5f);
            crate.Owner.Layer = 8;
        });

        engine.RunSeconds(0.5f);
        Assert.InRange(crate.Owner.Position.Y, 0.45f, 0.55f);

        scene.Physics.IgnoreLayerCollision(8, 10);
        // Asked with the layers the other way round: the pair has no order.
        Assert.True(scene.Physics.GetIgnoreLayerCollision(10, 8));
        engine.RunFrames(6); // 0.1 s: free fall would be 5 cm
        // The crate was resting on the ground, so the existing contact has to go too. Free fall
        // for 0.1 s gives about 1 m/s, and the bound leaves room for a step more or less.
        Assert.True(crate.Velocity.Y < -0.8f, $"falling at {crate.Velocity.Y}");
        engine.RunSeconds(3f);
        // The lower floor's top is at -20, so a crate with half size 0.5 comes to rest at -19.5.
        // The fall takes about two of the three seconds.
        Assert.InRange(crate.Owner.Position.Y, -19.55f, -19.45f);

        // Back on: a crate dropped onto the upper ground lands there.
        scene.Physics.IgnoreLayerCollision(8, 10, false);
        crate.Owner.Position = new Vector3(0, 2f, 0);
        // The speed is cleared along with the move, so the crate starts its new fall from rest.
        crate.Velocity = Vector3.Zero;
        engine.RunSeconds(1.5f);
        Assert.InRange(crate.Owner.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Velocity_changes_and_accelerations_ignore_mass_and_a_change_at_a_point_also_spins()
    {
        RigidBody light = null!, heavy = null!;
        var (engine, _) = World(s =>
        {
            light = Box(s, "light", new Vector3(0, 0, 0), Vector3.One, mass: 1f, gravity: false);
            heavy = Box(s, "heavy", new Vector3(0, 0, 10), Vector3.One, mass: 500f, gravity: false);
        });
        engine.RunFrames(1);

        foreach (var rb in new[] { light, heavy })
        {
            rb.AddForce(new Vector3(0, 0, 500f), ForceMode.Acceleration); // one step of 500 m/s²
            // The velocity changes at the call itself, with no frame run in between. 500 m/s²
            // giving 10 m/s means a step of 0.02 s.
            Assert.Equal(10f, rb.Velocity.Z, 3);
            rb.Velocity = Vector3.Zero;
            // The point lies 0.5 along x from the centre, so the arm crossed with the change is
            // (0, -1.5, 1): a spin about y and z, on top of the full change in velocity.
            rb.AddForceAtPosition(new Vector3(0, 2, 3), rb.Owner.Position + new Vector3(0.5f, 0, 0), ForceMode.VelocityChange);
            Assert.Equal(new Vector3(0, 2, 3), rb.Velocity);
            Assert.True(rb.AngularVelocity.Length() > 1f);
        }

        // A force is newtons over one step: mass matters.
        light.Velocity = heavy.Velocity = Vector3.Zero;
        light.AngularVelocity = heavy.AngularVelocity = Vector3.Zero;
        light.AddForce(new Vector3(100, 0, 0));
        heavy.AddForce(new Vector3(100, 0, 0));
        // 100 N for 0.02 s is 2 newton-seconds: 2 m/s for the 1 kg body and 0.004 m/s for the 500
        // kg one.
        Assert.Equal(2f, light.Velocity.X, 3);
        Assert.Equal(2f / 500f, heavy.Velocity.X, 5);
    }

    [Fact]
    public void Frozen_axes_and_the_kinematic_flag_hold_a_body_while_it_is_pushed()
    {
        RigidBody rb = null!;
        var (engine, _) = World(s =>
        {
            StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            rb = Box(s, "crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 10f);
            rb.Constraints = RigidBodyConstraints.FreezePositionZ;
        });

        // Equal speeds are set along x and z. Only the frozen axis may lose its motion, so x must
        // still advance while z stays at 0.
        rb.Velocity = new Vector3(3, 0, 3);
        engine.RunSeconds(0.5f);
        Assert.Equal(0f, rb.Owner.Position.Z, 3);
        Assert.True(rb.Owner.Position.X > 0.5f);

        rb.Constraints = RigidBodyConstraints.None;
        rb.IsKinematic = true;
        var at = rb.Owner.Position;
        // A velocity change would move a free body of any mass, so standing still here is due to
        // the kinematic flag alone; the speed left from the slide is gone too.
        rb.AddForce(new Vector3(0, 0, 1000), ForceMode.VelocityChange);
        engine.RunSeconds(0.5f);
        Assert.Equal(at, rb.Owner.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Moved by game code while kinematic: it stays where it was put, in the drawing too.
        rb.Owner.Position = new Vector3(5, 3, 5);
        engine.RunSeconds(0.5f);
        Assert.Equal(new Vector3(5, 3, 5), rb.Owner.Position);
        // Released at a height of 3, the crate becomes an ordinary body again and falls 2.5 m in
        // about 0.7 s, well inside the time given.
        rb.IsKinematic = false;
        engine.RunSeconds(1.5f);
        Assert.InRange(rb.Owner.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_collider_and_can_leave_out_a_body_layers_and_triggers()
    {
        RigidBody self = null!;
        var (_, scene) = World(s =>
        {
            StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            StaticBox(s, "shelf", new Vector3(0, 3f, 0), new Vector3(2, 0.2f, 2), layer: 5);
            StaticBox(s, "mist", new Vector3(0, 6f, 0), new Vector3(2, 1f, 2), trigger: true);
            self = Box(s, "self", new Vector3(0, 8f, 0), Vector3.One, gravity: false);
        });
        // Going down from y = 8 the ray meets the tops of mist at 6.5, shelf at 3.1 and ground at
        // 0. Each cast below changes one condition and so changes which of them is nearest.
        var physics = scene.Physics;
        var from = new Vector3(0, 8f, 0);

        Assert.True(physics.Raycast(from, -Vector3.UnitY, 50f, out var hit));
        Assert.Equal("self", hit.Object.Name); // starts inside itself
        // Triggers are passed over unless asked for, so mist does not count and shelf is hit at 8
        // - 3.1 = 4.9.
        Assert.True(physics.Raycast(from, -Vector3.UnitY, 50f, out hit, ignore: self));
        Assert.Equal("shelf", hit.Object.Name);
        Assert.Equal(8f - 3.1f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The mask has every bit set but the fifth, which leaves out the shelf's layer and lets
        // the ray through to the ground.
        Assert.True(physics.Raycast(from, -Vector3.UnitY, 50f, out hit, layerMask: ~(1 << 5), ignore: self));
        Assert.Equal("ground", hit.Object.Name);
        Assert.True(physics.Raycast(from, -Vector3.UnitY, 50f, out hit, hitTriggers: true, ignore: self));
        Assert.Equal("mist", hit.Object.Name);
        // Four units end at y = 4, short of the shelf's top, so there is no hit.
        Assert.False(physics.Raycast(from, -Vector3.UnitY, 4f, out _, ignore: self));
    }

    [Fact]
    public void Bodies_and_box_colliders_added_while_running_make_loose_parts_of_a_child_object()
    {
        SceneObject wheel = null!;
        RigidBody carrier = null!;
        var (engine, scene) = World(s =>
        {
            StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
            carrier = Box(s, "carrier", new Vector3(0, 3f, 0), new Vector3(2, 0.5f, 4), mass: 100f);
            carrier.IsKinematic = true;
            wheel = s.CreateObject("wheel", carrier.Owner);
            wheel.LocalPosition = new Vector3(1.5f, 0, 1.5f);
            var mesh = s.CreateObject("tyre", wheel).AddComponent<Rendering.MeshRenderer>();
            mesh.Mesh = Rendering.MeshBuilder.UnitBox;
            mesh.Owner.LocalScale = new Vector3(0.4f, 1f, 1f);
        });

        engine.RunFrames(2);
        // The order matters for the next check: the wheel's own body exists when the collider is
        // added, so the collider attaches to it and not to the carrier above it in the hierarchy.
        wheel.AddComponent<RigidBody>();
        var box = wheel.AddComponent<BoxCollider>();
        Assert.Same(wheel.GetComponent<RigidBody>(), box.AttachedBody);
        engine.RunSeconds(2f);

        Assert.Same(carrier.Owner, wheel.Parent);
        // The tyre is 0.4 thick and 1 across, so the centre rests at about 0.2 lying flat and 0.5
        // standing.
        Assert.InRange(wheel.Position.Y, 0.15f, 0.55f); // on the ground, on its side or on its edge
        // The wheel keeps its parent, yet its fall must not drag the kinematic carrier along.
        Assert.Equal(3f, carrier.Owner.Position.Y, 3);
        // The carrier and the wheel; the ground has a collider but no RigidBody and is not
        // counted.
        Assert.Equal(2, scene.Physics.Bodies.Count);
    }

    [Fact]
    public void No_steps_while_paused_and_slow_motion_is_drawn_smoothly_between_steps()
    {
        RigidBody rb = null!;
        var (engine, _) = World(s => rb = Box(s, "cube", Vector3.Zero, Vector3.One, gravity: false));
        rb.Velocity = new Vector3(1, 0, 0);
        engine.RunFrames(3);
        var steps = engine.Scenes.Active.Physics.StepCount;

        engine.Time.TimeScale = 0f;
        engine.RunFrames(30);
        // A scale of zero adds no time towards the next step, so thirty frames must leave the
        // count exactly as it was.
        Assert.Equal(steps, engine.Scenes.Active.Physics.StepCount);

        engine.Time.TimeScale = 0.1f;
        var drawn = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
            drawn.Add(rb.Owner.RenderMatrix.Translation.X);
        }

        // One step every twelve frames, yet the drawn position moves every frame by about the same amount.
        var deltas = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToList();
        // At 1 m/s a frame covers 1/60 × 0.1 s, or about 0.00167 m. Without blending between
        // steps, most differences would be 0 and a few 0.02.
        Assert.All(deltas, d => Assert.InRange(d, 0.0012f, 0.0022f));
        // Sixty frames are 0.1 s of scaled time, which is five steps of 0.02 s; one more or less
        // depends on the time left over from before.
        Assert.InRange(engine.Scenes.Active.Physics.StepCount - steps, 4, 6);
    }
}
