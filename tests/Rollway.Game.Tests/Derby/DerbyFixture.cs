using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Derby;

/// <summary>The real derby scene on an arena, headless.</summary>
internal sealed class DerbyRun
{
    public DerbyRun(int level = 0, int bus = 2, Dictionary<string, int>? prefs = null, bool autopilot = false, bool headless = false, int seed = 1234)
    {
        var p = prefs ?? [];
        p.TryAdd(PreferenceKeys.CurrentLevel, level);
        p.TryAdd(PreferenceKeys.SelectedVehicle, bus);
        p.TryAdd(PreferenceKeys.SoundControl, 1);
        var flags = new HashSet<string>();
        if (autopilot)
        {
            flags.Add(RunFlags.Autopilot);
        }

        if (headless)
        {
            flags.Add(RunFlags.Headless);
        }

        H = new GameHarness(p, seed: seed, flags: flags);
    }

    public GameHarness H { get; }

    public DerbyModeIGM M => H.Find<DerbyModeIGM>();

    public SceneObject Bus => M.Player!;

    public PlayerDerbyScript Damage => Bus.GetComponent<PlayerDerbyScript>()!;

    public RigidBody Body => Bus.GetComponent<RigidBody>()!;

    public SceneObject Opponent(int i) => H.Object("opponent Car" + i);

    public aiDerbyScript Ai(int i) => Opponent(i).GetComponent<aiDerbyScript>()!;

    public AiDriver Driver(int i) => Opponent(i).GetComponent<AiDriver>()!;

    public DerbyRun Start()
    {
        H.Start(GameScenes.Derby);
        H.Frames(1);
        return this;
    }

    /// <summary>Starts, presses START and runs the countdown through to the release.</summary>
    public DerbyRun StartPlaying()
    {
        Start();
        H.Click("StartButton");
        H.Seconds(5.1f);
        return this;
    }

    /// <summary>Puts a body at a place at rest.</summary>
    public static void Place(SceneObject o, Vector3 position, Quaternion? rotation = null)
    {
        var body = o.GetComponent<RigidBody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        o.SetWorldPlacement(position, rotation ?? o.Rotation);
    }
}

/// <summary>Holds its body at one velocity every physics step (a ram at an exact speed), with rotation locked.</summary>
internal sealed class HoldVelocity : Component
{
    public Vector3 Velocity;

    protected override void OnPhysicsStep()
    {
        var body = GetComponent<RigidBody>()!;
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = Velocity;
    }
}

internal static class DerbyRunExtensions
{
    /// <summary>
    /// Sets the bus and opponent 0 nose to nose a little apart, everyone else out of the way, and drives the
    /// bus into the opponent at exactly <paramref name="speed"/> m/s (the opponent held still) until they touch.
    /// </summary>
    public static void Ram(this DerbyRun r, float speed, float gap = 0.4f)
    {
        var y = r.M.spawnPoint!.Position.Y;
        for (var i = 1; i < r.M.AICar.Count; i++)
        {
            DerbyRun.Place(r.M.AICar[i], new Vector3(-30 + (i * 15), y, 28));
        }

        var bus = r.Bus;
        var opp = r.M.AICar[0];
        var busHalf = bus.GetComponent<BoxCollider>()!.Size.Z / 2f;
        var oppHalf = opp.GetComponent<BoxCollider>()!.Size.Z / 2f;
        DerbyRun.Place(bus, new Vector3(7, y, -12), Quaternion.Identity);
        DerbyRun.Place(opp, new Vector3(7, y, -12 + busHalf + oppHalf + gap), MathX.FromEuler(0, 180, 0));
        bus.GetComponent<VehicleController>()!.Enabled = false;
        opp.GetComponent<VehicleController>()!.Enabled = false;
        bus.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezePositionX;
        opp.GetComponent<RigidBody>()!.Constraints = RigidBodyConstraints.FreezeAll;
        var hold = bus.GetComponent<HoldVelocity>() ?? bus.AddComponent<HoldVelocity>();
        hold.Velocity = new Vector3(0, 0, speed);
        r.H.Seconds((gap / speed) + 0.2f);
        hold.Enabled = false;
        r.Body.Velocity = Vector3.Zero;
    }
}
