using Rollway.Engine.Core;
using Rollway.Engine.Splines;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Stunt;

/// <summary>
/// Puts a stunt bus back on the course when it lies stranded: at a standstill with a wheel hanging free while
/// the driver pushes (or with two or more hanging whatever the driver does), its body resting on a plank's edge
/// or a pad's corner, or the bus on its side. The drive wheels then have nothing to push on and no steering
/// frees it. Two seconds of that count as a fall.
/// </summary>
public sealed class StrandedBus : Component
{
    /// <summary>Seconds of standing stranded before the bus is put back.</summary>
    public float After = 2f;

    /// <summary>Slower than this (km/h) the bus counts as standing.</summary>
    public const float Standing = 2f;

    private VehicleController? _controller;
    private PlayerScript? _player;
    private SplineFollower? _ride;
    private int _wheels;
    private float _for;

    /// <summary>Seconds the bus has stood stranded so far.</summary>
    public float StrandedFor => _for;

    protected override void OnSceneStart()
    {
        _controller = GetComponent<VehicleController>();
        _player = GetComponent<PlayerScript>();
        _ride = GetComponent<SplineFollower>();
        _wheels = _controller?.WheelColliders.Count(w => w != null) ?? 0;
    }

    protected override void OnFrame()
    {
        var manager = _player?.managerScript;
        if (_controller == null || manager == null || !manager.started || manager.GameFinished || Time.TimeScale == 0f || (_ride?.Enabled ?? false))
        {
            _for = 0f;
            return;
        }

        var grounded = _controller.GroundedWheels;
        var pushing = _controller.Throttle > 0.1f || _controller.Brake > 0.1f;
        var stranded = _controller.Speed < Standing && grounded < _wheels && (pushing || grounded <= _wheels - 2);
        _for = stranded ? _for + Time.FrameTime : 0f;
        if (_for >= After)
        {
            _for = 0f;
            manager.ResetCar();
        }
    }
}
