using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenery;

/// <summary>The driveable buses of the level scenes, made from the one bus catalog so bus indices agree everywhere.</summary>
public static class BusTemplates
{
    /// <summary>Physics of a catalogue bus: its weight, body box and wheel places.</summary>
    public static VehicleMake PhysicsOf(BusEntry bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var look = bus.Look;
        return VehicleMake.Bus with
        {
            Mass = bus.MassKg,
            BodySize = new Vector3(look.Width, look.Height, look.Length),
            WheelPositions = bus.WheelPositions,
            CenterOfMassHeight = look.DoubleDecker ? 1.15f : 0.95f,
        };
    }

    /// <summary>A bus that drives: the catalogue look (or a livery of its own), the vehicle physics with the bus's
    /// speed figures, and its tag and physics layer on every part (the player's bus: "Player" on layer 8). A bus
    /// driven by the computer (<paramref name="opponent"/>, by default any not tagged "Player") has only its engine's sound.</summary>
    public static VehicleController BuildDriveable(SceneObject root, BusEntry bus, string tag = "Player", int layer = PlayerLayer, Material? livery = null, bool? opponent = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var wheels = BusCatalog.BuildVisual(root, bus, livery);
        var controller = VehicleSetup.Add(root, PhysicsOf(bus), wheels);
        controller.TopSpeed = bus.TopSpeedKmh;
        controller.MaxEngineRpm = bus.MaxEngineRpm;
        root.Tag = tag;
        root.Layer = layer;
        foreach (var o in root.SelfAndDescendants())
        {
            o.Layer = layer;
            if (o != root && o.Tag == SceneObject.Untagged)
            {
                o.Tag = tag;
            }
        }

        var player = !(opponent ?? tag != "Player");
        AddSounds(root, controller, EngineOf(bus), player);
        root.AddComponent(new BusSounds { Player = player });
        if (tag == "Player")
        {
            root.AddComponent<Records.RunStats>();
        }

        return controller;
    }

    /// <summary>How a bus's engine sounds: the old ones rattle, the coach runs smooth, the party bus is a loud eight.</summary>
    public static EngineCharacter EngineOf(BusEntry bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        return bus.Index switch
        {
            6 => EngineCharacter.PartyV8,
            _ when bus.Look.Coach => EngineCharacter.Coach,
            _ when bus.IsOld => EngineCharacter.OldDiesel,
            _ => EngineCharacter.CityDiesel,
        };
    }

    /// <summary>
    /// A bus's running sounds: its synthesised engine, heard from where the bus is (the player's close by the
    /// camera at full volume, another bus falling off with distance, panned and Doppler-shifted as it passes);
    /// the player's bus also has its tyres squealing and the wind at speed.
    /// </summary>
    public static void AddSounds(SceneObject root, VehicleController controller, EngineCharacter character, bool player)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(controller);
        var state = new VehicleSoundState();
        controller.SoundState = state;
        // Each bus's cylinders fire a little differently; the same bus the same way every run.
        var seed = 2166136261u;
        foreach (var ch in root.Name)
        {
            seed = (seed ^ ch) * 16777619u;
        }

        controller.EngineSound = Source(root, "EngineSound", EngineSynth.Clip(character, state, seed), 0f, 0f);
        HearEngineAs(controller.EngineSound, followed: player);
        if (player)
        {
            controller.TyreSound = Source(root, "TyreSound", TyreSynth.Clip(state), 0.8f, PlayerNear);
            controller.WindSound = Source(root, "WindSound", WindSynth.Clip(state), 0.7f, PlayerNear);
        }
    }

    /// <summary>
    /// Sets an engine's level and reach: the bus the camera follows (the player's) loud out to the chase
    /// camera's farthest setting, any other bus quieter and falling off beyond a few metres.
    /// </summary>
    public static void HearEngineAs(SoundSource engine, bool followed)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Volume = followed ? 0.8f : 0.7f;
        engine.NearDistance = followed ? PlayerNear : 6f;
    }

    /// <summary>Within this of the camera the player's bus is heard at full volume: the chase camera at its
    /// farthest setting is about 20 m from the bus's middle.</summary>
    private const float PlayerNear = 22f;

    private static SoundSource Source(SceneObject root, string name, SoundClip clip, float volume, float near)
    {
        var s = root.Scene.CreateObject(name, root).AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = true;
        s.PlayOnStart = true;
        s.Volume = volume;
        s.Spatial = true;
        s.NearDistance = near;
        return s;
    }

    /// <summary>The player's bus is on layer 8 (the race turns its collisions with the opponents' layer 10 off).</summary>
    public const int PlayerLayer = 8;

    /// <summary>The stunt buses: each carries the course progress and the spline follower of the rides.</summary>
    public static IEnumerable<Template> Stunt() =>
        BusCatalog.Buses.Select(b => new Template(b.Name, root =>
        {
            BuildDriveable(root, b);
            root.AddComponent(new PlayerScript { DstanceFromPoint = 6f });
            root.AddComponent(new SplineFollower { Enabled = false });
            root.AddComponent<Stunt.StrandedBus>();
            root.AddComponent<Stunt.BusTrace>();
        }));
}
