using Rollway.Engine.Core;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Race;

/// <summary>
/// The built-in driver: races a level as a player would. It leaves the opening view, then hands the bus to a
/// computer driver that follows the bus's own path points at the bus's full pace, passing the opponents on
/// the way, and puts the bus back on the course when it is stuck.
/// </summary>
public sealed class RaceAutopilot : Component
{
    private RaceModeIGM? _manager;
    private float _clock;
    private float _stuckFor;

    /// <summary>Sideways grip it uses in bends, m/s².</summary>
    public float Grip = 4.4f;

    public AiDriver? Driver { get; private set; }

    protected override void OnSceneStart() => _manager = GetComponent<RaceModeIGM>() ?? FindFirst<RaceModeIGM>();

    protected override void OnFrame()
    {
        if (_manager == null || Time.TimeScale == 0f)
        {
            return;
        }

        _clock += Time.FrameTime;
        if (_clock > 1f && _manager.SkipButton is { ActiveInHierarchy: true } skip)
        {
            skip.GetComponent<Button>()?.Click();
        }

        var bus = _manager.Player;
        var progress = bus?.GetComponent<PlayerRaceScript>();
        var controller = _manager.PlayerController;
        if (bus == null || progress == null || controller == null || progress.path.Count == 0)
        {
            return;
        }

        if (Driver == null)
        {
            var route = Scene.CreateObject("AutopilotRoute").AddComponent(new WaypointContainer { Waypoints = progress.path, Loop = false });
            Driver = bus.AddComponent(new AiDriver
            {
                Waypoints = route,
                CurrentWaypoint = progress.counter,
                TopSpeed = controller.TopSpeed,
                CornerGrip = Grip,
                BrakingDeceleration = 4.5f,
                WaypointPassRadius = 8f,
                LookAheadTime = 0.9f,
                Avoidance = true,
                PassingRoom = 4.5f,

                // The bus passes through the opponents, so it never has to wait behind one.
                YieldToTraffic = false,
            });
        }

        Unstick(controller, progress);
    }

    private void Unstick(VehicleController controller, PlayerRaceScript progress)
    {
        if (_manager!.Started && controller.AcceptsInput && controller.Speed < 3f)
        {
            _stuckFor += Time.FrameTime;
            if (_stuckFor > 8f)
            {
                _stuckFor = 0f;
                _manager.ResetCar();
                Driver!.CurrentWaypoint = progress.counter;
            }
        }
        else
        {
            _stuckFor = 0f;
        }
    }
}
