using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Splines;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;
using Rollway.Game.Stunt;

namespace Rollway.Game.Records;

/// <summary>A jump the bus fell short of: the take-off speed the course asks for, and the speed it had.</summary>
public readonly record struct ShortJump(float NeededKmh, float HadKmh);

/// <summary>
/// On the player's bus: what the run was like. Top speed, time in the air and the longest jump (from leaving
/// the ground to landing, along the ground), the checkpoints and the times the bus was put back, hits in the
/// derby, and on a stunt course the last jump it fell short of, with the take-off speed the course asked for.
/// </summary>
public sealed class RunStats : Component
{
    /// <summary>A move of more than this in one frame, outside a ride, is the bus being put back (where the mode
    /// does not say so itself: a stunt course's respawns are counted as they happen).</summary>
    public const float TeleportMetres = 4f;

    /// <summary>Shorter hops (a kerb, a bump) do not count as jumps.</summary>
    public const float MinJumpSeconds = 0.35f;

    private VehicleController? _controller;
    private SplineFollower? _ride;
    private PlayerScript? _course;
    private Race.PlayerRaceScript? _road;
    private Derby.PlayerDerbyScript? _derbyDamage;
    private Derby.DerbyModeIGM? _derbyManager;
    private int _dealt;
    private int _taken;
    private int _roadCounter;
    private Vector3 _last;
    private bool _started;
    private float _airFor;
    private Vector3 _takeoff;
    private int _lastCounter;
    private ShortJump? _pending;
    private int _pendingAt = -1;

    public float TopSpeedKmh { get; private set; }

    public float AirSeconds { get; private set; }

    public float LongestJumpMetres { get; private set; }

    public int Checkpoints { get; private set; }

    public int Resets { get; private set; }

    /// <summary>Hits dealt: the derby manager's count where there is one, else what was counted here.</summary>
    public int HitsDealt => _derbyManager?.HitsDealt ?? _dealt;

    public int HitsTaken => _derbyDamage?.HitsTaken ?? _taken;

    public ShortJump? FellShort { get; private set; }

    /// <summary>The level manager counts a checkpoint reached.</summary>
    public void CountCheckpoint() => Checkpoints++;

    /// <summary>The derby counts a hard hit: dealt by the bus or taken by it.</summary>
    public void CountHit(bool dealt)
    {
        if (dealt)
        {
            _dealt++;
        }
        else
        {
            _taken++;
        }
    }

    protected override void OnEnabled() => PlayerScript.oldCarDialogControl += Respawned;

    protected override void OnDisabled() => PlayerScript.oldCarDialogControl -= Respawned;

    /// <summary>A stunt bus was put back on the course (the event is the whole scene's; only this bus's counts).</summary>
    private void Respawned()
    {
        if (_course != null && _started)
        {
            CountReset();
        }
    }

    private void CountReset()
    {
        Resets++;
        _airFor = 0f;
        if (_pending != null && _course != null && _course.counter <= _pendingAt)
        {
            FellShort = _pending;
        }

        _pending = null;
    }

    protected override void OnSceneStart()
    {
        _controller = GetComponent<VehicleController>();
        _ride = GetComponent<SplineFollower>();
        _course = GetComponent<PlayerScript>();
        _road = GetComponent<Race.PlayerRaceScript>();
        _derbyDamage = GetComponent<Derby.PlayerDerbyScript>();
        _derbyManager = _derbyDamage != null ? FindFirst<Derby.DerbyModeIGM>() : null;
        _last = Owner.Position;
    }

    protected override void OnFrame()
    {
        if (_controller == null || Time.FrameTime <= 0f)
        {
            return;
        }

        var here = Owner.Position;
        if (!_started)
        {
            // Until the player can drive (intro, start lights) nothing counts.
            _started = _controller.AcceptsInput && MathF.Abs(_controller.Speed) > 0.5f;
            _last = here;
            return;
        }

        var riding = _ride is { Enabled: true };
        if (!riding && Vector3.Distance(here, _last) > TeleportMetres)
        {
            if (_course == null)
            {
                CountReset();
            }

            _airFor = 0f;
            _last = here;
            return;
        }

        _last = here;
        TopSpeedKmh = MathF.Max(TopSpeedKmh, MathF.Abs(_controller.Speed));
        Air(here, riding);
        Takeoffs();

        // On a race road every path point passed is a checkpoint (a stunt course's manager counts its own).
        if (_road != null && _road.counter > _roadCounter)
        {
            Checkpoints += _road.counter - _roadCounter;
            _roadCounter = _road.counter;
        }
    }

    private void Air(Vector3 here, bool riding)
    {
        if (!_controller!.IsGrounded && !riding)
        {
            if (_airFor == 0f)
            {
                _takeoff = here;
            }

            _airFor += Time.FrameTime;
            AirSeconds += Time.FrameTime;
            return;
        }

        if (_airFor >= MinJumpSeconds)
        {
            var d = here - _takeoff;
            LongestJumpMetres = MathF.Max(LongestJumpMetres, new Vector2(d.X, d.Z).Length());
        }

        _airFor = 0f;
    }

    /// <summary>On a stunt course: the speed the bus had when it passed a jump's take-off point.</summary>
    private void Takeoffs()
    {
        if (_course == null || _course.counter == _lastCounter)
        {
            return;
        }

        _lastCounter = _course.counter;
        var passed = _course.counter - 1;
        if (passed >= 0 && passed < _course.path.Count && _course.path[passed].GetComponent<CoursePoint>() is { DriveSpeed: > 0f, RideEntry: false } p)
        {
            _pending = new ShortJump(p.DriveSpeed, MathF.Abs(_controller!.Speed));
            _pendingAt = _course.counter;
        }
        else if (_course.counter > _pendingAt)
        {
            _pending = null;
        }
    }
}
