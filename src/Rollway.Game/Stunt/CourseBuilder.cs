using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Stunt;

/// <summary>
/// Lays out a stunt course from its chain of segments: a cursor starts at the level's start and every
/// segment builds its decks from where the cursor stands, then moves the cursor to where it ends. Path points
/// fall at the segment ends (and every few dozen metres on long ones), rides get their spline, and the chain
/// closes with the finish gate and a run-out.
/// </summary>
public sealed class CourseBuilder
{
    public const float DeckThickness = 0.8f;
    public const float RailHeight = 0.9f;
    public const float PathSpacing = 30f;

    /// <summary>Path points come closer together in bends, so the line between two of them stays on the deck.</summary>
    public const float TurnPathSpacing = 11f;
    private const float Gravity = 9.81f;

    private readonly CourseLayout _layout = new();
    private readonly StuntLevelFile _level;
    private readonly string _file;
    private Vector3 _pos;
    private float _yaw;
    private int _segment;
    private float _sinceLastPoint;
    private float _pendingDriveSpeed;

    /// <summary>Length of straight, level-headed deck right behind the cursor (the run-up a jump can use).</summary>
    private float _straightRun;

    private CourseBuilder(string file, StuntLevelFile level)
    {
        _file = file;
        _level = level;
        _pos = StuntLevelLoader.Vec(level.Start);
        _yaw = level.Heading;
    }

    /// <summary>Lays out a level. A course that cannot be driven (a jump no bus can make) is reported with the segment.</summary>
    public static CourseLayout Build(StuntLevelFile level, string file = "level")
    {
        ArgumentNullException.ThrowIfNull(level);
        var b = new CourseBuilder(file, level);
        b.Run();
        return b._layout;
    }

    private Quaternion Heading => MathX.FromEuler(0, _yaw, 0);

    private Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Heading);

    private Vector3 Right => Vector3.Transform(Vector3.UnitX, Heading);

    private float Width(SegmentFile s) => s.Width > 0 ? s.Width : _level.Width;

    private void Run()
    {
        // Start platform: the bus stands 6 m in, facing along the course.
        _segment = -1;
        var padStart = _pos - (Forward * 4f);
        Deck(padStart, _pos + (Forward * 14f), _level.Width + 4f, PieceKind.StartPad, rails: true);
        _layout.Spawn = new Placement(_pos + (Forward * 5f) + new Vector3(0, 0.6f, 0), Heading);
        AddPoint(_pos + (Forward * 5f), 0f);
        _pos += Forward * 14f;
        _sinceLastPoint = 9f;

        _straightRun = 14f;
        for (var i = 0; i < _level.Segments.Count; i++)
        {
            _segment = i;
            var s = _level.Segments[i];
            _pendingDriveSpeed = s.DriveSpeed;
            var runBefore = _straightRun;
            _straightRun = 0f;
            switch (s.Type)
            {
                case "straight":
                    Straight(s, PieceKind.Deck, s.Rails);
                    _straightRun = runBefore + s.Length;
                    break;
                case "plank":
                    Straight(s, PieceKind.Plank, rails: false);
                    _straightRun = runBefore + s.Length;
                    break;
                case "slope": Slope(s); break;
                case "turn": Turn(s); break;
                case "jump": Jump(s, runBefore); break;
                case "crowd":
                    Crowd(s);
                    _straightRun = runBefore;
                    break;
                case "zigzag": Zigzag(s); break;
                case "loop": Loop(s); break;
                case "cannon": Cannon(s); break;
                case "halfpipe": HalfPipe(s); break;
            }
        }

        _segment = _level.Segments.Count;
        Finish();
        CameraStops();
        Bounds();
    }

    // ---- segments ------------------------------------------------------------------------------

    private void Straight(SegmentFile s, PieceKind kind, bool rails)
    {
        var width = kind == PieceKind.Plank && s.Width == 0 ? 3.4f : Width(s);
        var end = _pos + (Forward * s.Length);
        Deck(_pos, end, width, kind, rails, s.OldBus);
        Advance(end, s.Length, s.DriveSpeed);
    }

    private void Slope(SegmentFile s)
    {
        var end = _pos + (Forward * s.Length) + new Vector3(0, s.Rise, 0);
        Deck(_pos, end, Width(s), PieceKind.Deck, s.Rails, s.OldBus);
        Advance(end, s.Length, s.DriveSpeed);
    }

    private void Turn(SegmentFile s)
    {
        var steps = Math.Max(4 + (2 * (int)MathF.Ceiling(MathF.Abs(s.Bank) / 3.5f)), (int)MathF.Ceiling(MathF.Abs(s.Angle) / 9f));
        var stepAngle = s.Angle / steps;
        var stepLength = 2f * s.Radius * MathF.Sin(MathF.Abs(stepAngle) * MathX.Deg2Rad / 2f);
        var bank = -MathF.Sign(s.Angle) * s.Bank;

        // The bank comes in and goes out a few degrees per piece: a sudden bank is a step the wheels hit.
        var ramp = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(bank) / 3.5f));
        for (var k = 0; k < steps; k++)
        {
            // Each piece is a chord of the arc, turned by half a step first so the chords meet.
            _yaw += stepAngle / 2f;
            var end = _pos + (Forward * stepLength);
            var share = MathF.Min(1f, MathF.Min(k + 1, steps - k) / (float)(ramp + 1));
            Deck(_pos, end, Width(s), PieceKind.Deck, s.Rails, s.OldBus, roll: bank * share, extend: 0.6f);
            _yaw += stepAngle / 2f;
            _pos = end;
            _sinceLastPoint += stepLength;
            if (_sinceLastPoint >= TurnPathSpacing || k == steps - 1)
            {
                AddPoint(_pos, s.DriveSpeed, force: true);
            }
        }
    }

    private void Jump(SegmentFile s, float runUp)
    {
        var width = Width(s);
        var lip = _pos + (Forward * s.Length) + new Vector3(0, s.Rise, 0);
        var angle = MathF.Atan2(s.Rise, s.Length);
        var landingX = s.Gap + 7f; // the bus's middle lands well past the gap
        var lipSpeed = JumpSpeed(angle, s.Rise + s.Drop, landingX) / 3.6f;

        // Climbing the ramp costs speed: the bus must reach the ramp's foot faster than it leaves the lip.
        var footSpeed = (MathF.Sqrt((lipSpeed * lipSpeed) + (2f * Gravity * s.Rise)) * 3.6f) + 4f;
        if (footSpeed > MaxTakeoffSpeed)
        {
            throw new LevelFileException(_file, $"segments[{_segment}]", $"the jump needs {footSpeed:0} km/h at the ramp; no bus reaches that");
        }

        var needed = RunUpFor(footSpeed);
        if (runUp < needed)
        {
            throw new LevelFileException(_file, $"segments[{_segment}]", $"only {runUp:0} m of straight deck lead to the jump; it needs {needed:0} m to reach {footSpeed:0} km/h");
        }

        // The take-off point stands at the start of the run-up: the speed to aim for, and the place a bus that
        // fell short is put back on, with room to try again.
        // A run-up reaching back onto the start pad begins where the bus stands, not behind it.
        var fromStart = Vector3.Dot(_pos - _layout.Spawn.Position, Forward) - 2f;
        var runUpLength = MathF.Min(runUp, needed + 10f);
        if (runUpLength > fromStart && fromStart >= needed)
        {
            runUpLength = fromStart;
        }

        var runUpStart = _pos - (Forward * runUpLength);
        AddPoint(runUpStart, s.DriveSpeed > 0 ? s.DriveSpeed : footSpeed, force: true);
        Deck(_pos, lip, width, PieceKind.Ramp, rails: false, s.OldBus);
        var landStart = _pos + (Forward * (s.Length + s.Gap)) - new Vector3(0, s.Drop, 0);
        var landEnd = landStart + (Forward * s.Landing);
        Deck(landStart, landEnd, width + 1.5f, PieceKind.Deck, rails: true, s.OldBus);
        _pos = landEnd;
        _straightRun = s.Landing - 4f;
        LandingPoint(landStart, s.Landing, MathF.Min(s.Landing * 0.7f, 16f));
    }

    /// <summary>The fastest ramp speed a course may ask for (the slowest new bus still makes it).</summary>
    public const float MaxTakeoffSpeed = 85f;

    /// <summary>Straight deck a bus needs to reach <paramref name="kmh"/> from a standstill (a bus put back at the
    /// start of the run-up gets another go), with some to spare.</summary>
    public static float RunUpFor(float kmh)
    {
        var v = kmh / 3.6f;
        return MathF.Max(50f, (v * v / (2f * 2.6f)) + 10f);
    }

    /// <summary>The launch speed (km/h) at which a body leaving a ramp of <paramref name="angle"/> lands
    /// <paramref name="drop"/> metres below the lip, <paramref name="distance"/> metres on.</summary>
    public static float JumpSpeed(float angle, float drop, float distance)
    {
        var c = MathF.Cos(angle);
        var denom = 2f * c * c * (drop + (distance * MathF.Tan(angle)));
        return denom <= 0f ? float.PositiveInfinity : MathF.Sqrt(Gravity * distance * distance / denom) * 3.6f;
    }

    private void Zigzag(SegmentFile s)
    {
        var width = s.Width > 0 ? s.Width : 3.6f;
        var side = 1f;
        var speed = s.DriveSpeed > 0 ? s.DriveSpeed : 35f;
        // A pad at the way in, like the ones between the planks: the bus turns onto the first plank from it
        // instead of from the edge of the deck. A bus put back there faces along that plank.
        var padSize = width * 1.7f;
        var start = _pos + (Forward * (padSize / 2f));
        Pad(start, padSize, s.OldBus);
        var first = (Forward * s.Length) + (Right * (s.Count == 1 ? 0f : s.Offset));
        AddPoint(start, speed, force: true, facing: MathF.Atan2(first.X, first.Z) * MathX.Rad2Deg);
        var prev = start;
        for (var k = 1; k <= s.Count; k++)
        {
            var lateral = k == s.Count ? 0f : side * s.Offset;
            var next = start + (Forward * (s.Length * k)) + (Right * lateral);
            PlankBetween(prev, next, width, s.OldBus);
            Pad(next, padSize, s.OldBus);
            // A bus put back on a pad faces along the plank it drives onto next, not along the course.
            var following = k >= s.Count ? next + Forward : start + (Forward * (s.Length * (k + 1))) + (Right * (k + 1 == s.Count ? 0f : -side * s.Offset));
            var d = following - next;
            AddPoint(next, speed, force: true, facing: MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg);
            prev = next;
            side = -side;
        }

        _pos = prev;
        _sinceLastPoint = 0f;
    }

    private void PlankBetween(Vector3 a, Vector3 b, float width, bool oldBus)
    {
        var dir = b - a;
        var rot = MathX.LookRotation(dir, Vector3.UnitY);
        var len = dir.Length();
        var up = Vector3.Transform(Vector3.UnitY, rot);
        _layout.Pieces.Add(new CoursePiece(PieceKind.Plank, ((a + b) / 2f) - (up * (DeckThickness / 2f)), new Vector3(width, DeckThickness, len + 0.4f), rot, true, oldBus, _segment));
    }

    private void Pad(Vector3 at, float size, bool oldBus)
    {
        _layout.Pieces.Add(new CoursePiece(PieceKind.Deck, at - new Vector3(0, DeckThickness / 2f, 0), new Vector3(size, DeckThickness, size), Heading, true, oldBus, _segment));
        Pillars(at, at, size);
    }

    private void Loop(SegmentFile s)
    {
        var width = Width(s);
        var r = s.Radius;
        // The run-in deck carries the bus to the loop; the ride starts on it.
        var entry = _pos;
        var bottom = entry + (Forward * 10f);
        Deck(entry, bottom, width, PieceKind.Deck, rails: true, s.OldBus);
        var shift = width + 1f; // the loop comes down beside where it went up
        var points = new List<Vector3> { entry + new Vector3(0, 0.6f, 0), bottom + new Vector3(0, 0.6f, 0) };
        const int n = 24;
        for (var k = 1; k < n; k++)
        {
            var phi = k * MathF.Tau / n;
            var p = bottom + (Forward * (r * MathF.Sin(phi))) + new Vector3(0, r * (1f - MathF.Cos(phi)), 0) + (Right * (shift * k / n));
            points.Add(p + new Vector3(0, 0.6f, 0));
            // Track slats around the ring (looks only: the ride carries the bus).
            var tangent = (Forward * MathF.Cos(phi)) + new Vector3(0, MathF.Sin(phi), 0);
            var rot = MathX.LookRotation(tangent, -((Forward * MathF.Sin(phi)) - new Vector3(0, MathF.Cos(phi), 0)));
            var slatCenter = p - (Vector3.Transform(Vector3.UnitY, rot) * (DeckThickness / 2f));
            _layout.Pieces.Add(new CoursePiece(PieceKind.LoopTrack, slatCenter, new Vector3(width, 0.5f, (MathF.Tau * r / n) + 0.3f), rot, false, s.OldBus, _segment));
        }

        var exit = bottom + (Right * shift);
        points.Add(exit + new Vector3(0, 0.6f, 0));
        points.Add(exit + (Forward * 8f) + new Vector3(0, 0.6f, 0));
        var camera = bottom + (Right * (shift / 2f)) - (Right * (r * 2.6f)) + new Vector3(0, r * 0.8f, 0) + (Forward * (r * 0.2f));
        var camera2 = bottom + (Right * (shift / 2f)) + (Right * (r * 2.4f)) + new Vector3(0, r * 1.6f, 0);
        AddRide(s, "loop", entry, width, points, camera, camera2);
        Deck(exit - (Forward * 2f), exit + (Forward * s.Landing), width, PieceKind.Deck, rails: true, s.OldBus);
        Pillars(bottom, bottom + (Forward * (2 * r)), width);
        _pos = exit + (Forward * s.Landing);
        LandingPoint(exit, s.Landing, MathF.Min(12f, s.Landing * 0.6f));
    }

    private void Cannon(SegmentFile s)
    {
        var width = Width(s);
        var mouth = _pos + (Forward * 10f);
        Deck(_pos, mouth, width, PieceKind.Deck, rails: true, s.OldBus);
        // The barrel: a box tube around the end of the run-in, tilted up.
        var tilt = MathX.FromEuler(-18f, _yaw, 0);
        _layout.Pieces.Add(new CoursePiece(PieceKind.Cannon, mouth + new Vector3(0, 2.4f, 0) - (Forward * 2f), new Vector3(width * 0.55f, 4.2f, 12f), tilt, false, s.OldBus, _segment));
        var land = mouth + (Forward * s.Gap) - new Vector3(0, s.Drop, 0);
        var apex = MathF.Max(8f, s.Gap * 0.32f);
        var points = new List<Vector3> { _pos + new Vector3(0, 0.6f, 0) };
        const int n = 14;
        for (var k = 0; k <= n; k++)
        {
            var t = k / (float)n;
            var p = Vector3.Lerp(mouth, land, t) + new Vector3(0, (4f * apex * t * (1f - t)) + 0.6f, 0);
            points.Add(p);
        }

        points.Add(land + (Forward * 8f) + new Vector3(0, 0.6f, 0));
        var camera = Vector3.Lerp(mouth, land, 0.5f) - (Right * (s.Gap * 0.7f)) + new Vector3(0, apex * 0.9f, 0);
        var camera2 = land + (Forward * 20f) + (Right * 14f) + new Vector3(0, 6f, 0);
        AddRide(s, "cannon", _pos, width, points, camera, camera2);
        Deck(land - (Forward * 2f), land + (Forward * s.Landing), width + 1.5f, PieceKind.Deck, rails: true, s.OldBus);
        _pos = land + (Forward * s.Landing);
        LandingPoint(land, s.Landing, MathF.Min(14f, s.Landing * 0.6f));
    }

    private void HalfPipe(SegmentFile s)
    {
        var width = Width(s);
        var span = s.Gap > 0 ? s.Gap : 24f;
        var depth = span / 2f;
        var lip = _pos;
        var far = lip + (Forward * span);
        var points = new List<Vector3> { lip - (Forward * 6f) + new Vector3(0, 0.6f, 0) };
        const int n = 18;
        var centre = lip + (Forward * (span / 2f));
        for (var k = 0; k <= n; k++)
        {
            // Down the near wall, across the bottom and up the far wall: half a circle under the lips.
            var phi = MathF.PI * k / n;
            var p = centre - (Forward * (depth * MathF.Cos(phi))) - new Vector3(0, depth * MathF.Sin(phi), 0);
            points.Add(p + new Vector3(0, 0.6f, 0));
            if (k < n)
            {
                var phi2 = MathF.PI * (k + 1) / n;
                var q = centre - (Forward * (depth * MathF.Cos(phi2))) - new Vector3(0, depth * MathF.Sin(phi2), 0);
                var dir = q - p;
                var inward = Vector3.Normalize(centre - ((p + q) / 2f));
                var rot = MathX.LookRotation(dir, inward);
                _layout.Pieces.Add(new CoursePiece(PieceKind.Pipe, ((p + q) / 2f) - (inward * 0.4f), new Vector3(width + 6f, 0.6f, dir.Length() + 0.3f), rot, false, s.OldBus, _segment));
            }
        }

        points.Add(far + (Forward * 8f) + new Vector3(0, 0.6f, 0));
        var camera = centre - (Right * (span * 1.2f)) + new Vector3(0, depth * 0.3f, 0);
        var camera2 = centre + (Right * (span * 1.1f)) + new Vector3(0, depth, 0);
        AddRide(s, "halfpipe", lip - (Forward * 6f), width, points, camera, camera2);
        Deck(far, far + (Forward * s.Landing), width, PieceKind.Deck, rails: true, s.OldBus);
        _pos = far + (Forward * s.Landing);
        LandingPoint(far, s.Landing, MathF.Min(12f, s.Landing * 0.6f));
    }

    private void AddRide(SegmentFile s, string kind, Vector3 triggerAt, float width, List<Vector3> points, Vector3 camera, Vector3 camera2)
    {
        AddPoint(triggerAt - (Forward * 8f), s.DriveSpeed > 0 ? s.DriveSpeed : 45f, force: true, rideEntry: true);
        var ride = new RideLayout(kind, points, s.Speed, s.Freeze, s.UseVelocity, s.ChangeCamera, camera, camera2);
        _layout.Triggers.Add(new CourseTrigger("animate", triggerAt + new Vector3(0, 1.6f, 0), new Vector3(width, 3.2f, 2f), Heading, s.OldBus, _segment, ride));
    }

    private void Crowd(SegmentFile s)
    {
        var side = s.Side == "left" ? -1f : 1f;
        var width = _level.Width;
        var standCenter = _pos + (Right * (side * ((width / 2f) + 5f))) - new Vector3(0, 1.5f, 0);
        var rot = MathX.FromEuler(0, _yaw + (side > 0 ? -90f : 90f), 0);
        _layout.Pieces.Add(new CoursePiece(PieceKind.Stand, standCenter, new Vector3(14f, 3f, 6f), rot, false, false, _segment));
        var rnd = new GameRandom(_segment * 31 + 7);
        for (var row = 0; row < 3; row++)
        {
            for (var k = 0; k < 7; k++)
            {
                var local = new Vector3(-6f + (k * 2f) + rnd.Range(-0.3f, 0.3f), 1.5f + (row * 1f) + 0.7f, -2f + (row * 1.6f));
                var p = standCenter + Vector3.Transform(local, rot);
                _layout.Pieces.Add(new CoursePiece(PieceKind.Spectator, p, new Vector3(0.55f, 1.1f + rnd.Range(-0.1f, 0.2f), 0.4f), rot, false, false, _segment, rnd.Range(0, 5)));
            }
        }

        _layout.Triggers.Add(new CourseTrigger("crowd", _pos + new Vector3(0, 1.6f, 0), new Vector3(width, 3.2f, 6f), Heading, false, _segment, null));
    }

    private void Finish()
    {
        var width = _level.Width;
        var gate = _pos + (Forward * 16f);
        var end = gate + (Forward * 110f);
        Deck(_pos, end, width + 2f, PieceKind.Deck, rails: true);
        AddPoint(gate - (Forward * 4f), 0f, force: true);
        // The arch over the finish, with flags.
        var up = new Vector3(0, 1, 0);
        _layout.Pieces.Add(new CoursePiece(PieceKind.Arch, gate + (Right * ((width / 2f) + 1.6f)) + (up * 3.5f), new Vector3(0.9f, 7f, 0.9f), Heading, false, false, _segment));
        _layout.Pieces.Add(new CoursePiece(PieceKind.Arch, gate - (Right * ((width / 2f) + 1.6f)) + (up * 3.5f), new Vector3(0.9f, 7f, 0.9f), Heading, false, false, _segment));
        _layout.Pieces.Add(new CoursePiece(PieceKind.Flag, gate + (up * 7.2f), new Vector3(width + 4.5f, 1.4f, 0.6f), Heading, false, false, _segment));
        _layout.Triggers.Add(new CourseTrigger("finish", gate + (up * 2f), new Vector3(width + 2f, 4f, 2f), Heading, false, _segment, null));
        // A wall at the end of the run-out stops a bus that rolls on.
        _layout.Pieces.Add(new CoursePiece(PieceKind.Rail, end + (up * 1f), new Vector3(width + 2f, 2f, 1f), Heading, true, false, _segment));
        AddPoint(gate + (Forward * 40f), 0f, force: true);
        var cam = gate + (Forward * 26f) + (Right * ((width / 2f) + 9f)) + (up * 5f);
        _layout.FinishCamera = new Placement(cam, MathX.LookRotation(gate - (Forward * 6f) - cam, Vector3.UnitY));
        _pos = end;
    }

    private void CameraStops()
    {
        var path = _layout.Path;
        var start = path[0].Position;
        var startFwd = Vector3.Transform(Vector3.UnitZ, path[0].Rotation);
        var startRight = Vector3.Transform(Vector3.UnitX, path[0].Rotation);
        var overview = start - (startFwd * 24f) + (startRight * 10f) + new Vector3(0, 16f, 0);
        var lookAhead = path[Math.Min(path.Count - 1, 3)].Position;
        _layout.CameraStops.Add(new Placement(overview, MathX.LookRotation(lookAhead - overview, Vector3.UnitY)));

        // Two stops keep the tour short: the overview, then a low flight over the first part of the course
        // towards the bus at the start.
        var fly = new List<Vector3>();
        var from = Math.Min(path.Count - 1, Math.Max(2, path.Count / 3));
        for (var k = from; k >= 0; k--)
        {
            fly.Add(path[k].Position + new Vector3(0, 9f, 0));
        }

        fly.Add(start - (startFwd * 16f) + new Vector3(0, 6f, 0));
        _layout.FlyPath.AddRange(fly);
        var first = fly[0];
        _layout.CameraStops.Add(new Placement(first, MathX.LookRotation(fly[1] - first, Vector3.UnitY)));
    }

    private void Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var lowest = float.MaxValue;
        foreach (var p in _layout.Pieces)
        {
            min = Vector3.Min(min, p.Center - (p.Size / 2f));
            max = Vector3.Max(max, p.Center + (p.Size / 2f));
            if (p.Solid)
            {
                lowest = MathF.Min(lowest, p.Center.Y);
            }
        }

        _layout.BoundsMin = min;
        _layout.BoundsMax = max;
        _layout.LowestDeck = lowest;
        if (lowest < 4f)
        {
            throw new LevelFileException(_file, "segments", $"the course dips to {lowest:0.0} m, too close to the ground; start higher");
        }
    }

    // ---- pieces and points ---------------------------------------------------------------------

    /// <summary>A deck whose top surface runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private void Deck(Vector3 a, Vector3 b, float width, PieceKind kind, bool rails, bool oldBus = false, float roll = 0f, float extend = 0.2f)
    {
        var dir = b - a;
        var len = dir.Length();
        var rot = MathX.LookRotation(dir, Vector3.UnitY);
        if (roll != 0f)
        {
            rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathX.Deg2Rad));
        }

        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var centre = ((a + b) / 2f) - (up * (DeckThickness / 2f));
        _layout.Pieces.Add(new CoursePiece(kind, centre, new Vector3(width, DeckThickness, len + extend), rot, true, oldBus, _segment));
        if (rails)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var railCentre = ((a + b) / 2f) + (right * (side * ((width / 2f) + 0.2f))) + (up * ((RailHeight / 2f) - 0.1f));
                _layout.Pieces.Add(new CoursePiece(PieceKind.Rail, railCentre, new Vector3(0.4f, RailHeight, len + extend), rot, true, oldBus, _segment));
            }
        }

        if (kind != PieceKind.Ramp)
        {
            Pillars(a, b, width);
        }
    }

    private void Pillars(Vector3 a, Vector3 b, float width)
    {
        var len = Vector3.Distance(a, b);
        var count = Math.Max(1, (int)(len / 22f));
        for (var k = 0; k < count; k++)
        {
            var t = (k + 0.5f) / count;
            var p = Vector3.Lerp(a, b, t);
            var height = p.Y - DeckThickness;
            if (height < 1f)
            {
                continue;
            }

            _layout.Pieces.Add(new CoursePiece(PieceKind.Pillar, new Vector3(p.X, height / 2f, p.Z), new Vector3(MathF.Min(2.2f, width * 0.3f), height, 1.6f), Heading, false, false, _segment));
        }
    }

    /// <summary>The path point on a landing deck, <paramref name="into"/> metres past its start; the cursor is at the deck's end.</summary>
    private void LandingPoint(Vector3 deckStart, float deckLength, float into)
    {
        AddPoint(deckStart + (Forward * into), 0f, force: true);
        _sinceLastPoint = deckLength - into;
        MaybePoint(0f);
    }

    private void Advance(Vector3 end, float length, float driveSpeed)
    {
        _pos = end;
        _sinceLastPoint += length;
        MaybePoint(driveSpeed);
    }

    private void MaybePoint(float driveSpeed)
    {
        if (_sinceLastPoint >= PathSpacing)
        {
            AddPoint(_pos, driveSpeed, force: true);
        }
    }

    /// <summary>Adds a path point. One that would fall within 10 m of the last point (but the start) replaces it,
    /// and the points before it that it would leave ahead of it give way to it, so the points never double back on
    /// the run-in to a jump or a ride: a ride's way in laid before the end of the plank leading to it would leave
    /// its point behind a bus that has passed the plank's end, and the driver would turn round on the deck after
    /// the ride to reach it.</summary>
    private void AddPoint(Vector3 onDeck, float driveSpeed, bool force = false, bool rideEntry = false, float? facing = null)
    {
        var path = _layout.Path;
        var at = onDeck + new Vector3(0, 1.2f, 0);
        if (path.Count > 1 && Vector3.Distance(path[^1].Position, at) < 10f)
        {
            if (!force)
            {
                return;
            }

            path.RemoveAt(path.Count - 1);
        }

        while (path.Count > 1 && Vector3.Dot(path[^1].Position - at, Forward) > -1f)
        {
            if (!force)
            {
                return;
            }

            path.RemoveAt(path.Count - 1);
        }

        var speed = driveSpeed > 0 ? driveSpeed : _pendingDriveSpeed;
        path.Add(new PathPoint(at, facing is { } yaw ? MathX.FromEuler(0, yaw, 0) : Heading, speed, rideEntry));
        _sinceLastPoint = 0f;
    }
}
