using System.Numerics;
using Rollway.Engine.Rendering;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>
/// White lines painted on the course's decks: a solid line along each edge and a dashed line down the middle.
/// They are thin quads just above the deck's top, merged into one mesh per group of pieces.
/// </summary>
public static class LaneMarkings
{
    /// <summary>Width of a painted line.</summary>
    public const float LineWidth = 0.16f;

    /// <summary>How far in from the deck's edge the edge lines run.</summary>
    public const float EdgeInset = 0.45f;

    /// <summary>One dash and one gap of the middle line.</summary>
    public const float DashPeriod = 6f;

    private const float Lift = 0.02f;

    /// <summary>Decks that carry lines: the driving decks (the square pads of a zigzag and narrow boards do not).</summary>
    public static bool Marks(CoursePiece p)
    {
        ArgumentNullException.ThrowIfNull(p);
        return p.Kind == PieceKind.Deck && p.Size.X >= 6f && MathF.Abs(p.Size.X - p.Size.Z) > 0.01f;
    }

    /// <summary>Adds the lines of one deck piece, in world space.</summary>
    public static void Add(MeshBuilder b, CoursePiece p)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(p);
        var forward = Vector3.Transform(Vector3.UnitZ, p.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, p.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, p.Rotation);
        var top = p.Center + (up * ((p.Size.Y / 2f) + Lift));
        var length = p.Size.Z;
        var half = p.Size.X / 2f;

        void Line(float across, float from, float to)
        {
            var a = top + (right * (across - (LineWidth / 2f))) + (forward * from);
            var c = top + (right * (across + (LineWidth / 2f))) + (forward * to);
            var d = top + (right * (across + (LineWidth / 2f))) + (forward * from);
            var bb = top + (right * (across - (LineWidth / 2f))) + (forward * to);
            b.Quad(a, bb, c, d, outwardFrom: top - up);
        }

        var end = (length / 2f) - 0.05f;
        Line(-half + EdgeInset, -end, end);
        Line(half - EdgeInset, -end, end);

        // The dashes are spread evenly over the piece, so the short chords of a bend keep the rhythm.
        var dashes = Math.Max(1, (int)MathF.Round(length / DashPeriod));
        var slot = length / dashes;
        var dash = MathF.Min(DashPeriod / 2f, slot * 0.5f);
        for (var k = 0; k < dashes; k++)
        {
            var mid = (-length / 2f) + ((k + 0.5f) * slot);
            Line(0f, mid - (dash / 2f), mid + (dash / 2f));
        }
    }
}
