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
    public RaceRun(int level, int bus = 2, Dictionary<string, int>? prefs = null, bool autopilot = false, int? opponents = null)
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
        if (opponents is { } n)
        {
            // A field of another size on the same road: the level's file as loaded for this scene, cut down.
            H.Engine.Scenes.SceneBuilt += s =>
            {
                var track = s.FindAll<RaceTrack>(includeInactive: true)[level];
                track.Level!.Opponents.RemoveRange(n, track.Level.Opponents.Count - n);
            };
        }
    }

    public GameHarness H { get; }

    public RaceModeIGM M => H.Find<RaceModeIGM>();

    public SceneObject Bus => M.Player!;

    public PlayerRaceScript Progress => Bus.GetComponent<PlayerRaceScript>()!;

    public VehicleController Controller => M.PlayerController!;

    public LevelDataRaceModeScript Record => M.LevlesScript[M.currentLevel];

    public FinishLine Finish => H.Find<FinishLine>();

    public RaceRun Start()
    {
        H.Start(GameScenes.Race);
        H.Frames(1);
        return this;
    }

    /// <summary>A vehicle's own collider (the one on its root, which the finish line and the triggers see).</summary>
    public static Collider ColliderOf(SceneObject car) => car.GetComponent<Collider>()!;

    /// <summary>A trigger of the given tag, as a vehicle would touch it.</summary>
    public Collider Volume(string tag)
    {
        var o = H.Scene.CreateObject("Volume " + tag);
        o.Tag = tag;
        o.Position = new Vector3(0, -50, 0);
        return o.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
    }

    /// <summary>Seconds of game time since the scene started.</summary>
    public float Clock => H.Engine.Time.ClockSeconds;

    /// <summary>Runs until the scene clock reaches <paramref name="t"/> seconds.</summary>
    public RaceRun At(float t)
    {
        while (Clock < t - 1e-4f)
        {
            H.Frames(1);
        }

        return this;
    }
}
