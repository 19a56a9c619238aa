/*
 * Builds each opponent's bus in an empty scene and tests its "Livery" mesh, triangle by triangle,
 * against the wheel arches. A triangle fails when it overlaps an arch along the bus and also
 * reaches below the top of that arch.
 */
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Game.Foundation;
using Rollway.Game.Race;
using Rollway.Game.Scenery;

namespace Rollway.Game.Tests.Race;

public class LiveryTests
{
    public static TheoryData<int> Liveries() => [.. Enumerable.Range(0, RaceBuses.Liveries.Count)];

    /// <summary>The opponents' side stripes follow the body: nothing of them reaches down into a wheel arch.</summary>
    [Theory]
    [MemberData(nameof(Liveries))]
    public void No_livery_stripe_crosses_a_wheel_arch(int index)
    {
        var livery = RaceBuses.Liveries[index];
        var engine = new GameEngine(new SceneCatalog().Add("world", _ => { }), new EngineOptions { RethrowHookExceptions = true });
        engine.Start("world");
        var root = engine.Scenes.Active.CreateObject(livery.Name);
        RaceBuses.Opponents().Single(t => t.Name == livery.Name).Build(root);
        var look = BusCatalog.Get(livery.Bus).Look;
        // Wheels on the two sides share a Z, so Distinct leaves one entry for each axle, extra
        // axles included.
        var axles = BusModel.WheelPositions(look).Select(w => w.Z).Concat(BusModel.ExtraAxles(look)).Distinct().ToList();
        var mesh = root.FindChild("Livery")!.RequireComponent<MeshRenderer>().Mesh!;
        var archTop = 0.5f + BusModel.ArchRadius;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var tri = new[] { mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]] };
            // A side stripe lies at or beyond half the body width with its three corners; a corner
            // nearer the middle marks a triangle that is not on the side.
            if (tri.Min(v => MathF.Abs(v.X)) < look.Width / 2f)
            {
                continue; // the roof panel
            }

            var (zMin, zMax, yMin) = (tri.Min(v => v.Z), tri.Max(v => v.Z), tri.Min(v => v.Y));
            foreach (var axle in axles)
            {
                // The comparisons are strict, so a stripe that ends exactly at the arch's edge or
                // top passes.
                Assert.False(
                    zMax > axle - BusModel.ArchRadius && zMin < axle + BusModel.ArchRadius && yMin < archTop,
                    $"{livery.Name}: a stripe from z {zMin:0.00} to {zMax:0.00} at {yMin:0.00} m crosses the arch over the axle at {axle:0.00}");
            }
        }
    }
}
