using System.Numerics;
using Rollway.Game.Foundation;
using Rollway.Game.Stunt;

namespace Rollway.Game.Tests.Stunt;

public class StuntContentTests
{
    private static readonly List<StuntLevelFile> Levels = StuntLevelLoader.LoadAll();

    [Fact]
    public void The_game_ships_one_valid_file_per_stunt_level()
    {
        Assert.Equal(ModeLevels.Stunt, Levels.Count);
        Assert.Equal(Levels.Count, Levels.Select(l => l.Name).Distinct().Count());
    }

    public static TheoryData<int> LevelIndices()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < ModeLevels.Stunt; i++)
        {
            d.Add(i);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_course_lays_out_with_a_path_a_finish_and_no_deck_running_through_another(int index)
    {
        var layout = CourseBuilder.Build(Levels[index], $"level-{index + 1:00}.json");
        Assert.True(layout.Path.Count >= 5, $"only {layout.Path.Count} path points");
        Assert.Single(layout.Triggers, t => t.Tag == "finish");
        Assert.Equal(2, layout.CameraStops.Count);
        Assert.Equal(index >= 4, layout.Pieces.Any(p => p.OldBus) || layout.Triggers.Any(t => t.OldBus));
        if (index >= 1)
        {
            Assert.Contains(layout.Triggers, t => t.Tag == "animate");
        }

        // Neighbours along the chain touch by design; crowds build no deck, so they do not count as a step.
        var segments = Levels[index].Segments;
        int Step(int segment) => segment < 0 ? -1 : segments.Take(Math.Min(segment, segments.Count)).Count(s => s.Type != "crowd");
        var decks = layout.Pieces.Where(p => p.Solid && p.Kind != PieceKind.Rail).ToList();
        for (var i = 0; i < decks.Count; i++)
        {
            for (var j = i + 1; j < decks.Count; j++)
            {
                var a = decks[i];
                var b = decks[j];
                if (Math.Abs(Step(a.Segment) - Step(b.Segment)) < 2 || MathF.Abs(a.Center.Y - b.Center.Y) > 7f)
                {
                    continue;
                }

                Assert.False(Overlap(a, b), $"level {index}: deck of segment {a.Segment} at {a.Center} runs into segment {b.Segment} at {b.Center}");
            }
        }
    }

    /// <summary>A bus put back on a path point faces along the course: the deck runs on under its nose for a bus
    /// length, within a metre of the middle of the way on (a zigzag's pads face the plank they lead onto).</summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_path_point_faces_along_the_deck_it_stands_on(int index)
    {
        var layout = CourseBuilder.Build(Levels[index], $"level-{index + 1:00}.json");
        // What a bus drives on, and the half-pipe that a ride carries it through.
        var decks = layout.Pieces.Where(p => (p.Solid && p.Kind is PieceKind.Deck or PieceKind.Plank or PieceKind.StartPad or PieceKind.Ramp or PieceKind.LoopTrack) || p.Kind == PieceKind.Pipe).ToList();
        for (var i = 0; i < layout.Path.Count - 1; i++)
        {
            var point = layout.Path[i];
            var ahead = Vector3.Transform(Vector3.UnitZ, point.Rotation);
            foreach (var d in new[] { 4f, 11f })
            {
                var spot = point.Position + (ahead * d);
                Assert.True(
                    decks.Any(p => Under(p, spot, margin: -1f)),
                    $"level {index}: point {i} at {point.Position} faces off the deck ({d} m ahead: {spot})");
            }
        }
    }

    /// <summary>Each path point lies ahead of the one before it: a point left behind the bus (a ride's way in
    /// laid before the end of the plank leading to it) has the driver turn round on the deck after the ride.</summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_path_never_doubles_back(int index)
    {
        var path = CourseBuilder.Build(Levels[index], $"level-{index + 1:00}.json").Path;
        for (var i = 0; i < path.Count - 1; i++)
        {
            var ahead = Vector3.Transform(Vector3.UnitZ, path[i].Rotation);
            var step = path[i + 1].Position - path[i].Position;
            Assert.True(Vector3.Dot(step, ahead) > 1f, $"level {index}: point {i + 1} at {path[i + 1].Position} lies behind point {i} at {path[i].Position}");
        }
    }

    /// <summary>Whether <paramref name="spot"/> lies over the piece's top, at least <paramref name="margin"/>
    /// inside its edges (a negative margin lets it overhang), near its height (a ramp rises ahead of its foot; a half-pipe falls away below its lip).</summary>
    private static bool Under(CoursePiece p, Vector3 spot, float margin)
    {
        var local = Vector3.Transform(spot - p.Center, Quaternion.Inverse(p.Rotation));
        return MathF.Abs(local.X) <= (p.Size.X / 2f) + margin && MathF.Abs(local.Z) <= (p.Size.Z / 2f) + 0.5f
            && (p.Kind == PieceKind.Pipe || (local.Y >= -(p.Size.Y / 2f) - 3f && local.Y <= (p.Size.Y / 2f) + 3f));
    }

    [Fact]
    public void Bad_files_are_reported_with_the_file_and_the_field()
    {
        var level = new StuntLevelFile { Name = "x", Segments = [new SegmentFile { Type = "straight", Length = 30 }, new SegmentFile { Type = "teleport" }] };
        var ex = Assert.Throws<LevelFileException>(() => StuntLevelLoader.Validate("level-99.json", level));
        Assert.Equal("segments[1].type", ex.Field);
        Assert.StartsWith("level-99.json: segments[1].type:", ex.Message, StringComparison.Ordinal);

        var impossible = new StuntLevelFile
        {
            Name = "y",
            Segments = [new SegmentFile { Type = "straight", Length = 30 }, new SegmentFile { Type = "jump", Length = 6, Rise = 0.3f, Gap = 40, Landing = 20 }],
        };
        StuntLevelLoader.Validate("level-98.json", impossible);
        var jump = Assert.Throws<LevelFileException>(() => CourseBuilder.Build(impossible, "level-98.json"));
        Assert.Equal("segments[1]", jump.Field);
    }

    [Fact]
    public void The_jump_speed_lands_the_bus_where_it_was_aimed()
    {
        var angle = MathF.Atan2(3f, 16f);
        var v = CourseBuilder.JumpSpeed(angle, 3f + 1f, 19f) / 3.6f;
        var t = 19f / (v * MathF.Cos(angle));
        var y = (v * MathF.Sin(angle) * t) - (0.5f * 9.81f * t * t);
        Assert.Equal(-4f, y, 2);
    }

    private static bool Overlap(CoursePiece a, CoursePiece b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, ca);
        Corners(b, cb);
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = ca[1] - ca[0];
        axes[1] = ca[3] - ca[0];
        axes[2] = cb[1] - cb[0];
        axes[3] = cb[3] - cb[0];
        foreach (var axis in axes)
        {
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            foreach (var p in ca)
            {
                var d = Vector2.Dot(p, axis);
                (minA, maxA) = (MathF.Min(minA, d), MathF.Max(maxA, d));
            }

            foreach (var p in cb)
            {
                var d = Vector2.Dot(p, axis);
                (minB, maxB) = (MathF.Min(minB, d), MathF.Max(maxB, d));
            }

            if (maxA <= minB || maxB <= minA)
            {
                return false;
            }
        }

        return true;
    }

    private static void Corners(CoursePiece p, Span<Vector2> into)
    {
        var right = Vector3.Transform(Vector3.UnitX, p.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, p.Rotation);
        var r = new Vector2(right.X, right.Z) * (p.Size.X / 2f);
        var f = new Vector2(fwd.X, fwd.Z) * (p.Size.Z / 2f);
        var c = new Vector2(p.Center.X, p.Center.Z);
        into[0] = c - r - f;
        into[1] = c + r - f;
        into[2] = c + r + f;
        into[3] = c - r + f;
    }
}
