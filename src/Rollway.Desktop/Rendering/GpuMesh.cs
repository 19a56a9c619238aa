using System.Numerics;
using Raylib_cs;
using PMesh = Rollway.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Rollway.Desktop.Rendering;

/// <summary>A mesh on the graphics card: one or more 16-bit chunks and a bounding sphere in its own space.</summary>
internal sealed class GpuMesh : IDisposable
{
    private RMesh[] _chunks;

    private GpuMesh(RMesh[] chunks, Vector3 center, float radius, int triangles, float longestEdge)
    {
        _chunks = chunks;
        Center = center;
        Radius = radius;
        TriangleCount = triangles;
        LongestEdge = longestEdge;
    }

    public ReadOnlySpan<RMesh> Chunks => _chunks;

    public Vector3 Center { get; }

    public float Radius { get; }

    public int TriangleCount { get; }

    /// <summary>The longest edge of any of its triangles, in its own space.</summary>
    public float LongestEdge { get; }

    /// <summary>The mesh version this copy was made from.</summary>
    public int Version { get; init; }

    /// <summary>Frame number of the last draw (unused copies are let go).</summary>
    public int LastUsed { get; set; }

    public static GpuMesh Upload(VertexSoup soup, int version = 0)
    {
        var (center, radius) = soup.BoundingSphere();
        var pieces = soup.Split();
        var chunks = new RMesh[pieces.Count];
        for (var i = 0; i < pieces.Count; i++)
        {
            chunks[i] = UploadChunk(soup, pieces[i]);
        }

        return new GpuMesh(chunks, center, radius, soup.TriangleCount, soup.LongestEdge()) { Version = version };
    }

    private static unsafe RMesh UploadChunk(VertexSoup soup, VertexSoup.Chunk chunk)
    {
        var m = new RMesh(chunk.Vertices.Length, chunk.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocTangents();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var tan = m.TangentsAs<Vector4>();
        var col = m.ColorsAs<uint>();
        for (var i = 0; i < chunk.Vertices.Length; i++)
        {
            var v = chunk.Vertices[i];
            pos[i] = soup.Positions[v];
            nor[i] = soup.Normals[v];
            uv[i] = soup.TexCoords[v];
            tan[i] = soup.Tangents[v];
            col[i] = soup.Colors[v];
        }

        chunk.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        Raylib.UploadMesh(ref m, false);

        // The card keeps the data; the copies in memory are not needed again. The indices stay: Raylib draws a
        // mesh without them as a plain triangle list.
        FreeCpu(ref m);
        return m;
    }

    private static unsafe void FreeCpu(ref RMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Tangents);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Tangents = null;
        m.Colors = null;
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            Raylib.UnloadMesh(c);
        }

        _chunks = [];
    }
}

/// <summary>Keeps one card copy of every mesh the game draws, made again when the mesh changes and let go when unused.</summary>
internal sealed class GpuMeshCache : IDisposable
{
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly VertexSoup _soup = new();
    private readonly List<PMesh> _stale = [];

    public int Count => _meshes.Count;

    public GpuMesh? Get(PMesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version)
        {
            gpu.LastUsed = frame;
            return gpu;
        }

        gpu?.Dispose();
        if (mesh.Indices.Length == 0)
        {
            _meshes.Remove(mesh);
            return null;
        }

        _soup.Clear();
        _soup.Append(mesh, Matrix4x4.Identity, bake: false);
        gpu = GpuMesh.Upload(_soup, mesh.Version);
        gpu.LastUsed = frame;
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Lets go of meshes not drawn for <paramref name="unusedFrames"/> frames.</summary>
    public void Sweep(int frame, int unusedFrames)
    {
        _stale.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (frame - gpu.LastUsed > unusedFrames)
            {
                _stale.Add(mesh);
            }
        }

        foreach (var mesh in _stale)
        {
            _meshes[mesh].Dispose();
            _meshes.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
        {
            gpu.Dispose();
        }

        _meshes.Clear();
    }
}
