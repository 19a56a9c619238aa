using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;
using Rollway.Game.Stunt;

namespace Rollway.Game.Race;

/// <summary>
/// Lays out a race level from its chain of road segments: a cursor starts at the back of the grid and every
/// segment moves it on, leaving the road's middle line behind. From that line come the road pieces with
/// their markings, rails and supports, the grid, the bus's path points, a racing line for every computer
/// driver, the finish gate with its run-out, crowds, reset zones and the camera places.
/// </summary>
public sealed class RaceTrackBuilder
{
    public const float RoadThickness = 0.4f;

    /// <summary>Rows of the grid are this far apart (the longest bus is 15 m).</summary>
    public const float GridRowSpacing = 17f;

    /// <summary>Road between the back of the grid and the last row.</summary>
    public const float GridMargin = 9f;

    /// <summary>The bus's path points lie this high over the road (the bus is put back onto them as they are).</summary>
    public const float PathHeight = 0.5f;

    public const float RailHeight = 1.1f;

    /// <summary>How far a road on the ground stands over it.</summary>
    public const float GroundLift = 0.06f;

    private readonly RaceLevelFile _level;
    private readonly string _file;
    private readonly RaceLayout _layout = new();
    private readonly List<(int Sample, string Side)> _crowds = [];
    private readonly List<string> _rails = [];
    private Vector3 _pos;
    private float _yaw;
    private float _distance;
    private float _finishDistance;

    private RaceTrackBuilder(RaceLevelFile level, string file)
    {
        _level = level;
        _file = file;
        _pos = new Vector3(level.Start[0], level.Start[1], level.Start[2]);
        _yaw = level.Heading;
    }

    /// <summary>Lays out a level; a road that cannot be raced (a grid that does not fit, a circuit that does not
    /// close, a road in the air that dips to the ground) is reported with the field.</summary>
    public static RaceLayout Build(RaceLevelFile level, string file = "level")
    {
        ArgumentNullException.ThrowIfNull(level);
        var b = new RaceTrackBuilder(level, file);
        b.Run();
        return b._layout;
    }

    /// <summary>Road from the back of the grid to its front row.</summary>
    public static float GridLength(int opponents) => GridMargin + ((((opponents + 2) / 2) - 1) * GridRowSpacing) + 8f;

    private float HalfWidth => _level.Width / 2f;

    private Vector3 Forward => Heading(_yaw);

    private static Vector3 Heading(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));

    private void Run()
    {
        _layout.Width = _level.Width;
        _layout.Elevated = _level.Start[1] >= 4f;
        if (!_layout.Elevated)
        {
            _pos.Y = GroundLift; // a road on the ground lies just over it
        }
        var first = _level.Segments[0];
        var grid = GridLength(_level.Opponents.Count);
        if (first.Type != "straight" || first.Length < grid + 10f)
        {
            throw new LevelFileException(_file, "segments[0]", $"the grid needs a straight of at least {grid + 10f:0} m to start on");
        }

        Sample(0f);
        for (var i = 0; i < _level.Segments.Count; i++)
        {
            var s = _level.Segments[i];
            var rails = s.Rails.Length > 0 ? s.Rails : _level.Rails;
            switch (s.Type)
            {
                case "straight": Straight(s.Length, 0f, rails); break;
                case "slope": Straight(s.Length, s.Rise, rails); break;
                case "turn": Turn(s.Angle, s.Radius, rails); break;
                case "crowd": _crowds.Add((_layout.Road.Count - 1, s.Side)); break;
            }
        }

        if (_level.Circuit)
        {
            CloseCircuit();
        }
        else
        {
            RunOut();
        }

        Pieces();
        GridPlaces();
        PathPoints();
        Routes();
        Triggers();
        Cameras();
        Bounds();
    }

    // ---- the middle line -----------------------------------------------------------------------

    private void Sample(float curvature, string rails = "none")
    {
        _layout.Road.Add(new RoadSample(_pos, _yaw, curvature, _distance));
        _rails.Add(rails);
    }

    private void Straight(float length, float rise, string rails)
    {
        // Slopes ease in and out, so the road never kinks at a change of gradient.
        var steps = Math.Max(1, (int)MathF.Ceiling(length / (rise == 0f ? 20f : 6f)));
        var start = _pos;
        var fwd = Forward;
        for (var k = 1; k <= steps; k++)
        {
            var t = k / (float)steps;
            var ease = t * t * (3f - (2f * t));
            _pos = start + (fwd * (length * t)) + new Vector3(0, rise * ease, 0);
            _distance += length / steps;
            Sample(0f, rails);
        }
    }

    private void Turn(float angle, float radius, string rails)
    {
        var arc = MathF.Abs(angle) * MathX.Deg2Rad * radius;
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Max(arc / 5f, MathF.Abs(angle) / 6f)));
        var stepAngle = angle / steps;
        var chord = 2f * radius * MathF.Sin(MathF.Abs(stepAngle) * MathX.Deg2Rad / 2f);
        var curvature = MathF.Sign(angle) / radius;
        for (var k = 0; k < steps; k++)
        {
            _yaw += stepAngle / 2f;
            _pos += Forward * chord;
            _yaw += stepAngle / 2f;
            _distance += arc / steps;
            Sample(curvature, rails);
        }
    }

    private void CloseCircuit()
    {
        var start = _layout.Road[0];
        var gap = Vector3.Distance(_pos, start.Position);
        var turn = MathF.Abs(MathX.Wrap180(_yaw - start.Yaw));
        if (gap > 6f || turn > 8f)
        {
            throw new LevelFileException(_file, "segments", $"a circuit must come back to its start line; it ends {gap:0.0} m away, turned {turn:0} degrees");
        }

        // The finish is the start line; the run-out is the grid straight, which the road already holds.
        _pos = start.Position;
        _yaw = start.Yaw;
        if (gap > 0.5f)
        {
            _distance += gap;
            Sample(0f, _level.Rails);
        }
        _finishDistance = _distance;
        _layout.RaceLength = _distance;
        _layout.Finish = new Placement(start.Position, MathX.FromEuler(0, start.Yaw, 0));
    }

    private void RunOut()
    {
        var rails = _level.Rails;
        Straight(30f, 0f, rails);
        _finishDistance = _distance;
        _layout.RaceLength = _distance;
        _layout.Finish = new Placement(_pos, MathX.FromEuler(0, _yaw, 0));

        // A long level stretch and then a climb take the speed out of buses rolling on without a driver.
        Straight(140f, 0f, rails);
        Straight(130f, 13f, rails);
        Straight(30f, 0f, rails);
    }

    // ---- pieces --------------------------------------------------------------------------------

    private void Pieces()
    {
        var road = _layout.Road;
        var theme = _level.Theme;
        var marked = theme != "stadium";
        for (var i = 0; i < road.Count - 1; i++)
        {
            var a = road[i].Position;
            var b = road[i + 1].Position;
            var dir = b - a;
            var len = dir.Length();
            if (len < 0.05f)
            {
                continue;
            }

            var rot = MathX.LookRotation(dir, Vector3.UnitY);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var mid = (a + b) / 2f;
            var bend = road[i + 1].Curvature != 0f;
            var extend = bend ? 1.2f : 0.1f;
            Add(RacePieceKind.Road, mid - (up * (RoadThickness / 2f)), new Vector3(_level.Width, RoadThickness, len + extend), rot, true);

            // Markings: edge lines all along, a dashed middle line on ordinary roads, kerbs on the circuit.
            foreach (var side in new[] { -1f, 1f })
            {
                var edge = mid + (right * (side * (HalfWidth - 0.5f))) + (up * 0.02f);
                if (marked)
                {
                    Add(RacePieceKind.Line, edge, new Vector3(0.25f, 0.02f, len + extend), rot, false);
                }
                else
                {
                    Add(RacePieceKind.Kerb, mid + (right * (side * (HalfWidth - 0.6f))) + (up * 0.05f), new Vector3(1.2f, 0.1f, len + extend), rot, false);
                }
            }

            if (marked && !bend && len >= 4f)
            {
                Add(RacePieceKind.Line, mid + (up * 0.02f), new Vector3(0.22f, 0.02f, MathF.Min(4f, len * 0.45f)), rot, false);
            }

            var rails = _rails[i + 1];
            foreach (var side in new[] { -1f, 1f })
            {
                if (rails == "both" || (rails == "left" && side < 0) || (rails == "right" && side > 0))
                {
                    var at = mid + (right * (side * (HalfWidth + 0.25f))) + (up * ((RailHeight / 2f) - 0.1f));
                    Add(RacePieceKind.Rail, at, new Vector3(0.5f, RailHeight, len + extend), rot, true);
                }
            }

            Support(a, b, rot, len);
        }
    }

    /// <summary>What holds the road up: pillars in the air, an earth bank where a road on the ground climbs a hill.</summary>
    private void Support(Vector3 a, Vector3 b, Quaternion rot, float len)
    {
        var low = MathF.Min(a.Y, b.Y) - RoadThickness;
        if (low < 0.3f)
        {
            return;
        }

        var mid = (a + b) / 2f;
        if (_layout.Elevated)
        {
            var count = Math.Max(1, (int)(len / 24f));
            for (var k = 0; k < count; k++)
            {
                var p = Vector3.Lerp(a, b, (k + 0.5f) / count);
                var h = p.Y - RoadThickness;
                Add(RacePieceKind.Pillar, new Vector3(p.X, h / 2f, p.Z), new Vector3(2.4f, h, 2.4f), MathX.FromEuler(0, MathF.Atan2(b.X - a.X, b.Z - a.Z) * MathX.Rad2Deg, 0), false);
            }

            return;
        }

        var yaw = MathX.FromEuler(0, MathF.Atan2(b.X - a.X, b.Z - a.Z) * MathX.Rad2Deg, 0);
        Add(RacePieceKind.Bank, new Vector3(mid.X, low / 2f, mid.Z), new Vector3(_level.Width + 8f, low, len + 1f), yaw, true);
    }

    private void Add(RacePieceKind kind, Vector3 center, Vector3 size, Quaternion rotation, bool solid, int variant = 0) =>
        _layout.Pieces.Add(new RacePiece(kind, center, size, rotation, solid, variant));

    // ---- grid, path and routes -----------------------------------------------------------------

    /// <summary>Grid place of slot <paramref name="slot"/> (0 = front left) in a field of <paramref name="count"/> vehicles.</summary>
    private Placement Slot(int slot, int count)
    {
        var start = _layout.Road[0];
        var rows = (count + 1) / 2;
        var row = slot / 2;
        var along = GridMargin + ((rows - 1 - row) * GridRowSpacing);
        var side = count == 1 ? 0f : (slot % 2 == 0 ? -1f : 1f);
        var lateral = side * MathF.Max(3.2f, _level.Width / 4f);
        var p = start.Position + (start.Forward * along) + (start.Right * lateral);
        return new Placement(p + new Vector3(0, 0.15f, 0), MathX.FromEuler(0, start.Yaw, 0));
    }

    private void GridPlaces()
    {
        // The opponents fill the grid from the front; the bus starts from the last place.
        var n = _level.Opponents.Count;
        var count = n + 1;
        _layout.Grid.Add(Slot(n, count));
        for (var i = 0; i < n; i++)
        {
            _layout.Grid.Add(Slot(i, count));
        }

        var start = _layout.Road[0];
        var markings = start.Position + new Vector3(0, 0.03f, 0);
        var rot = MathX.FromEuler(0, start.Yaw, 0);
        for (var s = 0; s < count; s++)
        {
            var p = Slot(s, count).Position;
            Add(RacePieceKind.GridSlot, new Vector3(p.X, markings.Y, p.Z) + (start.Forward * 7.6f), new Vector3(3.4f, 0.02f, 0.35f), rot, false);
        }

        var front = GridLength(n);
        Add(RacePieceKind.StartLine, markings + (start.Forward * front), new Vector3(_level.Width - 1f, 0.02f, 1.6f), rot, false);
        _layout.Gantry = new Placement(start.Position + (start.Forward * (front + 4f)), rot);
        var g = _layout.Gantry.Position;
        var right = start.Right;
        foreach (var side in new[] { -1f, 1f })
        {
            Add(RacePieceKind.Gantry, g + (right * (side * (HalfWidth + 1.2f))) + new Vector3(0, 3.8f, 0), new Vector3(0.7f, 7.6f, 0.7f), rot, true);
        }

        Add(RacePieceKind.Gantry, g + new Vector3(0, 7.4f, 0), new Vector3(_level.Width + 3f, 1.2f, 0.8f), rot, false);
    }

    private void PathPoints()
    {
        var road = _layout.Road;
        // The path starts just ahead of the bus's grid place.
        var from = Vector3.Dot(_layout.Grid[0].Position - road[0].Position, road[0].Forward) + 2f;
        var last = Vector3.Zero;
        for (var i = 0; i < road.Count; i++)
        {
            var s = road[i];
            var spacing = MathF.Abs(s.Curvature) > 0.004f ? 9f : 18f;
            if (s.Distance < from)
            {
                continue;
            }

            var since = _layout.Path.Count == 0 ? float.MaxValue : Vector3.Distance(last, s.Position);
            if (since >= spacing || i == road.Count - 1)
            {
                last = s.Position;
                _layout.Path.Add(s.Position + new Vector3(0, PathHeight, 0));
            }
        }

        if (_level.Circuit)
        {
            // Past the line the path runs on down the grid straight, where the run-out is.
            foreach (var s in road.Take(4))
            {
                _layout.Path.Add(s.Position + (s.Forward * 40f) + new Vector3(0, PathHeight, 0));
            }
        }
    }

    /// <summary>How far a driver sits off the middle at a place of the road, for the racing line: wide into a bend,
    /// tight at its apex and out again, scaled by how sharp the bend is.</summary>
    private float RacingOffset(float distance)
    {
        const float Saturate = 28f; // a bend this tight (radius in metres) or tighter uses all the road
        var now = Bend(distance);
        var ahead = Bend(distance + 28f);
        return Math.Clamp(Saturate * (now - (0.6f * ahead)), -1f, 1f) * MathF.Max(0f, HalfWidth - 2.2f);
    }

    /// <summary>The road's curvature around a distance along it (averaged over 24 m).</summary>
    private float Bend(float distance)
    {
        var sum = 0f;
        var n = 0;
        foreach (var s in _layout.Road)
        {
            if (MathF.Abs(s.Distance - distance) <= 12f)
            {
                sum += s.Curvature;
                n++;
            }
        }

        return n == 0 ? 0f : sum / n;
    }

    private void Routes()
    {
        var road = _layout.Road;
        var lanes = MathF.Max(0f, HalfWidth - 2.4f);
        for (var i = 0; i < _level.Opponents.Count; i++)
        {
            var place = _layout.Grid[i + 1].Position;
            var start = road[0];
            var lateral = Vector3.Dot(place - start.Position, start.Right);
            var along = Vector3.Dot(place - start.Position, start.Forward);

            // Each driver keeps to a lane of its own on the straights and leaves it for the racing line.
            var lane = _level.Opponents.Count == 1 ? 0f : Math.Clamp(lateral * 0.6f, -lanes, lanes) * (i % 3 == 2 ? 0.3f : 1f);
            var route = new List<Vector3>();
            var last = place;
            foreach (var s in Laps())
            {
                if (s.Distance < along + 14f)
                {
                    continue;
                }

                var spacing = MathF.Abs(s.Curvature) > 0.004f ? 6f : 14f;
                if (route.Count > 0 && Vector3.Distance(last, s.Position) < spacing)
                {
                    continue;
                }

                var racing = RacingOffset(s.Distance);
                var lineWeight = MathX.Clamp01(MathF.Abs(racing) / MathF.Max(0.5f, HalfWidth - 2.2f) * 2f);
                var offset = (racing * lineWeight) + (lane * (1f - lineWeight));
                var p = s.Position + (s.Right * offset) + new Vector3(0, PathHeight, 0);
                route.Add(p);
                last = s.Position;
            }

            _layout.Routes.Add(route);
        }
    }

    /// <summary>The middle line as a driver covers it: once round, and on a circuit on down the grid straight past the line.</summary>
    private IEnumerable<RoadSample> Laps()
    {
        var road = _layout.Road;
        foreach (var s in road)
        {
            yield return s;
        }

        if (_level.Circuit)
        {
            foreach (var s in road)
            {
                if (s.Distance > GridLength(_level.Opponents.Count) + 90f)
                {
                    yield break;
                }

                yield return s with { Distance = s.Distance + _finishDistance };
            }
        }
    }

    // ---- triggers and cameras ------------------------------------------------------------------

    private void Triggers()
    {
        var road = _layout.Road;
        var finish = _layout.Finish;
        var up = new Vector3(0, 1, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, finish.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, finish.Rotation);
        _layout.Triggers.Add(new RaceTrigger("finish", finish.Position + (up * 2.5f), new Vector3(_level.Width + 2f, 5f, 2f), finish.Rotation));
        foreach (var side in new[] { -1f, 1f })
        {
            Add(RacePieceKind.Arch, finish.Position + (right * (side * (HalfWidth + 1.6f))) + (up * 4f), new Vector3(1f, 8f, 1f), finish.Rotation, true);
        }

        Add(RacePieceKind.Banner, finish.Position + (up * 8.2f), new Vector3(_level.Width + 4.5f, 1.6f, 0.6f), finish.Rotation, false);
        Add(RacePieceKind.StartLine, finish.Position + (up * 0.035f) - (fwd * 0.8f), new Vector3(_level.Width - 1f, 0.02f, 1.6f), finish.Rotation, false);

        for (var c = 0; c < _crowds.Count; c++)
        {
            var (sample, sideName) = _crowds[c];
            var s = road[sample];
            var side = sideName == "left" ? -1f : 1f;
            var rot = MathX.FromEuler(0, s.Yaw + (side > 0 ? -90f : 90f), 0);
            // A stand beside a road in the air reaches down to the ground.
            var height = _layout.Elevated ? s.Position.Y + 1.7f : 3f;
            var stand = s.Position + (s.Right * (side * (HalfWidth + 7f))) + new Vector3(0, 0.2f - (height / 2f), 0);
            Add(RacePieceKind.Stand, stand, new Vector3(18f, height, 7f), rot, true);
            var seats = stand + new Vector3(0, (height / 2f) - 1.5f, 0);
            var rnd = new GameRandom((c * 31) + 11);
            for (var row = 0; row < 3; row++)
            {
                for (var k = 0; k < 9; k++)
                {
                    var local = new Vector3(-8f + (k * 2f) + rnd.Range(-0.3f, 0.3f), 2.2f + row, -2.3f + (row * 1.7f));
                    Add(RacePieceKind.Spectator, seats + Vector3.Transform(local, rot), new Vector3(0.55f, 1.1f + rnd.Range(-0.1f, 0.2f), 0.4f), rot, false, c * 1000 + rnd.Range(0, 5));
                }
            }

            _layout.Triggers.Add(new RaceTrigger("crowd", s.Position + (up * 2f), new Vector3(_level.Width, 4f, 6f), MathX.FromEuler(0, s.Yaw, 0), c));
        }

        if (_layout.Elevated)
        {
            return;
        }

        // Beyond the outside of every bend: an opponent that flies off the road there is put back on its route.
        for (var i = 1; i < road.Count; i++)
        {
            var s = road[i];
            if (s.Curvature == 0f || i % 3 != 0)
            {
                continue;
            }

            var outside = -MathF.Sign(s.Curvature);
            var at = s.Position + (s.Right * (outside * (HalfWidth + 16f))) + (up * 1.5f);
            if (ClearOfRoad(at, HalfWidth + 10f))
            {
                _layout.Triggers.Add(new RaceTrigger("aicollider", at, new Vector3(14f, 3f, 10f), MathX.FromEuler(0, s.Yaw, 0)));
            }
        }
    }

    /// <summary>True when no part of the road's middle line lies within <paramref name="clearance"/> metres (flat distance).</summary>
    public bool ClearOfRoad(Vector3 at, float clearance) => ClearOf(_layout.Road, at, clearance);

    public static bool ClearOf(IReadOnlyList<RoadSample> road, Vector3 at, float clearance)
    {
        ArgumentNullException.ThrowIfNull(road);
        for (var i = 0; i < road.Count; i++)
        {
            var a = road[i].Position;
            var b = i + 1 < road.Count ? road[i + 1].Position : a;
            if (FlatDistanceToSegment(at, a, b) < clearance)
            {
                return false;
            }
        }

        return true;
    }

    private static float FlatDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return (ap - (ab * t)).Length();
    }

    private void Cameras()
    {
        var start = _layout.Road[0];
        var front = start.Position + (start.Forward * GridLength(_level.Opponents.Count));
        var eye = start.Position - (start.Forward * 20f) + (start.Right * 9f) + new Vector3(0, 10f, 0);
        _layout.OpeningView = new Placement(eye, MathX.LookRotation(front + (start.Forward * 25f) - eye, Vector3.UnitY));

        var f = _layout.Finish;
        var fwd = Vector3.Transform(Vector3.UnitZ, f.Rotation);
        var right = Vector3.Transform(Vector3.UnitX, f.Rotation);
        var cam = f.Position + (fwd * 22f) + (right * (HalfWidth + 8f)) + new Vector3(0, 5f, 0);
        _layout.FinishCamera = new Placement(cam, MathX.LookRotation(f.Position - (fwd * 6f) - cam, Vector3.UnitY));
    }

    private void Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lowest = float.MaxValue;
        foreach (var s in _layout.Road)
        {
            min = Vector3.Min(min, s.Position);
            max = Vector3.Max(max, s.Position);
            lowest = MathF.Min(lowest, s.Position.Y);
        }

        _layout.BoundsMin = min - new Vector3(HalfWidth);
        _layout.BoundsMax = max + new Vector3(HalfWidth);
        if (_layout.Elevated && lowest < 4f)
        {
            throw new LevelFileException(_file, "segments", $"the road in the air dips to {lowest:0.0} m; keep it 4 m or more above the ground");
        }

        if (!_layout.Elevated && lowest < -0.01f)
        {
            throw new LevelFileException(_file, "segments", $"the road goes {-lowest:0.0} m below the ground");
        }
    }
}
