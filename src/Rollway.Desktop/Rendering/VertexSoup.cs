using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Vertices on their way to the graphics card: every attribute the surface shader reads, with 32-bit indices,
/// split into chunks of 16-bit indices on the way out. Also bakes many placed meshes into one (static level
/// geometry), keeping texture coordinates in metres.
/// </summary>
internal sealed class VertexSoup
{
    public const int MaxChunkVertices = 65535;

    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> TexCoords = [];
    public readonly List<Vector4> Tangents = [];
    public readonly List<uint> Colors = [];
    public readonly List<int> Indices = [];

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        TexCoords.Clear();
        Tangents.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    /// <summary>Adds one vertex; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord, uint color = 0xFFFFFFFFu)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(texCoord);
        Tangents.Add(new Vector4(Perpendicular(normal), 1f));
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Appends a mesh placed by <paramref name="transform"/> (identity: as it is).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, bool bake)
    {
        var prepared = MeshAttributes.Of(mesh);
        var baseIndex = Positions.Count;
        var normalMatrix = Matrix4x4.Identity;
        if (bake && Matrix4x4.Invert(transform, out var inv))
        {
            normalMatrix = Matrix4x4.Transpose(inv);
        }

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            var n = normals[i];
            var t = prepared.Tangents[i];
            var uv = prepared.TexCoords[i];
            if (bake)
            {
                var tangent = new Vector3(t.X, t.Y, t.Z);
                var bitangent = Vector3.Cross(n, tangent) * t.W;
                var worldTangent = Vector3.TransformNormal(tangent, transform);
                var worldBitangent = Vector3.TransformNormal(bitangent, transform);
                var wn = ViewMath.SafeNormalize(Vector3.TransformNormal(n, normalMatrix), Vector3.UnitY);
                var wt = ViewMath.SafeNormalize(worldTangent, Perpendicular(wn));
                var w = Vector3.Dot(Vector3.Cross(wn, wt), worldBitangent) < 0f ? -1f : 1f;
                // Texture coordinates become metres of the world, so the shader's scale at identity is 1.
                uv *= new Vector2(worldTangent.Length(), worldBitangent.Length());
                Positions.Add(Vector3.Transform(positions[i], transform));
                Normals.Add(wn);
                Tangents.Add(new Vector4(wt, w));
            }
            else
            {
                Positions.Add(positions[i]);
                Normals.Add(n);
                Tangents.Add(t);
            }

            TexCoords.Add(uv);
            Colors.Add(colors != null ? Pack(colors[i]) : 0xFFFFFFFFu);
        }

        foreach (var idx in mesh.Indices)
        {
            Indices.Add(baseIndex + idx);
        }
    }

    /// <summary>RGBA bytes in memory order (R first).</summary>
    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    public static Vector3 Perpendicular(Vector3 n) =>
        Vector3.Normalize(MathF.Abs(n.Y) < 0.99f ? Vector3.Cross(Vector3.UnitY, n) : Vector3.Cross(Vector3.UnitX, n));

    /// <summary>One piece of a soup with at most <see cref="MaxChunkVertices"/> vertices.</summary>
    public readonly record struct Chunk(int[] Vertices, ushort[] Indices);

    /// <summary>
    /// Splits the soup into pieces whose indices fit 16 bits, triangle by triangle in order; a vertex shared by
    /// triangles of two pieces is copied into both.
    /// </summary>
    public List<Chunk> Split(int maxVertices = MaxChunkVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices));
        }

        var chunks = new List<Chunk>();
        var local = new int[VertexCount];
        var stamp = new int[VertexCount];
        var generation = 1;
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (var t = 0; t + 2 < Indices.Count; t += 3)
        {
            var need = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = Indices[t + k];
                if (stamp[v] != generation)
                {
                    need++;
                }
            }

            // A corner repeated in one triangle would be counted twice; that only makes the split a little early.
            if (vertices.Count + need > maxVertices)
            {
                chunks.Add(new Chunk([.. vertices], [.. indices]));
                vertices.Clear();
                indices.Clear();
                generation++;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = Indices[t + k];
                if (stamp[v] != generation)
                {
                    stamp[v] = generation;
                    local[v] = vertices.Count;
                    vertices.Add(v);
                }

                indices.Add((ushort)local[v]);
            }
        }

        if (indices.Count > 0)
        {
            chunks.Add(new Chunk([.. vertices], [.. indices]));
        }

        return chunks;
    }

    /// <summary>The longest edge of any triangle, in the soup's own units.</summary>
    public float LongestEdge() => LongestEdge(Positions, Indices);

    /// <summary>The longest edge of any of the triangles <paramref name="indices"/> make of <paramref name="positions"/>.</summary>
    public static float LongestEdge(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        var longest = 0f;
        for (var t = 0; t + 2 < indices.Count; t += 3)
        {
            var a = positions[indices[t]];
            var b = positions[indices[t + 1]];
            var c = positions[indices[t + 2]];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }

        return MathF.Sqrt(longest);
    }

    /// <summary>The smallest sphere about the box centre that holds every vertex.</summary>
    public (Vector3 Center, float Radius) BoundingSphere()
    {
        if (Positions.Count == 0)
        {
            return (Vector3.Zero, 0f);
        }

        var min = Positions[0];
        var max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var c = (min + max) / 2f;
        var r2 = 0f;
        foreach (var p in Positions)
        {
            r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        }

        return (c, MathF.Sqrt(r2));
    }
}

/// <summary>
/// Texture coordinates and tangents of a mesh, worked out once per mesh version. A mesh without texture
/// coordinates gets them by projecting each face onto its main axis plane (one unit per metre).
/// </summary>
internal sealed class MeshAttributes
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshAttributes> Cache = new();

    private MeshAttributes(int version, Vector2[] texCoords, Vector4[] tangents)
    {
        Version = version;
        TexCoords = texCoords;
        Tangents = tangents;
    }

    public int Version { get; }

    public Vector2[] TexCoords { get; }

    /// <summary>Unit tangent along +u (xyz) and the side +v lies on (w = ±1).</summary>
    public Vector4[] Tangents { get; }

    public static MeshAttributes Of(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var a) && a.Version == mesh.Version)
        {
            return a;
        }

        a = Compute(mesh);
        Cache.AddOrUpdate(mesh, a);
        return a;
    }

    private static MeshAttributes Compute(Mesh mesh)
    {
        var n = mesh.Positions.Length;
        var p = mesh.Positions;
        var normals = mesh.Normals;
        var uv = mesh.Uvs is { } given && given.Length == n ? given : Project(mesh);
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        var idx = mesh.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            var e1 = p[i1] - p[i0];
            var e2 = p[i2] - p[i0];
            var d1 = uv[i1] - uv[i0];
            var d2 = uv[i2] - uv[i0];
            var det = (d1.X * d2.Y) - (d2.X * d1.Y);
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            var r = 1f / det;
            var tu = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
            var tv = ((e2 * d1.X) - (e1 * d2.X)) * r;
            tan[i0] += tu;
            tan[i1] += tu;
            tan[i2] += tu;
            bit[i0] += tv;
            bit[i1] += tv;
            bit[i2] += tv;
        }

        var tangents = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            var nn = ViewMath.SafeNormalize(normals[i], Vector3.UnitY);
            var t = tan[i] - (nn * Vector3.Dot(nn, tan[i]));
            t = t.LengthSquared() > 1e-16f ? Vector3.Normalize(t) : VertexSoup.Perpendicular(nn);
            var w = Vector3.Dot(Vector3.Cross(nn, t), bit[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        return new MeshAttributes(mesh.Version, uv, tangents);
    }

    private static Vector2[] Project(Mesh mesh)
    {
        var uv = new Vector2[mesh.Positions.Length];
        for (var i = 0; i < uv.Length; i++)
        {
            var p = mesh.Positions[i];
            var a = Vector3.Abs(mesh.Normals[i]);
            uv[i] = a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        }

        return uv;
    }
}
