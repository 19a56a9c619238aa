/*
 * Checks generated floor meshes by walking their triangles and working out area and facing from
 * the vertices, then comparing the totals with plain geometry. The first test covers a unit square
 * with a round or square hole, including its normals and texture coordinates. The second checks
 * that a ring lines up with the unit cylinder it edges.
 */
using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Tests.Shapes;

/// <summary>The floors laid round a hole: every face up, the area the square less the hole, the pattern continuous.</summary>
public sealed class FloorShapeTests
{
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.075f, false)]
    public void A_square_with_a_hole_covers_the_square_less_the_hole(float hole, bool round)
    {
        var mesh = new MeshBuilder().SquareWithHole(hole, round, 56).Build("floor");
        var area = 0f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // For a flat floor the cross product points straight up or down and its length is
            // twice the triangle's area, so Y gives both facing and area.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, "a face is wound the wrong way");
            area += n.Y / 2f;
        }

        // A round hole is a 56-sided polygon through the circle.
        var holeArea = round ? 56 / 2f * hole * hole * MathF.Sin(MathF.Tau / 56) : 4f * hole * hole;
        // For the square hole of half-width 0.075 the area is 1 - 4 * 0.005625 = 0.9775; for the
        // round one of radius 0.2 it is about 0.8746.
        Assert.Equal(1f - holeArea, area, 0.0001f);
        Assert.All(mesh.Positions, p =>
        {
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0f, 0.5001f);
            // Distance from the centre is measured to suit the hole: straight-line for a round
            // one, the larger of the two axes for a square one.
            Assert.InRange(round ? new Vector2(p.X, p.Z).Length() : MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), hole - 0.0001f, 1f);
        });
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            Assert.Equal(new Vector2(mesh.Positions[i].X + 0.5f, mesh.Positions[i].Z + 0.5f), mesh.Uvs![i]);
        }
    }

    [Fact]
    public void A_ring_is_the_rim_of_the_unit_cylinder()
    {
        var ring = new MeshBuilder().Ring(0.4f).Build("rim");
        var cylinder = MeshBuilder.UnitCylinder;
        // Its top ends where the cylinder's top starts, and its wall stands where the cylinder's does.
        var rim = ring.Positions.Where(p => p.Y > 0.49f).Select(p => new Vector2(p.X, p.Z).Length()).ToList();
        Assert.Equal(0.4f, rim.Min(), 4);
        Assert.Equal(0.5f, rim.Max(), 4);
        Assert.Equal(cylinder.Positions.Min(p => p.Y), ring.Positions.Min(p => p.Y), 4);
        for (var t = 0; t < ring.Indices.Length; t += 3)
        {
            var (a, b, c) = (ring.Positions[ring.Indices[t]], ring.Positions[ring.Indices[t + 1]], ring.Positions[ring.Indices[t + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            var middle = (a + b + c) / 3f;
            // Triangles centred near the top must face up and all others away from the axis. A
            // bottom face would fail, since its normal has no outward part.
            Assert.True(middle.Y > 0.49f ? n.Y > 0f : Vector3.Dot(n, middle with { Y = 0 }) > 0f, "a face looks inwards or down");
        }
    }
}
