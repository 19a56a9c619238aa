using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;

namespace Rollway.Bench;

/// <summary>
/// One fixed step of the game with buses driving on a level of about 2,000 static boxes: the physics-step hooks
/// (vehicles and their computer drivers), the world step with its suspension substeps, and contact dispatch.
/// Each benchmark call is one frame of exactly one fixed step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class PhysicsStepBench
{
    private GameEngine _engine = null!;

    [Params(1, 8, 32)]
    public int Vehicles { get; set; }

    /// <summary>Static boxes in the level.</summary>
    public const int Tiles = 45;

    /// <summary>Contacts solved in a fixed order (the game's setting) or in the solver's fastest order.</summary>
    [Params(true, false)]
    public bool Repeatable { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var catalog = new SceneCatalog().Add("bench", Build);
        _engine = new GameEngine(catalog, new EngineOptions { Seed = 1, RepeatablePhysics = Repeatable });
        _engine.Start("bench");
        _engine.RunSeconds(3f, GameTime.FixedStep); // settled and rolling
    }

    private void Build(Scene scene)
    {
        var level = scene.CreateObject("Level");
        // 45 × 45 floor tiles of 4 × 1 × 4 m, with a kerb stone on every fifth one: 2,025 + 405 boxes.
        var half = Tiles * 4f / 2f;
        for (var i = 0; i < Tiles; i++)
        {
            for (var j = 0; j < Tiles; j++)
            {
                var x = -half + 2f + (i * 4f);
                var z = -half + 2f + (j * 4f);
                LevelGeometry.Box(level, "tile", new Vector3(x, -0.5f, z), new Vector3(4, 1, 4));
                if ((i + j) % 5 == 0 && (Math.Abs(x) > 75f || Math.Abs(z) > 75f))
                {
                    LevelGeometry.Box(level, "kerb", new Vector3(x, 0.15f, z), new Vector3(0.5f, 0.3f, 0.5f));
                }
            }
        }

        // Four square loops, the buses spread round them, each with a computer driver.
        for (var v = 0; v < Vehicles; v++)
        {
            var loop = v % 4;
            var size = 40f + (loop * 14f);
            var route = scene.CreateObject("route " + v).AddComponent<WaypointContainer>();
            Vector3[] corners = [new(-size, 0, -size), new(-size, 0, size), new(size, 0, size), new(size, 0, -size)];
            foreach (var c in corners)
            {
                scene.CreateObject("wp", route.Owner).Position = c;
            }

            // Up to eight buses a loop, evenly round it.
            var along = (v / 4) / 8f * 4f;
            var side = (int)along;
            var start = Vector3.Lerp(corners[side], corners[(side + 1) % 4], 0.2f + (0.6f * (along - side)));
            var bus = scene.CreateObject("bus " + v);
            bus.SetWorldPlacement(start, MathX.FromEuler(0, 90f * side, 0));
            VehicleSetup.Add(bus, VehicleMake.Bus);
            bus.AddComponent(new AiDriver { Waypoints = route, CurrentWaypoint = (side + 1) % 4, TopSpeed = 70f, WaypointPassRadius = 8f });
        }
    }

    [Benchmark]
    public void Step() => _engine.Frame(GameTime.FixedStep);
}
