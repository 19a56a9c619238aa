/*
 * Fills an empty race scene and wires its parts to one RaceModeIGM manager. Build loads the level
 * slots, makes the sun, camera and manager, then gives each level an inactive root holding a
 * RaceTrack that builds the road later. BuildInterface adds the HUD and panels and stores them in
 * the manager's fields, and BuildLights makes the start lights that LightsSlide moves. The
 * manager's Frame is shared by the sounds, the buttons and the panels, so steps that read a
 * manager field must follow the step that sets it.
 */
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Race;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>The race scene "SecondMode": every race level (only the one being played is built), the bus, the
/// opponents, the start lights, the HUD and the panels.</summary>
public static class RaceScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var levels = RaceLevelLoader.LoadSlots(scene.Engine);

        SceneryKit.Sun(scene, new Vector3(50, 38, 0), new Color(1f, 0.95f, 0.85f), 1.05f);

        var camObj = scene.CreateObject("Main Camera");
        camObj.AddComponent<Camera>().FieldOfView = 62f;
        var chase = camObj.AddComponent<ChaseCamera>();
        camObj.AddComponent<SpeedLines>();
        chase.Distance = 15f;
        chase.Height = 7.5f;
        chase.LookAhead = 16f;
        camObj.AddComponent<Options.CameraOptions>();

        var managerObj = scene.CreateObject("RaceModeIGM");
        var m = managerObj.AddComponent<RaceModeIGM>();
        m.Settings = new RaceSettings { RotateSky = true, SkyboxRotationSpeed = 0.5f };
        // RaceTrack looks this camera up through the manager when it builds a level; with no chase
        // camera set, it leaves out the opening view.
        m.chaseCamera = chase;
        m.PlayerVehicles = [.. RaceBuses.Players()];
        m.OpponentPlayers = [.. RaceBuses.Opponents()];

        // The night course has its own sky; the others choose among the day skies.
        var stored = Math.Clamp(new PlayerProfile(scene.Engine.Preferences).CurrentLevel, 0, levels.Count - 1);
        // The stored level number is clamped to the list, so with 5 levels a saved 9 picks index
        // 4. A slot whose Level is null gets the day skies.
        m.Skyboxes = levels[stored].Level?.Theme == "night" ? [RaceScenery.NightSky] : SceneryKit.Skies;

        // Level records: one inactive root per level; the road is built when the level is switched on.
        m.LevlesScript = LevelRecords.Build<LevelDataRaceModeScript, RaceLevelFile>(scene, levels, (root, record, level, file) =>
        {
            // Timer and opponent count are copied now because the root is still inactive and its
            // road not yet built; RaceTrack.Build writes the same values again later.
            record.LevelTimer = level.Timer;
            record.totalAICars = level.Opponents.Count;
            // Level is set in the initializer, so it is already there when the component's
            // OnCreated checks it.
            root.AddComponent(new RaceTrack { Level = level, FileName = file });
        });

        var sounds = LevelSounds.Build(scene, SoundSynth.RaceMusic, m.Frame);
        m.BackGroundMusic = sounds.BackGroundMusic;
        m.ButtonClickSound = sounds.ButtonClickSound;
        m.ButtonBackSound = sounds.ButtonBackSound;
        m.Reset = sounds.Add("Reset", SoundSynth.ResetWhoosh);
        m.passenger = sounds.Add("passenger", SoundSynth.Crowd);
        m.passengersclip = LevelSounds.PassengerClips;

        BuildInterface(scene, m);
        managerObj.AddComponent(new Records.GhostRider { Frame = m.Frame });
        // The array copies the panel references at this moment, so this must come after
        // BuildInterface has filled them.
        managerObj.AddComponent(new RunMonitor { Watch = [m.MissionCompletePanel, m.MissionFailPanel, m.timeFinishedPanel] });
        if (scene.Engine.HasFlag(RunFlags.Autopilot))
        {
            managerObj.AddComponent<RaceAutopilot>();
        }
    }

    /// <summary>
    /// Widgets made later on the canvas show over earlier ones, so the order of the calls here is
    /// also the stacking order.
    /// </summary>
    private static void BuildInterface(Scene scene, RaceModeIGM m)
    {
        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        var f = m.Frame;
        var hud = LevelUi.Hud(canvas);
        m.TimeShow = hud.TimeShow;
        m.SpeedText = hud.Speed;
        // Set before the panels are built from the frame, so the retry action is in place whenever
        // they read it.
        f.Retry = m.Retry;
        m.PausePanel = LevelUi.PausePanel(canvas, f);
        // Needs the pause panel as an argument, so that panel is built first.
        var buttons = LevelUi.PlayButtons(hud.Hud, f, m.PausePanel, m.camAngleChange, m.ResetCar);
        var controls = DrivingControls.Build(canvas).Owner;
        m.controlButtons = controls;
        m.OptionalItems = [buttons, controls];

        var skip = UiKit.Button(canvas, "SkipButton", "SKIP", LevelUi.Clicked(f, m.SkipBtn), new Color(0, 0, 0, 0.55f), Sprite.Next, 30f);
        // Bottom middle, clear of the pedals, which show at green while the opening view may still be on.
        skip.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-100, 30), new Vector2(100, 100));
        m.SkipButton = skip.Owner;

        BuildLights(canvas, m);

        var complete = LevelUi.CompletePanel(canvas, f, m.NextLevel);
        m.MissionCompletePanel = complete.Panel;
        m.NextBTN = complete.NextButton;
        m.currentPoints = complete.CurrentPoints;
        m.TotalPoints = complete.TotalPoints;
        (m.MissionFailPanel, m.LevelFailInfo) = LevelUi.FailPanel(canvas, f, "Out of time.");

        // The time-up panel comes after the fail panel, so it shows over it when the countdown runs out after a loss.
        m.timeFinishedPanel = LevelUi.TimeUpPanel(canvas, f);
        // Takes the fail panel, which must exist by now.
        m.noRewardPanel = LevelUi.NoRewardPanel(canvas, f, m.MissionFailPanel);
        (m.levelProblemPanel, m.levelProblemText) = LevelUi.LevelProblemPanel(canvas, f);
        LevelUi.StatsCard(canvas, f, false, m.MissionCompletePanel, m.MissionFailPanel);

        // Built last so that it covers the other panels when it is switched on.
        var loading = UiKit.LoadingPanel(canvas, "Loading");
        loading.Owner.SetActive(false);
        m.Loading = loading.Owner;
    }

    /// <summary>The start lights: four lamps in a housing at the top of the screen that slides down into view and away again.</summary>
    private static void BuildLights(SceneObject canvas, RaceModeIGM m)
    {
        var panel = UiKit.Group(canvas, "LightsPanel");
        var box = UiKit.Panel(panel.Owner, "Housing", new Color(0.05f, 0.06f, 0.08f, 0.94f), 26f);
        box.Outline = new Color(0.45f, 0.48f, 0.55f, 0.9f);
        box.BlocksPointer = false;
        // Both anchors sit at the top middle, so the offsets give the size: 500 wide and 140 high,
        // 110 below the screen edge. LightsSlide's lift of 260 puts the lower edge at -250 + 260 =
        // 10, just out of view.
        box.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-250, -250), new Vector2(250, -110));
        var lights = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            // Centres fall at -174, -58, 58 and 174, which leaves gaps of 16 between lamps 100
            // wide.
            var lamp = UiKit.Icon(box.Owner, $"Light{i}", Sprite.LampOff, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2((i - 1.5f) * 116f, 0));
            lights[i] = lamp;
        }

        var shapes = panel.Owner.AddComponent(new Options.LightShapes { Lamps = lights, Red = Sprite.LampRed, Green = Sprite.LampGreen });
        // Crosses and ticks are children of their lamps and keep the lamps' order, so one index
        // fits the three arrays.
        shapes.Crosses = [.. lights.Select(l => UiKit.Icon(l.Owner, "Cross", Sprite.Close, new Vector2(0.5f, 0.5f), new Vector2(54, 54), color: Color.White).Owner)];
        shapes.Ticks = [.. lights.Select(l => UiKit.Icon(l.Owner, "Tick", Sprite.Check, new Vector2(0.5f, 0.5f), new Vector2(54, 54), color: Color.White).Owner)];
        foreach (var o in shapes.Crosses.Concat(shapes.Ticks))
        {
            o.SetActive(false);
        }

        var anim = panel.Owner.AddComponent<AnimationController>();
        // LightsSlide reads this parameter from the controller on its own object, so both
        // components belong on the panel.
        anim.SetBool("SlideDown", true);
        panel.Owner.AddComponent(new LightsSlide { Box = box });
        panel.Owner.SetActive(false);
        m.LightsPanel = panel.Owner;
        // GantryLamps compares these lamps' sprites with RedLight and GreenLight to colour the
        // lamps over the road, so the same sprites must be used here and in LightShapes.
        m.Lights = lights;
        m.RedLight = Sprite.LampRed;
        m.GreenLight = Sprite.LampGreen;
    }
}
