using System.Globalization;
using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;
using Rollway.Game.Scenes;

namespace Rollway.Game.Stunt;

/// <summary>
/// With debug lines on (<c>--verbose</c>), writes the course's path points once play starts and then, ten
/// times a second, where the bus is, which way it points, how fast it goes, which path point it makes for and
/// whether it touched a rail since the line before:
/// enough for a test script at the keyboard to follow the course, or to see afterwards where a run went wrong.
/// </summary>
public sealed class BusTrace : Component
{
    /// <summary>Frames between two lines.</summary>
    public int Every = 6;

    private PlayerScript? _player;
    private VehicleController? _controller;
    private bool _pathWritten;
    private int _frames;
    private bool _onRail;

    protected override void OnSceneStart()
    {
        _player = GetComponent<PlayerScript>();
        _controller = GetComponent<VehicleController>();
    }

    protected override void OnFrame()
    {
        var manager = _player?.managerScript;
        if (!Log.Verbose || _player == null || _controller == null || manager == null || !manager.started)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        if (!_pathWritten)
        {
            _pathWritten = true;
            for (var i = 0; i < _player.path.Count; i++)
            {
                var p = _player.path[i];
                var speed = p.GetComponent<CoursePoint>()?.DriveSpeed ?? 0f;
                Log.Debug(string.Format(c, "Path point {0} at {1:0.00} {2:0.00} {3:0.00}, drive speed {4:0.0}", i, p.Position.X, p.Position.Y, p.Position.Z, speed));
            }
        }

        _onRail |= _controller.IsScrapingWall;
        if (++_frames % Every != 0)
        {
            return;
        }

        var at = Owner.Position;
        var f = Owner.Forward;
        var heading = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        Log.Debug(string.Format(c, "Bus at {0:0.00} {1:0.00} {2:0.00} heading {3:0.0} speed {4:0.0} wheels {5} point {6} clock {7:0.00}{8}", at.X, at.Y, at.Z, heading, _controller.ForwardSpeed * 3.6f, _controller.GroundedWheels, _player.counter, Time.Clock, _onRail ? " on a rail" : ""));
        _onRail = false;
    }
}
