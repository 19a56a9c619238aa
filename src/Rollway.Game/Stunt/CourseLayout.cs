using System.Numerics;

namespace Rollway.Game.Stunt;

public enum PieceKind
{
    Deck,
    Plank,
    Ramp,
    Rail,
    Pillar,
    StartPad,
    Arch,
    LoopTrack,
    Cannon,
    Pipe,
    Stand,
    Spectator,
    Flag,
}

/// <summary>A box of the course: its centre, size and turn. Solid boxes carry the bus; the rest are looks.</summary>
public sealed record CoursePiece(PieceKind Kind, Vector3 Center, Vector3 Size, Quaternion Rotation, bool Solid, bool OldBus, int Segment, int Variant = 0);

/// <summary>A spline ride: the control points the bus is carried through, and where its camera stands.</summary>
public sealed record RideLayout(string Kind, IReadOnlyList<Vector3> Points, float Speed, bool Freeze, bool UseVelocity, bool ChangeCamera, Vector3 CameraPosition, Vector3 CameraSecondPosition);

/// <summary>A trigger volume of the course with the tag the bus reacts to.</summary>
public sealed record CourseTrigger(string Tag, Vector3 Center, Vector3 Size, Quaternion Rotation, bool OldBus, int Segment, RideLayout? Ride);

/// <summary>A path point of the course: where the bus should pass, facing on, and the speed the built-in driver aims for there (km/h).</summary>
public sealed record PathPoint(Vector3 Position, Quaternion Rotation, float DriveSpeed, bool RideEntry);

public readonly record struct Placement(Vector3 Position, Quaternion Rotation);

/// <summary>Everything a stunt course is made of, ready to be put into a scene.</summary>
public sealed class CourseLayout
{
    public List<CoursePiece> Pieces { get; } = [];

    public List<CourseTrigger> Triggers { get; } = [];

    public List<PathPoint> Path { get; } = [];

    public Placement Spawn { get; set; }

    public Placement FinishCamera { get; set; }

    public List<Placement> CameraStops { get; } = [];

    /// <summary>Points of the intro's flight over the course (the last camera stop rides along them).</summary>
    public List<Vector3> FlyPath { get; } = [];

    public Vector3 BoundsMin { get; set; }

    public Vector3 BoundsMax { get; set; }

    public float LowestDeck { get; set; }
}
