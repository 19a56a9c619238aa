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
    /// speed figures, and its tag and physics layer on every part (the player's bus: "Player" on layer 8).</summary>
    public static VehicleController BuildDriveable(SceneObject root, BusEntry bus, string tag = "Player", int layer = PlayerLayer, Material? livery = null)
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

        var engine = root.Scene.CreateObject("EngineSound", root).AddComponent<SoundSource>();
        engine.Clip = SoundSynth.EngineLoop;
        engine.Loop = true;
        engine.PlayOnStart = true;
        engine.Volume = 0.5f;
        controller.EngineSound = engine;
        root.AddComponent(new BusSounds { Spatial = tag != "Player" });
        if (tag == "Player")
        {
            root.AddComponent<Records.RunStats>();
        }

        return controller;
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
