using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Records;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>The stunt scene "Game": every stunt level (only the one being played is built), the bus, the HUD and the panels.</summary>
public static class StuntScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var levels = StuntLevelLoader.LoadSlots(scene.Engine);

        SceneryKit.Sun(scene, new Vector3(48, 35, 0), new Color(1f, 0.95f, 0.85f), 1.05f);
        scene.Render.FogStart = 150f;
        scene.Render.FogEnd = 700f;

        // The camera that follows the bus; the boost streaks fly past it at high speed.
        var camObj = scene.CreateObject("Main Camera");
        camObj.AddComponent<Camera>().FieldOfView = 62f;
        var chase = camObj.AddComponent<ChaseCamera>();
        camObj.AddComponent<SpeedLines>();
        // The view at the start: well back and up, looking down the road beyond the bus, so the bus sits in the
        // lower third with the course ahead in view.
        chase.Distance = 15f;
        chase.Height = 8f;
        chase.LookAhead = 18f;
        camObj.AddComponent<Options.CameraOptions>();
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
        // The scene's own copies of the skies: a level's theme tints the one it is given.
        m.Skyboxes = [.. SceneryKit.Skies.Select(s => s.Clone(s.Name))];
        m.PlayerVehicles = [.. BusTemplates.Stunt()];

        // Level records: one inactive root per level; the course is built when the level is switched on.
        m.LevlesScript = LevelRecords.Build<LevelDataScript, StuntLevelFile>(scene, levels, (root, record, level, file) =>
        {
            record.LevelTimer = level.Timer;
            root.AddComponent(new StuntCourse { Level = level, FileName = file });
        });

        var sounds = LevelSounds.Build(scene, SoundSynth.LevelMusic, m.Frame);
        m.BackGroundMusic = sounds.BackGroundMusic;
        m.ButtonClickSound = sounds.ButtonClickSound;
        m.ButtonBackSound = sounds.ButtonBackSound;
        m.checkpoint = sounds.Add("checkpoint", SoundSynth.Chime);
        m.Reset = sounds.Add("Reset", SoundSynth.ResetWhoosh);
        m.passenger = sounds.Add("passenger", SoundSynth.Crowd);
        m.passengersclip = LevelSounds.PassengerClips;

        BuildInterface(scene, m);
        managerObj.AddComponent(new GhostRider { Frame = m.Frame });
        managerObj.AddComponent(new RunMonitor { Watch = [m.MissionCompletePanel, m.MissionFailPanel, m.timeFinishedPanel] });
        if (scene.Engine.HasFlag(RunFlags.Autopilot))
        {
            managerObj.AddComponent<StuntAutopilot>();
        }
    }

    /// <summary>The HUD, the driving controls and every panel of the level, in drawing order.</summary>
    private static void BuildInterface(Scene scene, IngameManager m)
    {
        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        var hud = BuildHud(scene, canvas, m);
        BuildPausePanel(canvas, m);
        BuildPlayButtons(canvas, hud, m);
        BuildSkipAndFades(canvas, m);
        BuildCompletePanel(canvas, m);
        BuildFailPanel(canvas, m);
        BuildTimeUpPanel(canvas, m);
        BuildNoRewardPanel(canvas, m);
        BuildOldBusDialogue(canvas, m);
        BuildModesDialogue(canvas, m);
        BuildRatingWindow(canvas, m);
        BuildLevelProblemPanel(canvas, m);
        BuildTutorial(canvas, m);
        LevelUi.StatsCard(canvas, m.Frame, false, m.MissionCompletePanel!, m.MissionFailPanel!);
        var loading = UiKit.LoadingPanel(canvas, "Loading");
        loading.Owner.SetActive(false);
        m.Loading = loading.Owner;
    }

    private static Action Clicked(IngameManager m, Action action) => LevelUi.Clicked(m.Frame, action);

    /// <summary>The countdown and the speed readout.</summary>
    private static SceneObject BuildHud(Scene scene, SceneObject canvas, IngameManager m)
    {
        var hud = LevelUi.Hud(canvas);
        m.TimeShow = hud.TimeShow;

        // A large speed gauge at the bottom, between the steering and the pedals: the figure and a bar that
        // fills towards the bus's top speed.
        var gauge = UiKit.Panel(hud.Hud, "SpeedGauge", new Color(0f, 0f, 0f, 0.55f), 18f);
        gauge.BlocksPointer = false;
        gauge.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-140, 16), new Vector2(140, 118));
        hud.Speed.Owner.SetParent(gauge.Owner, keepWorldPlacement: false);
        hud.Speed.FontSize = 58f;
        hud.Speed.Alignment = TextAlign.Center;
        hud.Speed.Place(Vector2.Zero, Vector2.One, new Vector2(8, 26), new Vector2(-8, -4));
        var bar = Strip(gauge.Owner, "SpeedBar", 0f, new Vector2(18, 10), new Vector2(-18, 24), UiKit.Good);

        // How far along the course the bus is, under the countdown.
        var progress = UiKit.Panel(hud.Hud, "CourseProgress", new Color(0f, 0f, 0f, 0.45f), 6f);
        progress.BlocksPointer = false;
        progress.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-230, -100), new Vector2(230, -86));
        var along = Strip(progress.Owner, "CourseDone", 1f, new Vector2(3, 3), new Vector2(-3, -3), UiKit.Accent);

        scene.CreateObject("SpeedReadout", hud.Hud).AddComponent(new SpeedReadout { Label = hud.Speed, Bar = bar, Progress = along, Manager = m });
        return hud.Hud;
    }

    /// <summary>A bar inside a box, filled from the left; it spans the box's width from the bottom edge up to
    /// <paramref name="top"/> (0 the bottom edge, 1 the top).</summary>
    private static Image Strip(SceneObject parent, string name, float top, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var strip = UiKit.Panel(parent, name, color, 4f);
        strip.BlocksPointer = false;
        strip.Place(Vector2.Zero, new Vector2(1, top), offsetMin, offsetMax);
        strip.FillMethod = FillMethod.Horizontal;
        strip.FillAmount = 0f;
        return strip;
    }

    private static void BuildPausePanel(SceneObject canvas, IngameManager m)
    {
        m.Frame.Retry = m.Retry;
        m.PausePanel = LevelUi.PausePanel(canvas, m.Frame);
    }

    /// <summary>Pause, camera and reset buttons and the driving controls: what hides while the player cannot drive.</summary>
    private static void BuildPlayButtons(SceneObject canvas, SceneObject hud, IngameManager m)
    {
        var buttons = LevelUi.PlayButtons(hud, m.Frame, m.PausePanel!, m.camAngleChange, m.ResetCar);
        var controls = DrivingControls.Build(canvas).Owner;
        m.OptionalItems = [buttons, controls];
    }

    /// <summary>The intro's skip button and the two fades, which lie over the view and the HUD but under every dialogue.</summary>
    private static void BuildSkipAndFades(SceneObject canvas, IngameManager m)
    {
        var skip = UiKit.Button(canvas, "SkipButton", "SKIP", Clicked(m, m.SkipBtn), new Color(0, 0, 0, 0.55f), Sprite.Next, 30f);
        skip.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-230, 30), new Vector2(-30, 100));
        m.SkipButton = skip.Owner;
        skip.Owner.SetActive(false);

        // Between intro stops the screen only dips to black for the cut: the panel comes on a second before it.
        m.fadingPanel = LevelUi.Fade(canvas, "fadingPanel", Color.Black, true);
        var dip = m.fadingPanel.GetComponent<FadePanel>()!;
        dip.DipAt = 1f;
        dip.Duration = 0.3f;
        m.RespawnFaddingPanel = LevelUi.Fade(canvas, "RespawnFaddingPanel", new Color(1, 1, 1, 0.55f), false);
        skip.Owner.SetSiblingIndex(m.RespawnFaddingPanel.SiblingIndex + 1); // the skip button stays visible through the fades
    }

    private static void BuildCompletePanel(SceneObject canvas, IngameManager m)
    {
        var complete = LevelUi.CompletePanel(canvas, m.Frame, () =>
        {
            m.NextLevel();
            m.RestartLevel();
        });
        m.MissionCompletePanel = complete.Panel;
        m.NextBTN = complete.NextButton;
        m.currentPoints = complete.CurrentPoints;
        m.TotalPoints = complete.TotalPoints;
    }

    private static void BuildFailPanel(SceneObject canvas, IngameManager m) =>
        m.MissionFailPanel = LevelUi.FailPanel(canvas, m.Frame, "The bus did not make it this time.").Panel;

    private static void BuildTimeUpPanel(SceneObject canvas, IngameManager m) => m.timeFinishedPanel = LevelUi.TimeUpPanel(canvas, m.Frame);

    private static void BuildNoRewardPanel(SceneObject canvas, IngameManager m) => m.noRewardPanel = LevelUi.NoRewardPanel(canvas, m.Frame, m.MissionFailPanel!);

    /// <summary>The bus is too old for this level: off to the showroom, or drive on regardless.</summary>
    private static void BuildOldBusDialogue(SceneObject canvas, IngameManager m)
    {
        SceneObject? oldBus = null;
        var ob = LevelUi.Dialog(canvas, "oldCarShowDialogue", "OLD BUS", "", new Vector2(820, 340),
            ("ShowroomButton", "SHOWROOM", Sprite.Bus, UiKit.Good, Clicked(m, () =>
            {
                m.SelectVehcleinMAinMenu();
                m.LoadScene(GameScenes.Menu);
            })),
            ("KeepButton", "DRIVE ON", Sprite.Close, LevelUi.Muted, Clicked(m, () => IngameManager.DeactivatePanel(oldBus!))));
        oldBus = ob.Dim.Owner;
        m.oldCarShowDialogue = oldBus;
        m.oldcarText = ob.Message;
    }

    private static void BuildModesDialogue(SceneObject canvas, IngameManager m)
    {
        SceneObject? modes = null;
        var md = LevelUi.Dialog(canvas, "modeDialogue", "NEW MODES!", "RACE and DERBY are open now. Find them in the menu.", new Vector2(760, 320),
            ("OkButton", "GREAT", Sprite.Check, UiKit.Good, Clicked(m, () => IngameManager.DeactivatePanel(modes!))));
        modes = md.Dim.Owner;
        m.modeDialogue = modes;
        StackUnderTitle(md, 250f);
    }

    private static void BuildRatingWindow(SceneObject canvas, IngameManager m)
    {
        SceneObject? rate = null;
        var rt = LevelUi.Dialog(canvas, "RateUswin", "ENJOYING ROLLWAY?", "Give the game a rating: it helps us a lot.", new Vector2(760, 320),
            ("RateButton", "RATE", Sprite.Star, UiKit.Good, Clicked(m, m.RateUSFunc)),
            ("LaterButton", "LATER", Sprite.Close, LevelUi.Muted, Clicked(m, () => IngameManager.DeactivatePanel(rate!))));
        rate = rt.Dim.Owner;
        m.RateUswin = rate;
        StackUnderTitle(rt, 10f);
    }

    private static void BuildLevelProblemPanel(SceneObject canvas, IngameManager m) =>
        (m.levelProblemPanel, m.levelProblemText) = LevelUi.LevelProblemPanel(canvas, m.Frame);

    /// <summary>The new-modes and rating windows open over the complete panel, and may open together: they
    /// stand one above the other below its title, at <paramref name="bottom"/> pixels from the foot of the
    /// screen, and dim the screen only lightly, so "LEVEL COMPLETE!" stays in view.</summary>
    private static void StackUnderTitle((Image Dim, SceneObject Box, Label? Message) dialog, float bottom)
    {
        const float height = 230f;
        var box = dialog.Box.RequireComponent<Image>();
        var width = box.OffsetMax.X - box.OffsetMin.X;
        box.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-width / 2f, bottom), new Vector2(width / 2f, bottom + height));
        box.Color = box.Color.WithAlpha(1f); // the panel's buttons below must not show through
        dialog.Dim.Color = new Color(0, 0, 0, 0.12f);
        dialog.Dim.BlocksPointer = true;
        dialog.Message?.Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(30, 100), new Vector2(-30, -76));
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
            ("NextButton", "NEXT", Sprite.Next, UiKit.Good, Clicked(m, () => handler!.next())));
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

/// <summary>Shows the bus's speed on the HUD while driving, as a figure and a bar towards its top speed (the bar
/// turns orange, then red, near the top), and how far along the course's path points the bus has come.</summary>
public sealed class SpeedReadout : Component
{
    private int _shown = -1;
    private PlayerScript? _course;

    public Label? Label;
    public Image? Bar;
    public Image? Progress;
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
            Label.Text = Options.GameOptions.Of(Engine).Speed(kmh);
        }

        if (Bar != null)
        {
            var share = MathX.Clamp01(MathF.Abs(c.Speed) / MathF.Max(1f, c.TopSpeed));
            Bar.FillAmount = share;
            Bar.Color = share < 0.7f ? UiKit.Good : share < 0.9f ? UiKit.Accent : UiKit.Bad;
        }

        if (Progress != null)
        {
            _course ??= Manager?.Player?.GetComponent<PlayerScript>();
            Progress.FillAmount = _course == null ? 0f : Along(_course);
        }
    }

    /// <summary>The share of the course behind the bus: the points reached, and the way to the next one.</summary>
    public static float Along(PlayerScript course)
    {
        ArgumentNullException.ThrowIfNull(course);
        var path = course.path;
        if (path.Count < 2)
        {
            return 0f;
        }

        var reached = Math.Clamp(course.counter - 1, 0, path.Count - 1);
        var next = Math.Clamp(course.counter, 0, path.Count - 1);
        var part = 0f;
        if (next != reached)
        {
            var a = path[reached].Position;
            var b = path[next].Position;
            var leg = Vector3.Distance(a, b);
            part = leg < 0.01f ? 0f : MathX.Clamp01(1f - (Vector3.Distance(course.Owner.Position, b) / leg));
        }

        return MathX.Clamp01((reached + part) / (path.Count - 1));
    }
}

/// <summary>
/// Ends a headless run once a result panel has been on screen for two seconds: the level won, lost, or out of
/// time (a headless run takes no extra time, so without the last it would play on until its frame limit).
/// </summary>
public sealed class RunMonitor : Component
{
    private float _shownFor;

    public SceneObject?[] Watch = [];

    protected override void OnFrame()
    {
        if (!Engine.HasFlag(RunFlags.Headless))
        {
            return;
        }

        var any = false;
        foreach (var w in Watch)
        {
            any |= w is { ActiveInHierarchy: true };
        }

        _shownFor = any ? _shownFor + Time.RealFrameTime : 0f;
        if (_shownFor >= 2f)
        {
            Engine.EndScriptedRun();
        }
    }
}
