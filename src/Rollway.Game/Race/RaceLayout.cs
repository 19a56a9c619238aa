using System.Numerics;
using Rollway.Game.Stunt;

namespace Rollway.Game.Race;

public enum RacePieceKind
{
    Road,
    Line,
    Kerb,
    Rail,
    Pillar,
    Bank,
    GridSlot,
    StartLine,
    Arch,
    Banner,
    Gantry,
    Stand,
    Spectator,
}

/// <summary>A box of the race level: its centre, size and turn. Solid boxes carry or stop the buses; the rest are looks.</summary>
public sealed record RacePiece(RacePieceKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation, bool Solid, int Variant = 0);

/// <summary>A trigger volume with the tag the vehicles react to; <see cref="Crowd"/> numbers the stand it belongs to.</summary>
public sealed record RaceTrigger(string Tag, Vector3 Center, Vector3 Size, Quaternion Rotation, int Crowd = -1);

/// <summary>A point of the road's middle line: where it is, which way the road runs and how sharply it bends there
/// (1/m, positive to the right).</summary>
public readonly record struct RoadSample(Vector3 Position, float Yaw, float Curvature, float Distance)
{
    public Vector3 Forward => new(MathF.Sin(Yaw * MathF.PI / 180f), 0, MathF.Cos(Yaw * MathF.PI / 180f));

    public Vector3 Right => new(Forward.Z, 0, -Forward.X);
}

/// <summary>Everything a race level is made of, ready to be put into a scene.</summary>
public sealed class RaceLayout
{
    public List<RacePiece> Pieces { get; } = [];

    public List<RaceTrigger> Triggers { get; } = [];

    /// <summary>The road's middle line from the back of the grid to the end of the run-out, every few metres.</summary>
    public List<RoadSample> Road { get; } = [];

    /// <summary>The bus's path points, on the middle of the road.</summary>
    public List<Vector3> Path { get; } = [];

    /// <summary>Entry 0: the bus's grid place; entry i + 1: opponent i's.</summary>
    public List<Placement> Grid { get; } = [];

    /// <summary>Route i: the line opponent i drives, from its grid place to the end of the run-out.</summary>
    public List<List<Vector3>> Routes { get; } = [];

    public Placement Finish { get; set; }

    public Placement FinishCamera { get; set; }

    public Placement OpeningView { get; set; }

    /// <summary>Where the start-light gantry stands over the grid.</summary>
    public Placement Gantry { get; set; }

    /// <summary>The road runs in the air over a drop: a reset zone lies under all of it.</summary>
    public bool Elevated { get; set; }

    public float Width { get; set; }

    public Vector3 BoundsMin { get; set; }

    public Vector3 BoundsMax { get; set; }

    /// <summary>Length of the race from the grid to the finish, metres.</summary>
    public float RaceLength { get; set; }
}
