using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;

namespace Rollway.Game.Race;

/// <summary>A racing livery: which bus it is painted on, its body colour and the colour of its stripes and roof.</summary>
public sealed record Livery(string Name, int Bus, Color Body, Color Stripe);

/// <summary>The buses of the race scene: the player's buses (the catalogue, with the race progress) and the
/// opponents, catalogue buses in liveries of their own, driven by computer drivers.</summary>
public static class RaceBuses
{
    public static readonly IReadOnlyList<Livery> Liveries =
    [
        new("Cobalt Flyer", 2, Color.FromHex(0x2456C8), Color.FromHex(0xF4F1E8)),
        new("Lime Streak", 4, Color.FromHex(0x8BD12E), Color.FromHex(0x1C1C1C)),
        new("Tangerine Dream", 6, Color.FromHex(0xFF7A1A), Color.FromHex(0x22262E)),
        new("Teal Tower", 3, Color.FromHex(0x19A7A0), Color.FromHex(0xF2B01E)),
        new("Violet Storm", 2, Color.FromHex(0x7B3FC4), Color.FromHex(0xFFFFFF)),
    ];

    /// <summary>The player's buses, in catalogue order.</summary>
    public static IEnumerable<Template> Players() =>
        BusCatalog.Buses.Select(b => new Template(b.Name, root =>
        {
            BusTemplates.BuildDriveable(root, b);
            root.AddComponent(new PlayerRaceScript { DstanceFromPoint = 9f });
        }));

    /// <summary>The opponents, one per livery.</summary>
    public static IEnumerable<Template> Opponents() => Liveries.Select(l => new Template(l.Name, root => BuildOpponent(root, l)));

    private static void BuildOpponent(SceneObject root, Livery livery)
    {
        var bus = BusCatalog.Get(livery.Bus);
        var paint = new Material("Livery " + livery.Name, livery.Body, ShaderKind.Paint) { Gloss = 0.8f };
        paint.SetColor("_SpecColor", livery.Body);
        var controller = BusTemplates.BuildDriveable(root, bus, "opponent", RaceModeIGM.OpponentLayer, paint);
        controller.TopSpeed = 140f; // the computer driver's pace sets how fast it goes
        controller.MaxEngineRpm = 5600f;
        Stripes(root, bus, livery);
        root.AddComponent(new AiDriver
        {
            Mode = AiDriverMode.FollowWaypoints,
            WaypointPassRadius = 6f,
            BrakingDeceleration = 4f,
            LookAheadTime = 0.9f,
            Avoidance = true,
            PassingRoom = 4f,
        });
        root.AddComponent(new AiData { carMaterials = [paint] });
    }

    /// <summary>Racing stripes down both sides and a painted roof. The stripes follow the body: a broad one above
    /// the wheel arches and under the windows, a thin one low on the skirt that stops at each arch, and both
    /// break off at the doors.</summary>
    private static void Stripes(SceneObject root, BusEntry bus, Livery livery)
    {
        var look = bus.Look;
        var b = new MeshBuilder().WithColor(livery.Stripe);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * ((look.Width / 2f) + 0.035f);
            var (upper, above, below) = BusModel.PaintRuns(look, side, belowArchTops: false);
            var top = MathF.Min(above + 0.22f, below);
            foreach (var (min, max) in upper)
            {
                b.Box(new Vector3(x, (above + top) / 2f, (min + max) / 2f), new Vector3(0.02f, top - above, max - min));
            }

            foreach (var (min, max) in BusModel.PaintRuns(look, side, belowArchTops: true).Runs)
            {
                b.Box(new Vector3(x, BusModel.Clearance + 0.22f, (min + max) / 2f), new Vector3(0.02f, 0.1f, max - min));
            }
        }

        b.Box(new Vector3(0, BusModel.Clearance + look.Height + 0.02f, 0), new Vector3(look.Width * 0.9f, 0.04f, look.Length * 0.9f));
        var o = root.Scene.CreateObject("Livery", root);
        o.Layer = root.Layer;
        o.Tag = root.Tag;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(livery.Name + " stripes");
        r.Material = SceneryKit.VertexLit;
    }
}
