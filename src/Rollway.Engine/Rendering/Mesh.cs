/*
 * Holds a mesh's vertex and index arrays together with the axis-aligned box around its points. The
 * constructor checks the normal and index counts, keeps the arrays it is given without copying
 * them, and measures the box. Replace swaps in a whole new set, measures again and raises Version.
 * Writing into an array in place does neither, so changed data has to go through Replace.
 */
using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

/// <summary>
/// A triangle mesh made in code. Shared by reference: every renderer that shows it shows the same data.
/// Changing the data bumps <see cref="Version"/> so the host re-uploads it.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (normals.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{name}': {normals.Length} normals for {positions.Length} positions.", nameof(normals));
        }

        // Three indices make one triangle: 7 would leave one over and throw, while an empty array
        // passes.
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': index count {indices.Length} is not a multiple of 3.", nameof(indices));
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Bounds = BoundingBox.Of(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; private set; }

    public Vector3[] Normals { get; private set; }

    public int[] Indices { get; private set; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Optional texture coordinates (for textured and scrolling materials).</summary>
    public Vector2[]? Uvs { get; private set; }

    public BoundingBox Bounds { get; private set; }

    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Colours or texture coordinates left out here become null, so the earlier ones are dropped,
    /// not kept; the name stays.
    /// </summary>
    public void Replace(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Bounds = BoundingBox.Of(positions);
        Version++;
    }

    public override string ToString() => $"{Name} ({TriangleCount} triangles)";
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2f;

    public Vector3 Size => Max - Min;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        // With no points there is no first one to start from, so the result is a zero-size box at
        // the origin.
        if (points.IsEmpty)
        {
            return default;
        }

        // Starting from a real point, not zero, keeps the origin out: x values 5 to 7 give Min.X =
        // 5.
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return new BoundingBox(min, max);
    }

    /// <summary>
    /// All eight corners are needed because a rotation can make any of them the extreme. The result
    /// encloses the turned box, so it can grow: a unit cube turned 45° about Y becomes about 1.41
    /// wide in X and Z.
    /// </summary>
    public BoundingBox Transformed(Matrix4x4 m)
    {
        Span<Vector3> corners =
        [
            new(Min.X, Min.Y, Min.Z), new(Max.X, Min.Y, Min.Z), new(Min.X, Max.Y, Min.Z), new(Max.X, Max.Y, Min.Z),
            new(Min.X, Min.Y, Max.Z), new(Max.X, Min.Y, Max.Z), new(Min.X, Max.Y, Max.Z), new(Max.X, Max.Y, Max.Z),
        ];
        for (var i = 0; i < corners.Length; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }

        return Of(corners);
    }

    public BoundingBox Union(BoundingBox o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));
}
