using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Scenery;

public class BusModelTests
{
    private static SceneObject Built(BusEntry bus)
    {
        var engine = new GameEngine(new SceneCatalog().Add("world", _ => { }), new EngineOptions { RethrowHookExceptions = true });
        engine.Start("world");
        var root = engine.Scenes.Active.CreateObject(bus.Name);
        BusCatalog.BuildVisual(root, bus);
        return root;
    }

    /// <summary>The triangles of one part of the bus, in the bus's frame (parts hang right under the root, unmoved).</summary>
    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(SceneObject root, string part)
    {
        var mesh = root.FindChild(part)!.RequireComponent<MeshRenderer>().Mesh!;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            yield return (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
        }
    }

    /// <summary>Whether a ray from <paramref name="from"/> along <paramref name="dir"/> meets a triangle within <paramref name="reach"/>.</summary>
    private static bool Hits(IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> tris, Vector3 from, Vector3 dir, float reach)
    {
        foreach (var (a, b, c) in tris)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            var det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            var t0 = from - a;
            var u = Vector3.Dot(t0, p) / det;
            var q = Vector3.Cross(t0, e1);
            var v = Vector3.Dot(dir, q) / det;
            var t = Vector3.Dot(e2, q) / det;
            if (u >= 0 && v >= 0 && u + v <= 1 && t > 0 && t < reach)
            {
                return true;
            }
        }

        return false;
    }

    public static TheoryData<int> Buses() => [.. BusCatalog.Buses.Select(b => b.Index)];

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_is_low_poly_and_shows_its_wheels_in_arches_and_glass_all_round(int index)
    {
        var bus = BusCatalog.Get(index);
        var root = Built(bus);
        var triangles = root.SelfAndDescendants().Select(o => o.GetComponent<MeshRenderer>()?.Mesh).Sum(m => m == null ? 0 : m.Indices.Length / 3);
        Assert.InRange(triangles, 300, 1400);

        // Looking at the side just above each hub, the body leaves the tyre in view: the arch is cut out.
        var body = Triangles(root, "Body").ToList();
        var half = bus.Look.Width / 2f;
        foreach (var wheel in bus.WheelPositions)
        {
            var side = MathF.Sign(wheel.X);
            Assert.False(Hits(body, new Vector3(side * (half + 1f), wheel.Y + 0.35f, wheel.Z), new Vector3(-side, 0, 0), 1.3f), $"{bus.Name}: the body covers the wheel at z {wheel.Z}");

            // Above the arch the side is solid again.
            Assert.True(Hits(body, new Vector3(side * (half + 1f), wheel.Y + 1.2f, wheel.Z), new Vector3(-side, 0, 0), 1.3f));
        }

        // Glass on both sides, in front and behind: somewhere along a line across each face.
        var glass = Triangles(root, "Glass").ToList();
        var (len, h) = (bus.Look.Length / 2f, bus.Look.Height);
        bool Seen(Func<float, Vector3> along, Vector3 dir) =>
            Enumerable.Range(0, 40).Any(k => Hits(glass, along(k / 40f), dir, 3.5f));
        Assert.True(Seen(t => new Vector3(-half - 1f, BusModel.Clearance + (h * 0.7f), -3f + (t * 3f)), Vector3.UnitX), $"{bus.Name}: no glass on the left");
        Assert.True(Seen(t => new Vector3(half + 1f, BusModel.Clearance + (h * 0.7f), -3f + (t * 3f)), -Vector3.UnitX), $"{bus.Name}: no glass on the right");
        Assert.True(Seen(t => new Vector3(0, BusModel.Clearance + (h * t), len + 3f), -Vector3.UnitZ), $"{bus.Name}: no windscreen");
        Assert.True(Seen(t => new Vector3(0, BusModel.Clearance + (h * t), -len - 3f), Vector3.UnitZ), $"{bus.Name}: no rear window");
    }

    /// <summary>Height of the glass where a ray across the bus meets it, at <paramref name="z"/>, in 5 cm steps from the floor up.</summary>
    private static List<float> GlassHeights(SceneObject root, BusLook look, float z, float side)
    {
        var glass = Triangles(root, "Glass").ToList();
        var heights = new List<float>();
        for (var y = BusModel.Clearance; y < BusModel.Clearance + look.Height; y += 0.05f)
        {
            if (Hits(glass, new Vector3(side * ((look.Width / 2f) + 1f), y, z), new Vector3(-side, 0, 0), 1.1f))
            {
                heights.Add(y);
            }
        }

        return heights;
    }

    [Theory]
    // bus, window rows on the driver's side, doors on the kerb side, axles drawn
    [InlineData(2, 1, 2, 2)]
    [InlineData(3, 2, 1, 2)]
    [InlineData(4, 1, 1, 2)]
    [InlineData(5, 1, 3, 3)]
    public void The_double_decker_the_coach_and_the_articulated_bus_are_each_built_their_own_way(int index, int rows, int doors, int axles)
    {
        var bus = BusCatalog.Get(index);
        var root = Built(bus);
        var look = bus.Look;

        // Window rows: runs of glass up the driver's side, between the axles.
        var heights = GlassHeights(root, look, -1.2f, -1f);
        var runs = heights.Count == 0 ? 0 : 1 + heights.Zip(heights.Skip(1)).Count(p => p.Second - p.First > 0.08f);
        Assert.Equal(rows, runs);

        // Doors: glass reaching down near the floor on the kerb side, counted along the bus.
        var glass = Triangles(root, "Glass").ToList();
        var found = 0;
        var lastLow = float.NegativeInfinity;
        for (var z = -look.Length / 2f; z < look.Length / 2f; z += 0.05f)
        {
            if (Hits(glass, new Vector3((look.Width / 2f) + 1f, BusModel.Clearance + 0.4f, z), -Vector3.UnitX, 1.1f))
            {
                // The two leaves of a door are a hand apart; doors are metres apart.
                found += z - lastLow > 0.5f ? 1 : 0;
                lastLow = z;
            }
        }

        Assert.Equal(doors, found);
        Assert.Equal(axles * 2, root.Children.Count(c => c.Name.StartsWith("Wheel", StringComparison.Ordinal)));
        var bellows = root.FindChild("Details") != null
            && Hits(Triangles(root, "Details"), new Vector3((look.Width / 2f) + 1f, BusModel.Clearance + (look.Height / 2f), BusModel.JointZ), -Vector3.UnitX, 1.2f);
        Assert.Equal(look.Articulated, bellows);
    }
}
