using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes: boxes, wedges (ramps), cylinders, spheres, road strips and arbitrary shapes.
/// Faces are flat-shaded (each face has its own vertices), which suits the game's look and software GL.
/// For every face a, b, c the cross product (b - a) × (c - a) points out of the face; the host culls by that.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    /// <summary>The colour the next faces get (multiplied with the material colour).</summary>
    public Color CurrentColor { get; set; } = Color.White;

    public MeshBuilder WithColor(Color c)
    {
        CurrentColor = c;
        if (c != Color.White)
        {
            _hasColors = true;
        }

        return this;
    }

    /// <summary>A flat quad a-b-c-d; (b - a) × (c - a) is the side it faces, or away from <paramref name="outwardFrom"/> when given.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2? uvScale = null, Vector3? outwardFrom = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (outwardFrom is { } o && Vector3.Dot(n, ((a + c) / 2f) - o) < 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }

        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var s = uvScale ?? Vector2.One;
        var i = _positions.Count;
        Add(a, n, new Vector2(0, 0));
        Add(b, n, new Vector2(0, s.Y));
        Add(c, n, new Vector2(s.X, s.Y));
        Add(d, n, new Vector2(s.X, 0));
        _indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        return this;
    }

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outwardFrom = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (outwardFrom is { } o && Vector3.Dot(n, ((a + b + c) / 3f) - o) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _positions.Count;
        Add(a, n, Vector2.Zero);
        Add(b, n, Vector2.UnitY);
        Add(c, n, Vector2.One);
        _indices.AddRange([i, i + 1, i + 2]);
        return this;
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _colors.Add(CurrentColor);
        _uvs.Add(uv);
    }

    /// <summary>An axis-aligned box centred on <paramref name="center"/>, optionally turned.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var h = size / 2f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        // Each face wound clockwise as seen from outside.
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), new Vector2(size.X, size.Z));     // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), new Vector2(size.X, size.Z)); // bottom
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), new Vector2(size.X, size.Y)); // back (-Z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), new Vector2(size.X, size.Y));     // front (+Z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), new Vector2(size.Z, size.Y)); // left (-X)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), new Vector2(size.Z, size.Y));     // right (+X)
        return this;
    }

    /// <summary>A ramp: full height at +Z, zero height at -Z, base centred on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Wedge(Vector3 baseCenter, Vector3 size, Quaternion? rotation = null)
    {
        var h = size / 2f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => baseCenter + Vector3.Transform(new Vector3(x * h.X, y * size.Y, z * h.Z), r);
        Quad(P(-1, 0, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 0, -1), new Vector2(size.X, size.Z)); // slope
        Quad(P(-1, 0, 1), P(-1, 0, -1), P(1, 0, -1), P(1, 0, 1));                             // bottom
        Quad(P(1, 0, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, 0, 1));                               // back wall (+Z)
        Triangle(P(-1, 0, 1), P(-1, 1, 1), P(-1, 0, -1));                                     // left side
        Triangle(P(1, 0, -1), P(1, 1, 1), P(1, 0, 1));                                        // right side
        return this;
    }

    /// <summary>A cylinder along local Y with <paramref name="segments"/> sides.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 12, Quaternion? rotation = null, bool caps = true)
    {
        var r = rotation ?? Quaternion.Identity;
        var hh = height / 2f;
        Vector3 P(float angle, float y) => center + Vector3.Transform(new Vector3(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius), r);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Quad(P(a0, -hh), P(a0, hh), P(a1, hh), P(a1, -hh), outwardFrom: center);
            if (caps)
            {
                Triangle(center + Vector3.Transform(new Vector3(0, hh, 0), r), P(a1, hh), P(a0, hh), center);
                Triangle(center + Vector3.Transform(new Vector3(0, -hh, 0), r), P(a0, -hh), P(a1, -hh), center);
            }
        }

        return this;
    }

    /// <summary>A low-poly sphere (latitude-longitude).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 6, int segments = 10)
    {
        Vector3 P(int ring, int seg)
        {
            var theta = ring * MathF.PI / rings;
            var phi = seg * MathF.Tau / segments;
            return center + (new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)) * radius);
        }

        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var a = P(ring, seg);
                var b = P(ring, seg + 1);
                var c = P(ring + 1, seg + 1);
                var d = P(ring + 1, seg);
                if (ring == 0)
                {
                    Triangle(a, d, c, center);
                }
                else if (ring == rings - 1)
                {
                    Triangle(a, d, b, center);
                }
                else
                {
                    Quad(a, d, c, b, outwardFrom: center);
                }
            }
        }

        return this;
    }

    /// <summary>
    /// A flat unit square on the XZ plane, facing up, with a hole in its middle: a round one of radius
    /// <paramref name="hole"/> (a polygon of <paramref name="segments"/> sides, rounded up to whole eighths of a
    /// turn), or a square one of half side <paramref name="hole"/>. Texture coordinates run from 0 to 1 across
    /// the whole square, so a pattern continues over the hole's edge as on a full square. A floor laid round a
    /// stage this way is shaded only where it shows.
    /// </summary>
    public MeshBuilder SquareWithHole(float hole, bool roundHole, int segments = 32)
    {
        // Whole eighths of a turn, so the square's corners and the middles of its sides are among the points.
        segments = roundHole ? Math.Max(8, (segments + 7) / 8 * 8) : 8;
        Vector3 Ray(int i, float reach, bool square)
        {
            var a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            return d * (square ? reach / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)) : reach);
        }

        if (!roundHole)
        {
            // From each corner and middle of the hole's sides to the same of the square's: the exact shape.
            for (var i = 0; i < segments; i++)
            {
                PlanarQuad(Ray(i, hole, true), Ray(i, 0.5f, true), Ray(i + 1, 0.5f, true), Ray(i + 1, hole, true));
            }

            return this;
        }

        // Each eighth of the arc is fanned to the two points of the square's edge it faces, half to each: a
        // triangle a segment and one more, where a quad a segment from the arc out to the edge makes twice as
        // many long slivers (and software GL sorts every triangle into each tile its edges cross).
        var k = segments / 8;
        for (var o = 0; o < 8; o++)
        {
            var a = Ray(o * k, 0.5f, true);
            var b = Ray((o + 1) * k, 0.5f, true);
            var middle = (o * k) + (k / 2);
            for (var j = o * k; j < (o + 1) * k; j++)
            {
                PlanarTriangle(Ray(j, hole, false), Ray(j + 1, hole, false), j < middle ? a : b);
            }

            PlanarTriangle(a, Ray(middle, hole, false), b);
        }

        return this;
    }

    /// <summary>
    /// A flat ring on the XZ plane at height 0.5, facing up, from <paramref name="inner"/> to 0.5 (the unit
    /// cylinder's radius), with its outer wall down to -0.5: the rim of a unit cylinder without its middle.
    /// </summary>
    public MeshBuilder Ring(float inner, int segments = 14)
    {
        Vector3 P(int i, float r, float y)
        {
            var a = i * MathF.Tau / segments;
            return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
        }

        for (var i = 0; i < segments; i++)
        {
            PlanarQuad(P(i, inner, 0.5f), P(i, 0.5f, 0.5f), P(i + 1, 0.5f, 0.5f), P(i + 1, inner, 0.5f));
            Quad(P(i, 0.5f, -0.5f), P(i, 0.5f, 0.5f), P(i + 1, 0.5f, 0.5f), P(i + 1, 0.5f, -0.5f), outwardFrom: Vector3.Zero);
        }

        return this;
    }

    /// <summary>A flat triangle facing up, its texture coordinates its place on the unit square (x and z from -0.5 to 0.5).</summary>
    private void PlanarTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0f)
        {
            (b, c) = (c, b);
        }

        var i = _positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            Add(p, Vector3.UnitY, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        }

        _indices.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>A flat quad facing up, its texture coordinates its place on the unit square (x and z from -0.5 to 0.5).</summary>
    private void PlanarQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (Vector3.Cross(b - a, c - a).Y < 0f)
        {
            (b, d) = (d, b);
        }

        var i = _positions.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            Add(p, Vector3.UnitY, new Vector2(p.X + 0.5f, p.Z + 0.5f));
        }

        _indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A flat strip through a line of centre points (a road), <paramref name="width"/> wide, facing up.</summary>
    public MeshBuilder Strip(IReadOnlyList<Vector3> centers, float width, Vector3? up = null)
    {
        var u = up ?? Vector3.UnitY;
        for (var i = 0; i + 1 < centers.Count; i++)
        {
            var a = centers[i];
            var b = centers[i + 1];
            var dir = Vector3.Normalize(b - a);
            var side = Vector3.Normalize(Vector3.Cross(u, dir)) * (width / 2f);
            var len = Vector3.Distance(a, b);
            Quad(a - side, b - side, b + side, a + side, new Vector2(width, len));
        }

        return this;
    }

    /// <summary>Appends another mesh, transformed.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform)
    {
        var i0 = _positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], transform));
            _normals.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)));
            _colors.Add(mesh.Colors?[i] ?? CurrentColor);
            _uvs.Add(mesh.Uvs?[i] ?? Vector2.Zero);
        }

        if (mesh.Colors != null || CurrentColor != Color.White)
        {
            _hasColors = true;
        }

        foreach (var idx in mesh.Indices)
        {
            _indices.Add(i0 + idx);
        }

        return this;
    }

    public Mesh Build(string name) =>
        new(name, [.. _positions], [.. _normals], [.. _indices], _hasColors ? [.. _colors] : null, [.. _uvs]);

    // Shared unit shapes: every unit box in the game is the same mesh.
    private static readonly Lazy<Mesh> UnitBoxMesh = new(() => new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("unit-box"));
    private static readonly Lazy<Mesh> UnitWedgeMesh = new(() => new MeshBuilder().Wedge(new Vector3(0, -0.5f, 0), Vector3.One).Build("unit-wedge"));
    private static readonly Lazy<Mesh> UnitCylinderMesh = new(() => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1f, 14).Build("unit-cylinder"));
    private static readonly Lazy<Mesh> UnitSphereMesh = new(() => new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 7, 12).Build("unit-sphere"));

    /// <summary>A 1×1×1 box centred on the origin.</summary>
    public static Mesh UnitBox => UnitBoxMesh.Value;

    /// <summary>A 1×1×1 ramp centred on the origin, rising towards +Z.</summary>
    public static Mesh UnitWedge => UnitWedgeMesh.Value;

    /// <summary>A cylinder of diameter 1 and height 1 along Y.</summary>
    public static Mesh UnitCylinder => UnitCylinderMesh.Value;

    public static Mesh UnitSphere => UnitSphereMesh.Value;
}
