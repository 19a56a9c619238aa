/*
 * Checks the work done on meshes in memory before they are drawn, without opening a window. Meshes
 * are appended to a VertexSoup, either as they are or baked into world space, and the soup is then
 * split into chunks small enough for 16-bit indices. Texture coordinates and tangents that a mesh
 * lacks are worked out from its shape and kept until the mesh changes. The remaining tests cover
 * colour packing, the shader features a material asks for, and the sort.
 */
using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>How meshes are made ready for the card: 16-bit chunks, merged level geometry, texture coordinates in metres.</summary>
public sealed class MeshPreparationTests
{
    /// <summary>
    /// Makes cells × cells boxes. Each has 24 corners, four for each of its six faces, and 12
    /// triangles, and the expected chunk counts rest on these numbers.
    /// </summary>
    private static Mesh Grid(int cells)
    {
        var b = new MeshBuilder();
        for (var x = 0; x < cells; x++)
        {
            for (var z = 0; z < cells; z++)
            {
                b.Box(new Vector3(x * 2, 0, z * 2), Vector3.One);
            }
        }

        return b.Build("grid");
    }

    [Theory]
    [InlineData(1, 65535, 1)]
    [InlineData(3, 24, 9)]     // one box (24 corners) a chunk
    [InlineData(3, 50, 5)]     // two boxes a chunk
    [InlineData(2, 3, 48)]     // a triangle a chunk
    public void Splitting_keeps_every_triangle_and_no_chunk_passes_the_limit(int cells, int limit, int expectedChunks)
    {
        var soup = new VertexSoup();
        var mesh = Grid(cells);
        soup.Append(mesh, Matrix4x4.Identity, bake: false);
        // A chunk closes when the next triangle would pass the limit. With a limit of 50, two
        // boxes fill 48 corners and a new triangle would make 51, so nine boxes need five chunks.
        // With a limit of 3 each triangle stands alone: 4 boxes × 12 = 48.
        var chunks = soup.Split(limit);
        Assert.Equal(expectedChunks, chunks.Count);
        var triangles = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.InRange(c.Vertices.Length, 3, limit);
            Assert.All(c.Indices, i => Assert.InRange(i, 0, c.Vertices.Length - 1));
            for (var t = 0; t < c.Indices.Length; t += 3)
            {
                // Two steps lead to a position: a chunk index picks an entry in the chunk's vertex
                // list, and that entry is the vertex's number in the soup.
                triangles.Add((soup.Positions[c.Vertices[c.Indices[t]]], soup.Positions[c.Vertices[c.Indices[t + 1]]], soup.Positions[c.Vertices[c.Indices[t + 2]]]));
            }
        }

        var original = new List<(Vector3, Vector3, Vector3)>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            original.Add((mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]));
        }

        // The lists are compared in order, so the sequence of the triangles and the order of their
        // corners must survive too, not just the set. Exact equality works because nothing was
        // baked.
        Assert.Equal(original, triangles);
    }

    [Fact]
    public void A_mesh_too_big_for_16_bit_indices_is_cut_into_chunks()
    {
        var soup = new VertexSoup();
        soup.Append(Grid(60), Matrix4x4.Identity, bake: false); // 3,600 boxes, 86,400 corners
        var chunks = soup.Split();
        // 86,400 corners pass the limit of 65,535 once, so two chunks are enough.
        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Vertices.Length <= ushort.MaxValue));
        Assert.Equal(soup.TriangleCount, chunks.Sum(c => c.Indices.Length / 3));
    }

    [Fact]
    public void Baking_places_the_mesh_in_the_world_with_its_normals_turned_and_texture_coordinates_in_metres()
    {
        // A unit box stretched to 10 × 1 × 4 and turned a quarter to the right: its top face must carry
        // 10 × 4 metres of texture, so a texture keeps its size on a stretched box.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // System.Numerics applies the leftmost matrix first: scale, then turn, then move. In
        // another order the stretch would follow the world's axes or the offset would be scaled or
        // turned.
        var m = Matrix4x4.CreateScale(10, 1, 4) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(100, 0, 0);
        var soup = new VertexSoup();
        soup.Append(MeshBuilder.UnitBox, m, bake: true);
        // Each face has corners of its own, so just the four of the top face have a normal that
        // points up.
        var up = Enumerable.Range(0, soup.VertexCount).Where(i => soup.Normals[i].Y > 0.99f).ToList();
        Assert.Equal(4, up.Count);
        var us = up.Select(i => soup.TexCoords[i].X).ToList();
        var vs = up.Select(i => soup.TexCoords[i].Y).ToList();
        // Rounding to a thousandth lets the pair be compared exactly. Both orders pass, as the
        // texture may lie either way round on the face.
        var span = (MathF.Round(us.Max() - us.Min(), 3), MathF.Round(vs.Max() - vs.Min(), 3));
        Assert.True(span == (10f, 4f) || span == (4f, 10f), $"top face texture spans {span}");

        // The box's +X face looks along world -Z after the turn.
        var side = Enumerable.Range(0, soup.VertexCount).Count(i => Vector3.Distance(soup.Normals[i], -Vector3.UnitZ) < 1e-4f);
        Assert.Equal(4, side);
        // After the quarter turn the side of 4 lies along X, so the box reaches from 98 to 102
        // around its centre at 100; the rest is tolerance.
        Assert.All(soup.Positions, p => Assert.InRange(p.X, 97.9f, 102.1f));
        // The stretch would lengthen the tangents, so baking has to bring them back to length 1.
        Assert.All(soup.Tangents, t => Assert.Equal(1f, new Vector3(t.X, t.Y, t.Z).Length(), 1e-4f));

        // The fog is worked out per pixel only on pieces whose faces are long in the world: the box's longest
        // edge is the diagonal of its 10 × 4 face, not of the unit box it was made from.
        Assert.Equal(MathF.Sqrt(116f), soup.LongestEdge(), 1e-3f);
    }

    [Fact]
    public void Tangents_lie_in_the_faces_and_a_mesh_without_texture_coordinates_gets_them_projected()
    {
        var box = MeshBuilder.UnitBox;
        var a = MeshAttributes.Of(box);
        for (var i = 0; i < box.Positions.Length; i++)
        {
            var t = new Vector3(a.Tangents[i].X, a.Tangents[i].Y, a.Tangents[i].Z);
            Assert.Equal(0f, Vector3.Dot(t, box.Normals[i]), 1e-4f);
            // W holds only a sign, which tells to which side the second texture axis points.
            Assert.Equal(1f, MathF.Abs(a.Tangents[i].W));
        }

        // A flat triangle that faces up and has no texture coordinates: they must be projected
        // from above, with x as u and z as v, so the corner (0, 0, 3) gets (0, 3).
        var bare = new Mesh("bare", [new(0, 0, 0), new(0, 0, 3), new(2, 0, 0)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2]);
        var p = MeshAttributes.Of(bare);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 3), new Vector2(2, 0)], p.TexCoords);
        // The attributes are worked out once per mesh and the same object is handed out again.
        // Replace must drop it, even when it is given the very same arrays.
        Assert.Same(p, MeshAttributes.Of(bare));
        bare.Replace(bare.Positions, bare.Normals, bare.Indices);
        Assert.NotSame(p, MeshAttributes.Of(bare));
    }

    [Fact]
    public void Colours_pack_as_bytes_in_memory_order()
    {
        // Red is the lowest byte and alpha the highest: 1, 0.5 and 0 become FF, 80 and 00, with an
        // alpha of FF on top.
        Assert.Equal(0xFF0080FFu, VertexSoup.Pack(new Color(1f, 0.5f, 0f)));
        // A channel below 0 is clamped; without that, -1 would spill into other bytes or wrap
        // round.
        Assert.Equal(0x00000000u, VertexSoup.Pack(new Color(-1f, 0f, 0f, 0f)));
    }

    [Theory]
    [InlineData(ShaderKind.Lit, TextureKind.None, 0.2f, "Lit")]
    [InlineData(ShaderKind.Lit, TextureKind.None, 0.8f, "Lit, Glossy")]
    [InlineData(ShaderKind.Lit, TextureKind.Grass, 0f, "Lit, Textured, Matte")]
    [InlineData(ShaderKind.Paint, TextureKind.None, 0f, "Lit, Glossy, Paint")]
    [InlineData(ShaderKind.Unlit, TextureKind.Arrows, 1f, "Textured")]
    [InlineData(ShaderKind.Glow, TextureKind.None, 1f, "Glow")]
    public void Each_material_gets_the_program_features_it_needs(ShaderKind shader, TextureKind texture, float gloss, string features)
    {
        // Enum.Parse reads a comma-separated list as combined flags. In the cases, gloss 0.8 adds
        // Glossy where 0.2 does not, and paint is glossy even at 0.
        var expected = Enum.Parse<SurfaceFeatures>(features);
        var m = new Material("m", Color.White, shader) { Texture = texture, Gloss = gloss };
        Assert.Equal(expected, SceneRenderer.FeaturesOf(m));
        var source = ShaderSources.SurfaceFragment(expected | SurfaceFeatures.Shadows);
        // GLSL wants the version before any other statement, so the defines have to come after it.
        Assert.StartsWith("#version 330\n", source, StringComparison.Ordinal);
        Assert.Contains("#define SHADOWS", source, StringComparison.Ordinal);
        Assert.Equal(expected.HasFlag(SurfaceFeatures.Textured), source.Contains("#define TEXTURED", StringComparison.Ordinal));
    }

    [Fact]
    public void Sorting_without_allocating_orders_like_the_framework()
    {
        var random = new Random(5);
        // Covers empty, single and paired input as well as longer runs. Only 50 different values
        // are drawn, so the longer ones are full of duplicates.
        foreach (var n in new[] { 0, 1, 2, 17, 100, 1000 })
        {
            var items = Enumerable.Range(0, n).Select(_ => random.Next(50)).ToArray();
            // Taken before the sort, which works in place on the array that the span covers.
            var expected = items.Order().ToArray();
            SpanSort.Sort(items.AsSpan(), Comparer<int>.Default);
            Assert.Equal(expected, items);
        }
    }
}
