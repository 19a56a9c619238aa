using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Race;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Race;

/// <summary>The real race scene on a level, headless.</summary>
internal sealed class RaceRun
{
    public RaceRun(int level, int bus = 2, Dictionary<string, int>? prefs = null, bool autopilot = false)
    {
        var p = prefs ?? [];
        p.TryAdd(PreferenceKeys.CurrentLevel, level);
        p.TryAdd(PreferenceKeys.SelectedVehicle, bus);
        p.TryAdd(PreferenceKeys.SoundControl, 1);
        var flags = new HashSet<string> { RunFlags.Headless };
        if (autopilot)
        {
            flags.Add(RunFlags.Autopilot);
        }

        H = new GameHarness(p, flags: flags);
    }

    public GameHarness H { get; }

    public RaceModeIGM M => H.Find<RaceModeIGM>();

    public SceneObject Bus => M.Player!;

    public PlayerRaceScript Progress => Bus.GetComponent<PlayerRaceScript>()!;

    public RigidBody Body => Bus.GetComponent<RigidBody>()!;

    public VehicleController Controller => M.PlayerController!;

    public LevelDataRaceModeScript Record => M.LevlesScript[M.currentLevel];

    public FinishLine Finish => H.Find<FinishLine>();

    public RaceRun Start()
    {
        H.Start(GameScenes.Race);
        H.Frames(1);
        return this;
    }

    /// <summary>Puts a vehicle at a place at rest.</summary>
    public static void Teleport(SceneObject car, Vector3 position, Quaternion? rotation = null)
    {
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.SetWorldPlacement(position, rotation ?? car.Rotation);
    }
}
