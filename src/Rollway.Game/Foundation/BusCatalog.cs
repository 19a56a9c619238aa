using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Scenery;

namespace Rollway.Game.Foundation;

/// <summary>
/// One bus of the game: how it looks, what it costs, where the showroom camera stands for it, its paint and
/// the figures the level scenes drive it with.
/// </summary>
/// <param name="Index">Bus index: the same number names the same bus in the menu and in every level scene.</param>
/// <param name="Name">The name the showroom shows.</param>
/// <param name="Tagline">The line under the name in the showroom.</param>
/// <param name="Look">Body shape and proportions.</param>
/// <param name="Price">Coins to buy it (0: owned from the start).</param>
/// <param name="ShowroomCamera">Where the showroom camera stands, in the frame of the orbiting camera rig
/// (on the rig's line of sight, <see cref="BusCatalog.CameraLine"/>).</param>
/// <param name="Paint">The paint material every copy of the bus shares; its colour is "_SpecColor".</param>
/// <param name="IsOld">Buses 0 and 1: too old for the later stunt levels.</param>
/// <param name="TopSpeedKmh">Top speed in the level scenes, km/h.</param>
/// <param name="MaxEngineRpm">Top engine revolutions (more revolutions, more pull at speed).</param>
/// <param name="MassKg">Mass of the body, kilograms.</param>
public sealed record BusEntry(
    int Index,
    string Name,
    string Tagline,
    BusLook Look,
    int Price,
    Vector3 ShowroomCamera,
    Material Paint,
    bool IsOld,
    float TopSpeedKmh,
    float MaxEngineRpm,
    float MassKg)
{
    /// <summary>Wheel places, front left, front right, rear left, rear right (local to the bus root).</summary>
    public Vector3[] WheelPositions => BusModel.WheelPositions(Look);
}

/// <summary>
/// The one list of buses. The showroom, the prices, the camera places, the paint materials and the level
/// scenes' driveable buses all come from here, so a bus index means the same bus everywhere.
/// </summary>
public static class BusCatalog
{
    /// <summary>The direction from the showroom focus to the camera, in the camera rig's frame: behind and a little above.
    /// The camera looks along it, from a little to the left, so the bus stands right of the menu's panels.</summary>
    public static readonly Vector3 CameraLine = Vector3.Normalize(new Vector3(0f, 0.2f, -1f));

    /// <summary>How far right of the picture's middle the bus stands, as the tangent of the angle.</summary>
    public const float CameraSideways = 0.17f;

    /// <summary>Paint colours the showroom offers.</summary>
    public static readonly IReadOnlyList<Color> PaintColors =
    [
        Color.FromHex(0xF2B01E), Color.FromHex(0xE0362B), Color.FromHex(0x2F7BE0), Color.FromHex(0x33B15A),
        Color.FromHex(0xF4F1E8), Color.FromHex(0x8E44C9), Color.FromHex(0x22262E), Color.FromHex(0xFF7A1A),
    ];

    public static IReadOnlyList<BusEntry> Buses { get; } = CreateBuses();

    public static int Count => Buses.Count;

    public static bool IsValidIndex(int index) => index >= 0 && index < Buses.Count;

    public static BusEntry Get(int index) => Buses[index];

    /// <summary>Showroom copies: the body and the wheels, nothing that drives.</summary>
    public static IReadOnlyList<Template> ShowroomTemplates { get; } =
        [.. Buses.Select(b => new Template(b.Name, root => BuildVisual(root, b)))];

    /// <summary>The camera place for a bus: <paramref name="distance"/> metres back along <see cref="CameraLine"/>, moved left
    /// so the focus shows right of the middle.</summary>
    public static Vector3 CameraAt(float distance) => (CameraLine * distance) - (Vector3.UnitX * distance * CameraSideways);

    private static BusEntry[] CreateBuses()
    {
        static Material Paint(string name, uint rgb)
        {
            var c = Color.FromHex(rgb);
            var m = new Material("Paint " + name, c, ShaderKind.Paint) { Gloss = 0.75f };
            m.SetColor("_SpecColor", c);
            return m;
        }

        return
        [
            new(0, "Old Timer", "The first bus of the depot. Slow, but it never gives up.",
                new BusLook("Old Timer", 10f, 2.45f, 2.8f, Color.FromHex(0xE9E2C8), Old: true),
                0, CameraAt(19f), Paint("Old Timer", 0x6FA37A), true, 80f, 4200f, 9000f),
            new(1, "School Run", "Bright, tough and built for bumpy roads.",
                new BusLook("School Run", 10.5f, 2.45f, 2.75f, Color.FromHex(0x1C1C1C), Old: true),
                500, CameraAt(19.5f), Paint("School Run", 0xF2B01E), true, 90f, 4600f, 9500f),
            new(2, "City Express", "A modern city bus with a lively engine.",
                new BusLook("City Express", 12f, 2.55f, 3.0f, Color.FromHex(0xF2F2F0)),
                1200, CameraAt(21f), Paint("City Express", 0xE0362B), false, 105f, 5200f, 11000f),
            new(3, "Twin Deck", "Two floors of passengers and a lot of nerve.",
                new BusLook("Twin Deck", 11f, 2.55f, 4.3f, Color.FromHex(0xF1E7C9), DoubleDecker: true),
                2500, CameraAt(22f), Paint("Twin Deck", 0xB3182A), false, 100f, 5000f, 12500f),
            new(4, "Road Coach", "Long-distance comfort with a sprinter's heart.",
                new BusLook("Road Coach", 13f, 2.55f, 3.5f, Color.FromHex(0x1D4E9E), RoofRack: true, Coach: true),
                4000, CameraAt(23f), Paint("Road Coach", 0xF4F1E8), false, 125f, 5800f, 13000f),
            new(5, "Bendy Liner", "Fifteen metres that bend in the middle.",
                new BusLook("Bendy Liner", 15f, 2.55f, 3.0f, Color.FromHex(0xF2B01E), Articulated: true),
                6000, CameraAt(28f), Paint("Bendy Liner", 0x33B15A), false, 110f, 5400f, 17000f),
            new(6, "Night Party", "Lights, music and the fastest engine in town.",
                new BusLook("Night Party", 12f, 2.55f, 3.2f, Color.FromHex(0xFF3FD0)),
                9000, CameraAt(21f), Paint("Night Party", 0x3A1C5C), false, 130f, 6400f, 11500f),
        ];
    }

    // ---- looks -----------------------------------------------------------------------------------

    private static readonly Material SignGlow = new("Destination sign", new Color(1f, 0.62f, 0.1f), ShaderKind.Glow);
    private static readonly Material AmberGlow = new("Amber lamp", new Color(1f, 0.55f, 0.05f), ShaderKind.Glow);
    private static readonly Material StopRed = new("Stop sign", new Color(0.85f, 0.08f, 0.08f), ShaderKind.Unlit);
    private static readonly Material PartyPink = new("Party pink", new Color(1f, 0.25f, 0.85f), ShaderKind.Glow);
    private static readonly Material PartyCyan = new("Party cyan", new Color(0.2f, 0.95f, 1f), ShaderKind.Glow);

    /// <summary>The bus as it looks (body, details and the four wheels), for the showroom and as the visual part of
    /// the level scenes' driveable buses; <paramref name="paint"/> gives it a livery of its own instead of the
    /// showroom's paint. Returns the four wheel objects, front left, front right, rear left, rear right.</summary>
    public static SceneObject[] BuildVisual(SceneObject root, BusEntry bus, Material? paint = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(bus);
        BusModel.Build(root, bus.Look, paint ?? bus.Paint);
        BuildDetails(root, bus);
        var places = bus.WheelPositions;
        var names = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        var wheels = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            wheels[i] = BusModel.Wheel(root, names[i], places[i]);
        }

        // The articulated bus carries a third, visual axle under its front section.
        foreach (var z in BusModel.ExtraAxles(bus.Look))
        {
            var x = places[0].X;
            BusModel.Wheel(root, "WheelML", new Vector3(-x, places[0].Y, z));
            BusModel.Wheel(root, "WheelMR", new Vector3(x, places[0].Y, z));
        }

        return wheels;
    }

    private static void BuildDetails(SceneObject root, BusEntry bus)
    {
        var l = bus.Look.Length;
        var w = bus.Look.Width;
        var h = bus.Look.Height;
        const float clearance = 0.45f;
        var top = clearance + h;
        var front = l / 2f;
        var dark = new MeshBuilder().WithColor(new Color(0.12f, 0.13f, 0.15f));
        var glow = new MeshBuilder();

        Material? glowMaterial = SignGlow;
        switch (bus.Index)
        {
            case 0:
                // A round-shouldered old-timer: a chrome grille and a small route sign.
                dark.WithColor(new Color(0.78f, 0.8f, 0.82f)).Box(new Vector3(0, clearance + 0.55f, front + 0.04f), new Vector3(w * 0.5f, 0.35f, 0.06f));
                glow.Box(new Vector3(0, top - 0.25f, front + 0.03f), new Vector3(w * 0.45f, 0.22f, 0.05f));
                break;
            case 1:
                // The school bus: a bonnet in front, a stop sign on the side, amber lamps on the roof edge.
                dark.WithColor(new Color(0.95f, 0.69f, 0.12f)).Box(new Vector3(0, clearance + 0.55f, front + 0.8f), new Vector3(w * 0.82f, 1.1f, 1.6f));
                dark.WithColor(new Color(0.1f, 0.1f, 0.1f)).Box(new Vector3(0, clearance + 0.5f, front + 1.62f), new Vector3(w * 0.7f, 0.7f, 0.06f));
                Solid(root, "StopSign", MeshBuilder.UnitCylinder, StopRed, new Vector3(-w / 2f - 0.05f, clearance + 1.3f, front - 1.8f), new Vector3(0.55f, 0.04f, 0.55f), MathX.FromEuler(0, 0, 90));
                glowMaterial = AmberGlow;
                foreach (var x in new[] { -w * 0.38f, w * 0.38f })
                {
                    glow.Box(new Vector3(x, top - 0.2f, front + 0.03f), new Vector3(0.24f, 0.2f, 0.05f));
                    glow.Box(new Vector3(x, top - 0.2f, -front - 0.03f), new Vector3(0.24f, 0.2f, 0.05f));
                }

                break;
            case 2:
                // Air conditioning on the roof and a wide route display.
                dark.WithColor(new Color(0.75f, 0.77f, 0.8f)).Box(new Vector3(0, top + 0.18f, -l * 0.1f), new Vector3(w * 0.7f, 0.36f, l * 0.3f));
                glow.Box(new Vector3(0, top - 0.28f, front + 0.03f), new Vector3(w * 0.75f, 0.28f, 0.05f));
                break;
            case 3:
                glow.Box(new Vector3(0, clearance + (h * 0.5f), front + 0.03f), new Vector3(w * 0.7f, 0.3f, 0.05f));
                break;
            case 4:
                // The coach: luggage bay doors along both sides and a raised route sign.
                foreach (var side in new[] { -1f, 1f })
                {
                    for (var i = 0; i < 3; i++)
                    {
                        dark.WithColor(new Color(0.2f, 0.3f, 0.55f)).Box(new Vector3(side * ((w / 2f) + 0.02f), clearance + 0.45f, -l * 0.22f + (i * 2.2f)), new Vector3(0.04f, 0.6f, 1.8f));
                    }
                }

                glow.Box(new Vector3(0, top - 0.22f, front + 0.03f), new Vector3(w * 0.6f, 0.22f, 0.05f));
                break;
            case 5:
                // The joint between the two sections: dark bellows all round.
                dark.WithColor(new Color(0.1f, 0.1f, 0.11f)).Box(new Vector3(0, clearance + (h / 2f), BusModel.JointZ), new Vector3(w - 0.1f, h - 0.1f, BusModel.JointLength + 0.1f));
                for (var k = 0; k < 4; k++)
                {
                    // Folds of the bellows.
                    var z = BusModel.JointZ - (BusModel.JointLength / 2f) + ((k + 0.5f) * BusModel.JointLength / 4f);
                    dark.WithColor(new Color(0.17f, 0.17f, 0.19f)).Box(new Vector3(0, clearance + (h / 2f), z), new Vector3(w + 0.02f, h - 0.02f, 0.1f));
                }

                dark.WithColor(new Color(0.75f, 0.77f, 0.8f)).Box(new Vector3(0, top + 0.15f, l * 0.25f), new Vector3(w * 0.65f, 0.3f, 2.4f));
                glow.Box(new Vector3(0, top - 0.28f, front + 0.03f), new Vector3(w * 0.75f, 0.28f, 0.05f));
                break;
            default:
                // The party bus: light strips along both sides and a lamp on the roof.
                glowMaterial = PartyPink;
                foreach (var side in new[] { -1f, 1f })
                {
                    glow.Box(new Vector3(side * ((w / 2f) + 0.03f), clearance + 0.98f, 0), new Vector3(0.04f, 0.08f, l * 0.95f));
                    glow.Box(new Vector3(side * ((w / 2f) + 0.03f), top - 0.06f, 0), new Vector3(0.04f, 0.08f, l * 0.95f));
                }

                Solid(root, "RoofLamp", MeshBuilder.UnitSphere, PartyCyan, new Vector3(0, top + 0.25f, 0), new Vector3(0.7f, 0.5f, 0.7f));
                break;
        }

        if (dark.VertexCount > 0)
        {
            Part(root, "Details", dark.Build(bus.Name + " details"), SceneryKit.VertexLit);
        }

        if (glow.VertexCount > 0)
        {
            Part(root, "Lamps", glow.Build(bus.Name + " lamps"), glowMaterial);
        }
    }

    private static void Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        SceneryKit.Solid(parent, name, mesh, material, position, scale, rotation, isStatic: false);

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
