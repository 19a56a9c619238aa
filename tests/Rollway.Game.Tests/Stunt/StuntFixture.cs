using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Stunt;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Stunt;

/// <summary>The stunt scene's tests share class-wide state of the game (the old-bus flag, the respawn event), so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StuntCollection
{
    public const string Name = "Stunt scene";
}

/// <summary>The real stunt scene on a level, headless.</summary>
internal sealed class StuntRun
{
    public StuntRun(int level, int bus = 2, Dictionary<string, int>? prefs = null, bool autopilot = false, DeviceOptions? device = null, IDataFiles? files = null)
    {
        var p = prefs ?? [];
        p.TryAdd(PreferenceKeys.CurrentLevel, level);
        p.TryAdd(PreferenceKeys.SelectedVehicle, bus);
        p.TryAdd(PreferenceKeys.TutoShow, 1);
        p.TryAdd(PreferenceKeys.SoundControl, 1);
        var flags = new HashSet<string> { RunFlags.Headless };
        if (autopilot)
        {
            flags.Add(RunFlags.Autopilot);
        }

        H = new GameHarness(p, flags: flags, device: device, files: files);
    }

    public GameHarness H { get; }

    public IngameManager M => H.Find<IngameManager>();

    public SceneObject Bus => M.Player!;

    public PlayerScript Player => Bus.GetComponent<PlayerScript>()!;

    public RigidBody Body => Bus.GetComponent<RigidBody>()!;

    public VehicleController Controller => M.playercarcontroller!;

    public InputSettings Input => H.Engine.InputSettings;

    public LevelDataScript Record => M.LevlesScript[M.currentLevel];

    public StuntRun Start()
    {
        H.Start(GameScenes.Stunt);
        return this;
    }

    /// <summary>Starts and skips the intro, so play is on.</summary>
    public StuntRun StartPlaying()
    {
        Start();
        H.Frames(2);
        M.SkipBtn();
        H.Frames(1);
        return this;
    }

    /// <summary>Puts the bus at a place at rest (as if driven there).</summary>
    public void Teleport(System.Numerics.Vector3 position, System.Numerics.Quaternion? rotation = null)
    {
        Body.Velocity = System.Numerics.Vector3.Zero;
        Body.AngularVelocity = System.Numerics.Vector3.Zero;
        Bus.SetWorldPlacement(position, rotation ?? Bus.Rotation);
    }
}
