using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;

namespace Rollway.Game.Stunt;

/// <summary>
/// The stunt scene's manager: sets the level up, spawns the chosen bus (slower when it is an old bus on a later
/// level), runs the intro tour, the countdown, the finish with its slow-motion moment and the completion, and
/// the old-bus and rating prompts. The flow it shares with the other modes is <see cref="LevelFrame"/>.
/// </summary>
public sealed class IngameManager : Component, ILevelFrameHost
{
    public const string OldBusMessage = "THIS BUS IS TOO OLD TO PERFORM NEW STUNTS!\nBUY NEW BUS FROM MAIN MENU";

    /// <summary>The spawned bus is too old for this level; one value for the whole program, reset at every level start.</summary>
    public static bool busIsOld;

    public SceneObject? tutoObjects;
    public SceneObject? modeDialogue;
    public bool camAngle = true;
    public Material? currentSkybox;
    public Material[] Skyboxes = [];

    /// <summary>The values the scene tunes (sky rotation, boost threshold).</summary>
    public StuntSettings Settings { get; set; } = new();

    public bool Rotateskybox { get => Settings.RotateSky; set => Settings = Settings with { RotateSky = value }; }

    public float skyboxRotationSpeed { get => Settings.SkyboxRotationSpeed; set => Settings = Settings with { SkyboxRotationSpeed = value }; }

    public ChaseCamera? chaseCamera;
    public LevelDataScript[] LevlesScript = [];
    public Template[] PlayerVehicles = [];
    public SceneObject? Player;
    public SceneObject? spawnPoint;
    public bool GameFinished;
    public int currentLevel;
    public SceneObject[] OptionalItems = [];
    public bool useSteeringWheel;
    public SceneObject? MissionCompletePanel;
    public SceneObject? MissionFailPanel;
    public SceneObject? timeFinishedPanel;
    public SceneObject? NextBTN;
    public SceneObject? SkipButton;
    public SceneObject? noRewardPanel;
    public Label? currentPoints;
    public Label? TotalPoints;
    public int points;
    public Label? TimeShow;
    public float timer;
    public int minutes;
    public int seconds;
    public bool useTimer;
    public SoundSource? BackGroundMusic;
    public SoundSource? ButtonClickSound;
    public SoundSource? ButtonBackSound;
    public SceneObject? oldCarShowDialogue;
    public Label? oldcarText;
    public VehicleController? playercarcontroller;
    public SceneObject? RateUswin;
    public SceneObject? Loading;
    public ParticleEffect? boosteffect;
    public SceneObject? RespawnFaddingPanel;
    public int currentcamno;
    public SceneObject? fadingPanel;
    public bool started;
    public SoundSource? checkpoint;
    public SoundSource? Reset;
    public SoundSource? passenger;
    public SoundClip[] passengersclip = [];

    private LevelFrame? _frame;
    private PlayerProfile? _profile;

    private PlayerProfile Profile => _profile ??= new(Prefs);

    public LevelFrame Frame => _frame ??= new LevelFrame(this, LevelFrameMode.Stunt);

    protected override void OnEnabled() => PlayerScript.oldCarDialogControl += checkForold;

    protected override void OnDisabled() => PlayerScript.oldCarDialogControl -= checkForold;

    /// <summary>Says why the level to play cannot be played, with a way back to the menu.</summary>
    public SceneObject? levelProblemPanel;
    public Label? levelProblemText;

    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Stop();
        var level = Math.Clamp(Profile.CurrentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
        if (LevlesScript.Length > 0 && UnavailableLevel.Refuse(LevlesScript[level].Owner, levelProblemPanel, levelProblemText))
        {
            return;
        }

        busIsOld = false;
        Profile.RewardOutcome = RewardOutcome.None;
        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        Frame.PickSky();
        SetControls();
        setEnviornment();
        SpawnPlayerVehicle();
        HideObjects();
        ShowEnviornment();
        CheckSound();
        MissionFailPanel?.SetActive(false);
        checkForold();
    }

    /// <summary>Reads the level to play, activates its record and takes its spawn point and countdown.</summary>
    public void setEnviornment()
    {
        currentLevel = Profile.CurrentLevel;
        if (currentLevel < 0 || currentLevel >= LevlesScript.Length)
        {
            var clamped = Math.Clamp(currentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
            Log.Warning($"The stored level {currentLevel} is not a stunt level of this game; playing level {clamped} instead.");
            currentLevel = clamped;
        }

        var record = LevlesScript[currentLevel];
        record.Owner.SetActive(true);
        spawnPoint = record.spawnPoint;
        timer = record.LevelTimer;
        Frame.Medals = record.Owner.GetComponent<Scenes.StuntCourse>()?.Level?.MedalTargets;
    }

    /// <summary>Spawns the chosen bus at the spawn point; old buses lose speed on later levels.</summary>
    public void SpawnPlayerVehicle()
    {
        var v = Profile.SelectedBus;
        if (v < 0 || v >= PlayerVehicles.Length)
        {
            var clamped = Math.Clamp(v, 0, Math.Max(0, PlayerVehicles.Length - 1));
            Log.Warning($"The stored bus {v} is not a bus of this game; driving bus {clamped} instead.");
            v = clamped;
        }

        var at = spawnPoint ?? Owner;
        Player = Scene.Spawn(PlayerVehicles[v], at.Position, at.Rotation);
        playercarcontroller = Player.GetComponent<VehicleController>();
        if (chaseCamera != null)
        {
            chaseCamera.Target = Player;
        }

        Player.AddComponent(new BusFeedback { Camera = chaseCamera });

        var factor = SpeedFactor(v, currentLevel);
        if (playercarcontroller != null && factor != 1f)
        {
            playercarcontroller.TopSpeed *= factor;
            playercarcontroller.MaxEngineRpm *= factor;
        }
    }

    /// <summary>How much of its speed an old bus keeps on a level: bus 0 half from level 4, bus 1 a 2.5th from level 7.</summary>
    public static float SpeedFactor(int bus, int level) => bus switch
    {
        0 when level >= 4 => 0.5f,
        1 when level >= 7 => 1f / 2.5f,
        _ => 1f,
    };

    protected override void OnFrame()
    {
        Frame.PerFrame();
        BoostEffect();
        Keys();
    }

    private void BoostEffect()
    {
        if (boosteffect == null)
        {
            return;
        }

        var fx = boosteffect.Owner;
        if (!GameFinished && playercarcontroller != null && playercarcontroller.Speed > Settings.BoostSpeed)
        {
            Log.Debug("abc");
            if (!fx.ActiveInHierarchy)
            {
                fx.SetActive(true);
            }
        }
        else if (fx.ActiveInHierarchy)
        {
            fx.SetActive(false);
        }
    }

    /// <summary>The pause key pauses and resumes, the reset key puts the bus back, the camera key changes the view, the retry key starts again (the keys are the player's choice).</summary>
    private void Keys()
    {
        if (Frame.OptionsOpen?.Invoke() == true)
        {
            return;
        }

        // Any key or click ends the intro, as the skip button does.
        if (!started && SkipButton != null && SkipButton.ActiveInHierarchy && Input.AnyPressed)
        {
            SkipBtn();
            return;
        }

        var pause = PausePanel;
        if (Engine.Bindings.WasPressed(Input, ControlAction.Pause) && pause != null && started && !GameFinished)
        {
            if (pause.ActiveSelf)
            {
                ResumeButton(pause);
            }
            else if (Time.TimeScale > 0f)
            {
                PauseButton(pause);
            }
        }

        // A retry is there at any moment of the level: while driving, paused, out of time or at the finish.
        if (Engine.Bindings.WasPressed(Input, ControlAction.Retry))
        {
            Retry();
            return;
        }

        if (!started || GameFinished || Time.TimeScale == 0f)
        {
            return;
        }

        if (Engine.Bindings.WasPressed(Input, ControlAction.Reset))
        {
            ResetCar();
        }

        if (Engine.Bindings.WasPressed(Input, ControlAction.Camera))
        {
            camAngleChange();
        }
    }

    /// <summary>The pause panel, for the keyboard's pause key.</summary>
    public SceneObject? PausePanel;

    // ---- the shared level flow -----------------------------------------------------------------

    public void SetControls() => Frame.SetControls();

    public void CheckSound() => Frame.CheckSound();

    public void RotateSkybox() => Frame.RotateSkybox();

    public void CalculateTime() => Frame.CalculateTime();

    public void TimeFinished() => Frame.TimeFinished();

    public void ExtraTimeBTN() => Frame.ExtraTimeBTN();

    /// <summary>The bus reached the finish: camera to the finish point, slow motion, the complete panel 3 seconds later.</summary>
    public void LevelFinished() => Frame.LevelFinished(() => StartSequence(nameof(ActionCam)));

    public void ShowLevelComplete() => Frame.ShowLevelComplete(modeLast: ShowWhatOpened);

    public void CalculatePoints() => Frame.CalculatePoints();

    public void UnlockNextLevel() => Frame.UnlockNextLevel();

    public void PauseButton(SceneObject panel) => Frame.PauseButton(panel);

    public void ResumeButton(SceneObject panel) => Frame.ResumeButton(panel);

    public void ShowObjects() => Frame.ShowObjects();

    public void HideObjects() => Frame.HideObjects();

    public static void ActivatePanel(SceneObject Panel) => LevelFrame.ActivatePanel(Panel);

    public static void DeactivatePanel(SceneObject Panel) => LevelFrame.DeactivatePanel(Panel);

    public void RestartLevel() => Frame.RestartLevel();

    public void LoadScene(string SceneName) => Frame.LoadScene(SceneName);

    public void NextLevel() => Frame.NextLevel();

    /// <summary>
    /// Starts the level again at once, in this scene and without the intro: the countdown from the top, a fresh
    /// bus at the spawn point with no progress, the first checkpoint showing, no completion owed (a finish whose
    /// panel has not come up yet pays nothing), then play. The restart button still reloads the scene.
    /// </summary>
    public void Retry()
    {
        if (LevlesScript.Length == 0 || currentLevel >= LevlesScript.Length || !LevlesScript[currentLevel].Owner.ActiveSelf)
        {
            return;
        }

        StopSequence(nameof(ActionCam));
        StopSequence(nameof(ShowTheEnviornment));
        StopSequence(nameof(enableFaddingPanel));
        Frame.ResetForRetry();
        foreach (var panel in new[] { fadingPanel, RespawnFaddingPanel, SkipButton, oldCarShowDialogue, modeDialogue, RateUswin, PausePanel, tutoObjects })
        {
            panel?.SetActive(false);
        }

        boosteffect?.Owner.SetActive(false);
        var record = LevlesScript[currentLevel];
        for (var i = 0; i < record.CheckPointsArea.Length; i++)
        {
            record.CheckPointsArea[i]?.SetActive(i == 0);
        }

        if (Player != null)
        {
            Player.SetActive(false);
            Player.Destroy();
        }

        timer = record.LevelTimer;
        minutes = seconds = 0;
        busIsOld = false;
        SpawnPlayerVehicle();
        checkForold();
        oldCarShowDialogue?.SetActive(false);

        // Play begins at once: what the end of the intro does.
        started = false;
        SkipBtn();
    }

    /// <summary>Puts the bus back on the course (the reset button).</summary>
    public void ResetCar()
    {
        Player?.GetComponent<PlayerScript>()?.Respawn();
        Resetted();
        StartSequence(nameof(enableFaddingPanel));
    }

    public void Resetted() => Reset?.Play();

    public void playButtonSound() => Frame.playButtonSound();

    public void playButtonBackSound() => Frame.playButtonBackSound();

    public void camAngleChange() => Frame.camAngleChange();

    public void passengersound() => Frame.passengersound();

    public void CheckPointReaced()
    {
        checkpoint?.Play();
        Player?.GetComponent<Records.RunStats>()?.CountCheckpoint();
    }

    // ---- stunt rules ---------------------------------------------------------------------------

    /// <summary>The first completion of level index 6 or later tells of the new modes; every third completion
    /// opens the rating window, until the player has rated.</summary>
    private void ShowWhatOpened(LevelCompletion done)
    {
        if (done.ModesOpened)
        {
            modeDialogue?.SetActive(true);
        }

        if (done.RatingDue)
        {
            RateUswin?.SetActive(true);
        }
    }

    /// <summary>The rating window's rate button: opens the store page and never asks again.</summary>
    public void RateUSFunc()
    {
        if (Engine.Settings.TryGetValue(GameSettings.StorePageUrl, out var url))
        {
            Device.OpenUrl(url);
        }
        else
        {
            Log.Warning("No store page address is set; the rating button opens nothing.");
        }

        Profile.Rated = true;
        RateUswin?.SetActive(false);
    }

    /// <summary>Tells the player when the bus is too old for this level.</summary>
    public void checkForold()
    {
        if (currentLevel < 4)
        {
            return;
        }

        var v = Profile.SelectedBus;
        if (v == 0)
        {
            oldCarShowDialogue?.SetActive(true);
            busIsOld = true;
            if (oldcarText != null)
            {
                oldcarText.Text = OldBusMessage;
            }

            return;
        }

        if (currentLevel < 7)
        {
            return;
        }

        if (v == 1)
        {
            Log.Error("errrr" + currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            busIsOld = true;
            oldCarShowDialogue?.SetActive(true);
            if (oldcarText != null)
            {
                oldcarText.Text = OldBusMessage;
            }
        }
    }

    /// <summary>The old-bus dialogue's showroom button: the menu opens on the next bus.</summary>
    public void SelectVehcleinMAinMenu() => Profile.VehicleToSelect = Saturating.Add(Profile.SelectedBus, 1);

    // ---- presentation --------------------------------------------------------------------------

    public void ShowEnviornment()
    {
        if (chaseCamera != null)
        {
            chaseCamera.Enabled = false;
        }

        SkipButton?.SetActive(true);
        StartSequence(nameof(ShowTheEnviornment));
    }

    /// <summary>Shows one camera stop of the intro for 5 seconds, then starts the next.</summary>
    public IEnumerator<Wait> ShowTheEnviornment()
    {
        var stops = LevlesScript[currentLevel].cameraLocations;
        if (currentcamno >= stops.Length)
        {
            SkipBtn();
            currentcamno = 0;
            yield break;
        }

        var stop = stops[currentcamno];
        stop.SetActive(false);
        stop.SetActive(true);
        if (chaseCamera != null)
        {
            var cam = chaseCamera.Owner;
            cam.SetParent(stop, keepWorldPlacement: false);
            cam.LocalPosition = System.Numerics.Vector3.Zero;
            cam.LocalRotation = System.Numerics.Quaternion.Identity;
        }

        yield return Wait.For(1f);
        fadingPanel?.SetActive(false);
        yield return Wait.For(3f);
        fadingPanel?.SetActive(true);
        yield return Wait.For(1f);
        currentcamno++;
        if (!started)
        {
            StartSequence(nameof(ShowTheEnviornment));
        }
    }

    /// <summary>Ends the intro and starts play. Once play has begun a later call changes nothing (the intro's
    /// flight may still arrive after the player skipped).</summary>
    public void SkipBtn()
    {
        if (started)
        {
            return;
        }

        chaseCamera?.Owner.SetParent(null);
        SkipButton?.SetActive(false);
        ShowObjects();
        if (chaseCamera != null)
        {
            chaseCamera.Enabled = true;
        }

        useTimer = true;
        started = true;
        Frame.BeginRun();
        StopSequence(nameof(ShowTheEnviornment));
        fadingPanel?.SetActive(false);
        if (!Profile.TutorialShown)
        {
            tutoObjects?.SetActive(true);
        }
    }

    /// <summary>The slow-motion moment at the finish.</summary>
    public IEnumerator<Wait> ActionCam()
    {
        yield return Wait.For(0.8f);
        Time.TimeScale = 0.1f;
        yield return Wait.For(0.2f);
        Time.TimeScale = 1f;
    }

    protected override void OnAfterFrame()
    {
        if (GameFinished && chaseCamera != null && Player.Exists())
        {
            chaseCamera.Owner.LookAt(Player!.Position);
        }
    }

    /// <summary>The short fade when the bus is put back on the course.</summary>
    public IEnumerator<Wait> enableFaddingPanel()
    {
        RespawnFaddingPanel?.SetActive(true);
        yield return Wait.For(0.8f);
        RespawnFaddingPanel?.SetActive(false);
    }

    // ---- what the shared flow reads ------------------------------------------------------------

    Component ILevelFrameHost.Manager => this;
    ChaseCamera? ILevelFrameHost.ChaseCamera => chaseCamera;
    Material[] ILevelFrameHost.Skyboxes => Skyboxes;
    Material? ILevelFrameHost.CurrentSkybox { get => currentSkybox; set => currentSkybox = value; }
    bool ILevelFrameHost.RotateSky => Rotateskybox;
    float ILevelFrameHost.SkyboxRotationSpeed => skyboxRotationSpeed;
    int ILevelFrameHost.LevelCount => LevlesScript.Length;
    SceneObject? ILevelFrameHost.Player => Player;
    bool ILevelFrameHost.GameFinished { get => GameFinished; set => GameFinished = value; }
    int ILevelFrameHost.CurrentLevel { get => currentLevel; set => currentLevel = value; }
    IReadOnlyList<SceneObject> ILevelFrameHost.OptionalItems => OptionalItems;
    bool ILevelFrameHost.UseSteeringWheel { get => useSteeringWheel; set => useSteeringWheel = value; }
    SceneObject? ILevelFrameHost.MissionCompletePanel => MissionCompletePanel;
    SceneObject? ILevelFrameHost.MissionFailPanel => MissionFailPanel;
    SceneObject? ILevelFrameHost.TimeFinishedPanel => timeFinishedPanel;
    SceneObject? ILevelFrameHost.NextButton => NextBTN;
    SceneObject? ILevelFrameHost.NoRewardPanel => noRewardPanel;
    SceneObject? ILevelFrameHost.Loading => Loading;
    Label? ILevelFrameHost.CurrentPointsLabel => currentPoints;
    Label? ILevelFrameHost.TotalPointsLabel => TotalPoints;
    Label? ILevelFrameHost.TimeShow => TimeShow;
    int ILevelFrameHost.Points { get => points; set => points = value; }
    float ILevelFrameHost.Timer { get => timer; set => timer = value; }
    int ILevelFrameHost.Minutes { get => minutes; set => minutes = value; }
    int ILevelFrameHost.Seconds { get => seconds; set => seconds = value; }
    bool ILevelFrameHost.UseTimer { get => useTimer; set => useTimer = value; }
    bool ILevelFrameHost.CamAngle { get => camAngle; set => camAngle = value; }
    SoundSource? ILevelFrameHost.BackGroundMusic => BackGroundMusic;
    SoundSource? ILevelFrameHost.ButtonClickSound => ButtonClickSound;
    SoundSource? ILevelFrameHost.ButtonBackSound => ButtonBackSound;
    SoundSource? ILevelFrameHost.Passenger => passenger;
    SoundClip[] ILevelFrameHost.PassengersClip => passengersclip;
    IEnumerable<SoundSource?> ILevelFrameHost.SoundList => [BackGroundMusic, ButtonClickSound, ButtonBackSound, checkpoint, Reset, passenger];
    SceneObject? ILevelFrameHost.FinishCameraTarget => LevlesScript.Length > currentLevel ? LevlesScript[currentLevel].finishCameraTargetPosition : null;
}
