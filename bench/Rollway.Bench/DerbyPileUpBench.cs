using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Prefs;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Bench;

/// <summary>
/// One fixed step of the real derby scene in its busiest arena with every vehicle in one pile-up: the bus
/// held in the middle and all six opponents chasing into it and each other, so every step carries the
/// continuing contacts, the opponents' push rules and their drivers. Health is topped up so nobody is
/// wrecked while it runs. Each benchmark call is one frame of exactly one fixed step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class DerbyPileUpBench
{
    private GameEngine _engine = null!;
    private DerbyModeIGM _manager = null!;

    /// <summary>Contacts solved in a fixed order (the game's setting) or in the solver's fastest order.</summary>
    [Params(true, false)]
    public bool Repeatable { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferenceStore(new Dictionary<string, int>
        {
            [PreferenceKeys.CurrentLevel] = ModeLevels.Derby - 1,
            [PreferenceKeys.SelectedVehicle] = 2,
        });
        _engine = new GameEngine(GameScenes.CreateCatalog(), new EngineOptions { Preferences = prefs, Seed = 1, RepeatablePhysics = Repeatable });
        _engine.Start(GameScenes.Derby);
        _engine.Frame(GameTime.FixedStep);
        _manager = _engine.Scenes.Active.FindFirst<DerbyModeIGM>()!;
        _manager.startTheRace();
        _engine.RunSeconds(4.2f, GameTime.FixedStep);

        // Everyone into one heap in the middle of the arena.
        var bus = _manager.Player!;
        var centre = _manager.spawnPoint!.Position with { X = 0, Z = 0 };
        Place(bus, centre, Quaternion.Identity);
        bus.GetComponent<RigidBody>()!.IsKinematic = true;
        for (var i = 0; i < _manager.AICar.Count; i++)
        {
            var car = _manager.AICar[i];
            var a = i * MathF.Tau / _manager.AICar.Count;
            var at = centre + new Vector3(MathF.Sin(a) * 10f, 0, MathF.Cos(a) * 10f);
            Place(car, at, MathX.LookRotation(centre - at, Vector3.UnitY));
            car.GetComponent<AiDriver>()!.Mode = AiDriverMode.ChasePlayer;
        }

        _drivers = [.. _manager.AICar.Select(c => c.GetComponent<AiDriver>()!)];
        TopUp();
        for (var i = 0; i < 150; i++)
        {
            Step();
        }

        Console.WriteLine($"// opponents pushing the bus after setting up: {Pushing()} of {_manager.AICar.Count}");
    }

    private int Pushing() => _manager.AICar.Count(c => c.GetComponent<aiDerbyScript>()!.PlayerHitting);

    private static void Place(SceneObject o, Vector3 at, Quaternion rotation)
    {
        var body = o.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        o.SetWorldPlacement(at, rotation);
    }

    /// <summary>Keeps the heap alive: nobody runs out of health, nobody breaks off for long.</summary>
    private void TopUp()
    {
        _manager.GameFinished = false;
        _manager.Player!.GetComponent<PlayerDerbyScript>()!.Health = 1_000_000;
        foreach (var car in _manager.AICar)
        {
            car.GetComponent<aiDerbyScript>()!.Health = 1_000_000;
            car.GetComponent<AiDriver>()!.Mode = AiDriverMode.ChasePlayer;
        }
    }

    private int _steps;

    [Benchmark]
    public void Step()
    {
        // Opponents break off a chase when they touch the bus: send them straight back in.
        foreach (var driver in _drivers)
        {
            driver.Mode = AiDriverMode.ChasePlayer;
        }

        _engine.Frame(GameTime.FixedStep);
        if (++_steps % 500 == 0)
        {
            TopUp();
        }
    }

    private AiDriver[] _drivers = [];

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// opponents pushing the bus at the end: {Pushing()} of {_manager.AICar.Count}");
}
