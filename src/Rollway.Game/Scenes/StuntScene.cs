using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>The stunt scene "Game": every stunt level (only the one being played is built), the bus, the HUD and the panels.</summary>
public static class StuntScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var levels = StuntLevelLoader.LoadAll();
        if (levels.Count != ModeLevels.Stunt)
        {
            throw new LevelFileException(StuntLevelLoader.Folder, "(folder)", $"holds {levels.Count} stunt levels; the game has {ModeLevels.Stunt}");
        }

        SceneryKit.Sun(scene, new Vector3(48, 35, 0), new Color(1f, 0.95f, 0.85f), 1.05f);
        scene.Render.FogStart = 150f;
        scene.Render.FogEnd = 700f;

        // The camera that follows the bus; the boost streaks fly past it at high speed.
        var camObj = scene.CreateObject("Main Camera");
        camObj.AddComponent<Camera>().FieldOfView = 62f;
        var chase = camObj.AddComponent<ChaseCamera>();
        chase.Distance = 10f;
        chase.Height = 4.2f;
        var boost = scene.CreateObject("BoostEffect", camObj);
        boost.LocalPosition = new Vector3(0, 0, 14f);
        boost.LocalRotation = MathX.FromEuler(0, 180, 0);
        var boostFx = boost.AddComponent(new ParticleEffect().Configure(ParticleKind.Boost));
        boostFx.Spread = 35f;
        boostFx.Speed = 30f;
        boost.SetActive(false);

        var managerObj = scene.CreateObject("IngameManager");
        var m = managerObj.AddComponent<IngameManager>();
        m.Settings = new StuntSettings { RotateSky = true, SkyboxRotationSpeed = 0.5f, BoostSpeed = 100f };
        m.chaseCamera = chase;
        m.boosteffect = boostFx;
        m.Skyboxes = SceneryKit.Skies;
        m.PlayerVehicles = [.. BusTemplates.Stunt()];

        // Level records: one inactive root per level; the course is built when the level is switched on.
        var records = new List<LevelDataScript>();
        for (var i = 0; i < levels.Count; i++)
        {
            var root = scene.CreateObject($"Level{i + 1}");
            var record = root.AddComponent<LevelDataScript>();
            record.LevelTimer = levels[i].Timer;
            root.AddComponent(new StuntCourse { Level = levels[i], FileName = $"level-{i + 1:00}.json" });
            root.SetActive(false);
            records.Add(record);
        }

        m.LevlesScript = [.. records];

        // Sounds.
        var sounds = scene.CreateObject("Sounds");
        SoundSource Sound(string name, SoundClip clip, bool loop = false)
        {
            var s = scene.CreateObject(name, sounds).AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnStart = loop;
            return s;
        }

        m.BackGroundMusic = Sound("BackGroundMusic", SoundSynth.LevelMusic, loop: true);
        m.ButtonClickSound = Sound("ButtonClickSound", SoundSynth.Click);
        m.ButtonBackSound = Sound("ButtonBackSound", SoundSynth.Back);
        m.checkpoint = Sound("checkpoint", SoundSynth.Chime);
        m.Reset = Sound("Reset", SoundSynth.ResetWhoosh);
        m.passenger = Sound("passenger", SoundSynth.Crowd);
        m.passengersclip = [SoundSynth.Crowd, SoundSynth.Win];

        BuildInterface(scene, m);
        managerObj.AddComponent(new RunMonitor { Watch = [m.MissionCompletePanel!, m.MissionFailPanel!] });
        if (scene.Engine.HasFlag(RunFlags.Autopilot))
        {
            managerObj.AddComponent<StuntAutopilot>();
        }
    }

    private static void BuildInterface(Scene scene, IngameManager m)
    {
        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        void Click(Action a)
        {
            m.playButtonSound();
            a();
        }

        // HUD: countdown, pause, camera and reset buttons.
        var hud = UiKit.Group(canvas, "HUD");
        var timerBox = UiKit.Panel(hud.Owner, "TimerBox", new Color(0, 0, 0, 0.5f), 20f);
        timerBox.BlocksPointer = false;
        timerBox.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-120, -78), new Vector2(120, -14));
        var time = UiKit.Label(timerBox.Owner, "TimeShow", "--:--", 44f, UiKit.Text);
        time.Bold = true;
        m.TimeShow = time;

        var speed = UiKit.Label(hud.Owner, "Speed", "0 KM/H", 30f, UiKit.Text, TextAlign.Right);
        speed.Bold = true;
        speed.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-300, -70), new Vector2(-30, -20));
        scene.CreateObject("SpeedReadout", hud.Owner).AddComponent(new SpeedReadout { Label = speed, Manager = m });

        var buttons = UiKit.Group(hud.Owner, "Buttons");
        UiKit.IconButton(buttons.Owner, "PauseButton", Sprite.Pause, () => Click(() => m.PauseButton(m.PausePanel!)), new Vector2(0, 1), new Vector2(72, 72), new Vector2(56, -56));
        UiKit.IconButton(buttons.Owner, "CameraButton", Sprite.Camera, () => Click(m.camAngleChange), new Vector2(0, 1), new Vector2(72, 72), new Vector2(140, -56));
        UiKit.IconButton(buttons.Owner, "ResetButton", Sprite.Reset, () => Click(m.ResetCar), new Vector2(0, 1), new Vector2(72, 72), new Vector2(224, -56));

        var controls = DrivingControls.Build(canvas).Owner;
        m.OptionalItems = [buttons.Owner, controls];

        var skip = UiKit.Button(canvas, "SkipButton", "SKIP", () => Click(m.SkipBtn), new Color(0, 0, 0, 0.55f), Sprite.Next, 30f);
        skip.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-230, 30), new Vector2(-30, 100));
        m.SkipButton = skip.Owner;
        skip.Owner.SetActive(false);

        // Fades lie over the view and the HUD but under every dialogue.
        m.fadingPanel = LevelUi.Fade(canvas, "fadingPanel", Color.Black, true);
        m.RespawnFaddingPanel = LevelUi.Fade(canvas, "RespawnFaddingPanel", new Color(1, 1, 1, 0.55f), false);
        skip.Owner.SetSiblingIndex(m.RespawnFaddingPanel.SiblingIndex + 1); // the skip button stays visible through the fades

        // Panels.
        var panels = LevelUi.Panels(canvas, m.Frame, "LEVEL COMPLETE!", "The bus did not make it this time.");
        m.PausePanel = panels.Pause;
        m.MissionCompletePanel = panels.Complete;
        m.NextBTN = panels.NextButton;
        m.currentPoints = panels.CurrentPoints;
        m.TotalPoints = panels.TotalPoints;
        m.MissionFailPanel = panels.Fail;
        m.timeFinishedPanel = panels.TimeUp;
        m.noRewardPanel = panels.NoReward;

        SceneObject? oldBus = null;
        var ob = LevelUi.Dialog(canvas, "oldCarShowDialogue", "OLD BUS", "", new Vector2(820, 340),
            ("ShowroomButton", "SHOWROOM", Sprite.Bus, UiKit.Good, () => Click(() =>
            {
                m.SelectVehcleinMAinMenu();
                m.LoadScene(GameScenes.Menu);
            })),
            ("KeepButton", "DRIVE ON", Sprite.Close, new Color(0.3f, 0.35f, 0.5f), () => Click(() => IngameManager.DeactivatePanel(oldBus!))));
        oldBus = ob.Dim.Owner;
        m.oldCarShowDialogue = oldBus;
        m.oldcarText = ob.Message;

        SceneObject? modes = null;
        var md = LevelUi.Dialog(canvas, "modeDialogue", "NEW MODES!", "RACE and DERBY are open now. Find them in the menu.", new Vector2(760, 320),
            ("OkButton", "GREAT", Sprite.Check, UiKit.Good, () => Click(() => IngameManager.DeactivatePanel(modes!))));
        modes = md.Dim.Owner;
        m.modeDialogue = modes;

        SceneObject? rate = null;
        var rt = LevelUi.Dialog(canvas, "RateUswin", "ENJOYING ROLLWAY?", "Give the game a rating: it helps us a lot.", new Vector2(760, 320),
            ("RateButton", "RATE", Sprite.Star, UiKit.Good, () => Click(m.RateUSFunc)),
            ("LaterButton", "LATER", Sprite.Close, new Color(0.3f, 0.35f, 0.5f), () => Click(() => IngameManager.DeactivatePanel(rate!))));
        rate = rt.Dim.Owner;
        m.RateUswin = rate;

        BuildTutorial(canvas, m);

        var loading = UiKit.LoadingPanel(canvas, "Loading");
        loading.Owner.SetActive(false);
        m.Loading = loading.Owner;
    }

    private static void BuildTutorial(SceneObject canvas, IngameManager m)
    {
        var pages = new (string Text, Sprite Icon)[]
        {
            ("Steer with the arrow keys, A and D, the gamepad stick or the on-screen controls.", Sprite.SteeringWheel),
            ("Hold UP or W (or the right trigger) to drive, DOWN or S to brake and reverse.", Sprite.Accelerator),
            ("Drive through the green rings. Fell off? Press R or the reset button.", Sprite.Reset),
            ("Press C or the camera button to change the view. Reach the finish gate!", Sprite.Camera),
        };
        TutorialHandler? handler = null;
        var t = LevelUi.Dialog(canvas, "tutoObjects", "HOW TO PLAY", "", new Vector2(820, 380),
            ("NextButton", "NEXT", Sprite.Next, UiKit.Good, () =>
            {
                m.playButtonSound();
                handler!.next();
            }));
        handler = t.Dim.Owner.AddComponent<TutorialHandler>();
        handler.textField = t.Message;
        t.Message!.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(200, 110), new Vector2(-30, -90));
        foreach (var (text, icon) in pages)
        {
            handler.textToShow.Add(text);
            var img = UiKit.Icon(t.Box, "Page", icon, new Vector2(0, 0.5f), new Vector2(130, 130), new Vector2(110, 20), UiKit.Accent);
            img.Owner.SetActive(false);
            handler.objectsToShow.Add(img.Owner);
        }

        m.tutoObjects = t.Dim.Owner;
    }
}

/// <summary>Shows the bus's speed on the HUD while driving.</summary>
public sealed class SpeedReadout : Component
{
    private int _shown = -1;

    public Label? Label;
    public IngameManager? Manager;

    protected override void OnFrame()
    {
        var c = Manager?.playercarcontroller;
        if (Label == null || c == null)
        {
            return;
        }

        var kmh = (int)MathF.Round(MathF.Abs(c.Speed));
        if (kmh != _shown)
        {
            _shown = kmh;
            Label.Text = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture) + " KM/H";
        }
    }
}

/// <summary>Ends a headless run once a result panel has been on screen for two seconds.</summary>
public sealed class RunMonitor : Component
{
    private float _shownFor;

    public SceneObject[] Watch = [];

    protected override void OnFrame()
    {
        if (!Engine.HasFlag(RunFlags.Headless))
        {
            return;
        }

        var any = false;
        foreach (var w in Watch)
        {
            any |= w.ActiveInHierarchy;
        }

        _shownFor = any ? _shownFor + Time.RealFrameTime : 0f;
        if (_shownFor >= 2f)
        {
            Engine.EndScriptedRun();
        }
    }
}
