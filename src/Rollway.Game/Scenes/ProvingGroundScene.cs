using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>
/// The proving ground, where the buses are tuned (started with --scene proving; no menu leads here): a flat
/// field with a straight, a jump ramp, a banked straight on a loop where two computer drivers lap, a spline ride
/// overhead, a wall to get stuck on (a derby driver keeps trying to drive through it), a rail run fenced like a
/// stunt deck and a barrier slalom. The player's bus drives itself round the jump until a driving key is
/// touched. C changes which bus the camera follows, F switches the camera between far and near, R puts the bus
/// back at the start.
/// </summary>
public static class ProvingGroundScene
{
    private static readonly Material Paint = new("Proving bus paint", new Color(0.95f, 0.62f, 0.08f)) { Gloss = 0.5f };
    private static readonly Material RivalPaintA = new("Rival paint A", new Color(0.15f, 0.45f, 0.85f)) { Gloss = 0.5f };
    private static readonly Material RivalPaintB = new("Rival paint B", new Color(0.8f, 0.15f, 0.2f)) { Gloss = 0.5f };
    private static readonly Material RampPaint = new("Ramp", new Color(0.95f, 0.85f, 0.2f)) { Gloss = 0.2f };
    private static readonly Material WallPaint = new("Wall", new Color(0.78f, 0.3f, 0.22f)) { Gloss = 0.05f };
    private static readonly Material Marker = new("Marker", new Color(1f, 0.5f, 0.1f), ShaderKind.Glow);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Render.Skybox = SceneryKit.Skies[0];
        SceneryKit.Sun(scene, new Vector3(50, 35, 0));

        var level = scene.CreateObject("Level");
        BuildGround(level);
        LevelGeometry.Ramp(level, "Ramp", new Vector3(0, 0, 110), new Vector3(10, 3.2f, 20), material: RampPaint);
        LevelGeometry.Box(level, "Ramp kerb L", new Vector3(-5.4f, 0.3f, 120), new Vector3(0.8f, 0.6f, 20), material: SceneryKit.Concrete);
        LevelGeometry.Box(level, "Ramp kerb R", new Vector3(5.4f, 0.3f, 120), new Vector3(0.8f, 0.6f, 20), material: SceneryKit.Concrete);
        // The banked straight on the computer drivers' loop: 16 m wide, leaning 10 degrees into the field.
        // Its low edge meets the field; at both ends a wedge runs its top down to the ground, so there is no step.
        LevelGeometry.Box(level, "Bank", new Vector3(-190, 0.9f, 65), new Vector3(16, 1, 150), MathX.FromEuler(0, 0, -10), SceneryKit.Asphalt);
        BankEnd(level, "Bank end N", 140f, 152f);
        BankEnd(level, "Bank end S", -10f, -22f);
        LevelGeometry.Box(level, "Wall", new Vector3(220, 2f, 100), new Vector3(1.5f, 4, 60), material: WallPaint);
        SceneryKit.TreeRing(level, new Vector3(-40, 0, 80), 310f, 40);
        BuildRailRun(level);
        BuildSlalom(level);

        // The player's bus and its self-drive round the jump.
        var player = Bus(scene, "Player", new Vector3(0, 0, -80), 0f, Paint);
        player.Owner.Tag = "Player";
        var playerRoute = Route(scene, "PlayerRoute", [new(0, 0, 60), new(0, 0, 250), new(50, 0, 295), new(110, 0, 250), new(110, 0, -60), new(60, 0, -110), new(5, 0, -100)]);
        var autopilot = player.Owner.AddComponent(new AiDriver { Waypoints = playerRoute, TopSpeed = 95f, WaypointPassRadius = 8f });

        // Two computer drivers on their loop.
        var loop = Route(scene, "AiLoop", [new(-100, 0, -60), new(-100, 0, 160), new(-140, 0, 205), new(-184, 0, 165), new(-184, 0, -35), new(-150, 0, -95)]);
        var rivals = new List<VehicleController>();
        // They start one behind the other, so the camera behind the second shows both.
        foreach (var (name, at, paint) in new[] { ("Rival B", new Vector3(-100, 0, -60), RivalPaintB), ("Rival A", new Vector3(-100, 0, -25), RivalPaintA) })
        {
            var rival = Bus(scene, name, at, 0f, paint);
            rival.Owner.Tag = "opponent";
            rival.Owner.AddComponent(new AiDriver { Waypoints = loop, CurrentWaypoint = 1, TopSpeed = 65f, WaypointPassRadius = 7f });
            rivals.Add(rival);
        }

        // A derby driver whose route runs through the wall: it stalls, backs off after a second, tries again.
        var ram = Route(scene, "WallRoute", [new(190, 0, 100), new(260, 0, 100)]);
        var rammer = Bus(scene, "Wall tester", new Vector3(160, 0, 100), 90f, RivalPaintB);
        rammer.Owner.AddComponent(new AiDriver { Waypoints = ram, CurrentWaypoint = 1, TopSpeed = 30f, Derby = true });
        rivals.Add(rammer);

        BuildSplineRide(scene);

        var camera = scene.CreateObject("Camera");
        camera.SetWorldPlacement(new Vector3(0, 4, -88), Quaternion.Identity);
        camera.AddComponent<Camera>();
        var chase = camera.AddComponent(new ChaseCamera { Target = player.Owner, Distance = 8f, Height = 4f });
        camera.AddComponent<SpeedLines>();

        var canvas = UiKit.Canvas(scene, "Canvas");
        var help = UiKit.Label(canvas.Owner, "Help", "ARROWS / WASD DRIVE   SPACE HANDBRAKE   C CAMERA   F NEAR/FAR   R RESET", 20f, UiKit.Text, TextAlign.Left);
        help.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(20, -44), new Vector2(-20, -12));
        var speed = UiKit.Label(canvas.Owner, "Speed", "", 40f, UiKit.Text);
        speed.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-160, 20), new Vector2(160, 70));
        DrivingControls.Build(canvas.Owner);

        scene.CreateObject("Director").AddComponent(new Director
        {
            Player = player,
            Autopilot = autopilot,
            Camera = chase,
            Followed = [player.Owner, .. rivals.Select(r => r.Owner)],
            SpeedLabel = speed,
            Start = player.Owner.Position,
        });
    }

    private static void BuildGround(SceneObject level)
    {
        // Tiles, as a level is built: many boxes on a few static bodies.
        const float tile = 50f;
        for (var x = -300f; x < 300f; x += tile)
        {
            for (var z = -250f; z < 350f; z += tile)
            {
                LevelGeometry.Box(level, "Ground", new Vector3(x + (tile / 2f), -0.5f, z + (tile / 2f)), new Vector3(tile, 1, tile), material: SceneryKit.Grass);
            }
        }

        // Roads drawn on the field (no colliders of their own: the field carries them).
        SceneryKit.Solid(level, "Straight", MeshBuilder.UnitBox, SceneryKit.Asphalt, new Vector3(0, 0.01f, 90), new Vector3(12, 0.02f, 380));
        SceneryKit.Solid(level, "Back straight", MeshBuilder.UnitBox, SceneryKit.Asphalt, new Vector3(110, 0.01f, 95), new Vector3(12, 0.02f, 370));
        SceneryKit.Solid(level, "Loop straight", MeshBuilder.UnitBox, SceneryKit.Asphalt, new Vector3(-100, 0.01f, 50), new Vector3(12, 0.02f, 260));
    }

    /// <summary>Where the rail run lies: a straight lane along +Z, fenced on both sides as a stunt deck is.</summary>
    public const float RailRunX = 170f;

    public const float RailRunStartZ = -235f;

    public const float RailRunLength = 220f;

    /// <summary>Half the lane's width: the rails' inner faces.</summary>
    public const float RailRunHalfWidth = 5f;

    private static void BuildRailRun(SceneObject level)
    {
        var mid = RailRunStartZ + (RailRunLength / 2f);
        SceneryKit.Solid(level, "Rail run", MeshBuilder.UnitBox, CourseLook.Deck, new Vector3(RailRunX, 0.01f, mid), new Vector3(RailRunHalfWidth * 2f, 0.02f, RailRunLength));
        foreach (var side in new[] { -1f, 1f })
        {
            Rail(level, new Vector3(RailRunX + (side * (RailRunHalfWidth + 0.2f)), (CourseBuilder.RailHeight / 2f) - 0.1f, mid), new Vector3(0.4f, CourseBuilder.RailHeight, RailRunLength));
        }
    }

    /// <summary>A 12 m lane with barriers reaching in from alternate sides every 25 m: weave through at speed.</summary>
    private static void BuildSlalom(SceneObject level)
    {
        const float x = 250f;
        const float start = -230f;
        const float length = 200f;
        SceneryKit.Solid(level, "Slalom lane", MeshBuilder.UnitBox, CourseLook.Deck, new Vector3(x, 0.01f, start + (length / 2f)), new Vector3(12f, 0.02f, length));
        foreach (var side in new[] { -1f, 1f })
        {
            Rail(level, new Vector3(x + (side * 6.2f), (CourseBuilder.RailHeight / 2f) - 0.1f, start + (length / 2f)), new Vector3(0.4f, CourseBuilder.RailHeight, length));
        }

        var from = 1f;
        for (var z = start + 30f; z < start + length - 20f; z += 25f)
        {
            Rail(level, new Vector3(x + (from * 3.6f), (CourseBuilder.RailHeight / 2f) - 0.1f, z), new Vector3(4.8f, CourseBuilder.RailHeight, 0.4f));
            from = -from;
        }
    }

    private static void Rail(SceneObject level, Vector3 center, Vector3 size)
    {
        var o = level.Scene.CreateObject("Rail", level);
        o.Position = center;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.UnitBox;
        r.Material = CourseLook.Rail;
        r.IsStatic = true;
        Barriers.AddCollider(o);
    }

    /// <summary>A wedge from the bank's top edge at <paramref name="edgeZ"/> down to the field at <paramref name="groundZ"/>.</summary>
    private static void BankEnd(SceneObject level, string name, float edgeZ, float groundZ)
    {
        var low = new Vector3(-182.03f, 0f, edgeZ);
        var high = new Vector3(-197.8f, 2.78f, edgeZ);
        var highFoot = new Vector3(-197.8f, 0f, edgeZ);
        var farLow = new Vector3(-182.03f, 0f, groundZ);
        var farHigh = new Vector3(-197.8f, 0f, groundZ);
        var o = level.Scene.CreateObject(name, level);
        o.AddComponent(new ConvexCollider { Points = [low, high, highFoot, farLow, farHigh, low + new Vector3(0, -0.01f, 0)] });
        var below = new Vector3(-190f, -1f, (edgeZ + groundZ) / 2f);
        var mesh = new MeshBuilder()
            .Triangle(low, high, farHigh, below)
            .Triangle(low, farHigh, farLow, below)
            .Triangle(high, highFoot, farHigh, new Vector3(-180f, 0.5f, (edgeZ + groundZ) / 2f))
            .Build(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = SceneryKit.Asphalt;
        r.IsStatic = true;
    }

    private static WaypointContainer Route(Scene scene, string name, Vector3[] points)
    {
        var route = scene.CreateObject(name).AddComponent<WaypointContainer>();
        for (var i = 0; i < points.Length; i++)
        {
            var p = scene.CreateObject("Waypoint " + i, route.Owner);
            p.Position = points[i];
            var post = scene.CreateObject("Post", p).AddComponent<MeshRenderer>();
            post.Mesh = MeshBuilder.UnitCylinder;
            post.Material = Marker;
            post.Owner.LocalPosition = new Vector3(0, 0.6f, 0);
            post.Owner.LocalScale = new Vector3(0.35f, 1.2f, 0.35f);
        }

        return route;
    }

    private static VehicleController Bus(Scene scene, string name, Vector3 at, float yaw, Material paint)
    {
        var root = scene.CreateObject(name);
        root.SetWorldPlacement(at, MathX.FromEuler(0, yaw, 0));
        var look = new BusLook(name, 11f, 2.5f, 2.9f, new Color(0.95f, 0.95f, 0.95f));
        BusModel.Build(root, look, paint);
        var positions = BusModel.WheelPositions(look);
        var wheels = new SceneObject?[4];
        for (var i = 0; i < 4; i++)
        {
            wheels[i] = BusModel.Wheel(root, "Wheel " + i, positions[i]);
        }

        var make = VehicleMake.Bus with { BodySize = new Vector3(look.Width, look.Height, look.Length), WheelPositions = positions };
        var controller = VehicleSetup.Add(root, make, wheels);
        BusTemplates.AddSounds(root, controller, EngineCharacter.CityDiesel, player: name == "Player");
        root.AddComponent(new BusSounds { Player = name == "Player" });
        return controller;
    }

    /// <summary>A gondola bus riding an overhead loop, carried by a spline follower.</summary>
    private static void BuildSplineRide(Scene scene)
    {
        var track = scene.CreateObject("Ride").AddComponent(new Spline { Closed = true });
        track.SetPoints([new(40, 8, 20), new(45, 12, 110), new(60, 14, 180), new(80, 10, 150), new(85, 7, 60), new(70, 9, 10)]);
        var length = track.Length;
        for (var d = 0f; d < length; d += 12f)
        {
            var p = track.GetPoint(d);
            SceneryKit.Solid(track.Owner, "Pylon", MeshBuilder.UnitBox, SceneryKit.Concrete, p - new Vector3(0, (p.Y / 2f) + 0.6f, 0), new Vector3(0.4f, p.Y - 1.2f, 0.4f));
        }

        var gondola = scene.CreateObject("Gondola");
        var look = new BusLook("Gondola", 8f, 2.3f, 2.4f, new Color(1f, 0.8f, 0.2f));
        BusModel.Build(gondola, look, RivalPaintA);
        gondola.AddComponent(new RigidBody { Mass = 3000f, IsKinematic = true });
        gondola.AddComponent(new BoxCollider { Center = new Vector3(0, 1.6f, 0), Size = new Vector3(2.3f, 2.4f, 8f) });
        gondola.AddComponent(new SplineFollower { Spline = track, Speed = 9f });
    }

    /// <summary>Hands the bus to the player, moves the camera between buses, shows the speed.</summary>
    private sealed class Director : Component
    {
        public VehicleController Player = null!;
        public AiDriver? Autopilot;
        public ChaseCamera Camera = null!;
        public List<SceneObject> Followed = [];
        public Label? SpeedLabel;
        public Vector3 Start;

        private int _followed;
        private bool _far = true;
        private bool _wasAirborne = true;
        private float _demoClock;
        private int _shownSpeed = -1;

        protected override void OnFrame()
        {
            var input = Input;
            if (Autopilot != null && Autopilot.Enabled && DrivingKeyDown(input))
            {
                Autopilot.Enabled = false;
                Player.UsePlayerInput = true;
                Follow(0);
                Log.Info("proving: the player drives");
            }

            // While nobody drives, the camera shows the jump and then the computer drivers in turn.
            if (Autopilot is { Enabled: true })
            {
                _demoClock += Time.FrameTime;
                var slot = (int)(_demoClock / 16f) % Followed.Count;
                if (slot != _followed)
                {
                    Follow(slot);
                }
            }

            if (input.WasPressed(Key.C))
            {
                Follow((_followed + 1) % Followed.Count);
            }

            if (input.WasPressed(Key.F))
            {
                _far = !_far;
                (Camera.Distance, Camera.Height) = _far ? (8f, 4f) : (2.16f, 1.8f);
            }

            if (input.WasPressed(Key.R) && Player.Body != null)
            {
                Player.Body.Velocity = Vector3.Zero;
                Player.Body.AngularVelocity = Vector3.Zero;
                Player.Owner.SetWorldPlacement(Start + new Vector3(0, 0.5f, 0), Quaternion.Identity);
            }

            var airborne = !Player.IsGrounded;
            if (airborne != _wasAirborne && Time.FrameCount > 30)
            {
                Log.Info($"proving: the bus {(airborne ? "takes off" : "lands")} at frame {Time.FrameCount}, {Player.Speed:0} km/h");
                _wasAirborne = airborne;
            }

            var kmh = (int)MathF.Round(Followed[_followed].GetComponent<VehicleController>()?.Speed ?? 0f);
            if (SpeedLabel != null && kmh != _shownSpeed)
            {
                _shownSpeed = kmh;
                SpeedLabel.Text = NumberText.WithSuffix(kmh, " KM/H");
            }
        }

        private void Follow(int index)
        {
            _followed = index;
            Camera.Target = Followed[index];
            Camera.Snap();

            // The bus the camera follows is heard as the player's own bus would be; the others as rivals.
            for (var i = 0; i < Followed.Count; i++)
            {
                if (Followed[i].GetComponent<VehicleController>()?.EngineSound is { } engine)
                {
                    BusTemplates.HearEngineAs(engine, followed: i == index);
                }
            }
        }

        private static bool DrivingKeyDown(InputState input) =>
            input.IsDown(Key.Up) || input.IsDown(Key.Down) || input.IsDown(Key.Left) || input.IsDown(Key.Right) ||
            input.IsDown(Key.W) || input.IsDown(Key.A) || input.IsDown(Key.S) || input.IsDown(Key.D) || input.IsDown(Key.Space) ||
            input.RightTrigger > 0.1f || input.LeftTrigger > 0.1f || MathF.Abs(input.LeftStick.X) > 0.3f;
    }
}
