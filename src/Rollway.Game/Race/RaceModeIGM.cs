using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Race;

/// <summary>
/// The race scene's manager: sets the level up, spawns the bus and the computer drivers on the grid, holds
/// everyone along Z behind the start lights, releases them at green and decides the race at the finish line.
/// The flow it shares with the other modes is <see cref="LevelFrame"/>.
/// </summary>
public sealed class RaceModeIGM : Component, ILevelFrameHost
{
    public const string OpponentWins = "Opponent Wins...";

    /// <summary>The player's bus and the opponents are on these layers; the race lets them pass through each other.</summary>
    public const int PlayerLayer = 8;
    public const int OpponentLayer = 10;

    public bool camAngle = true;
    public Material? currentSkybox;
    public Material[] Skyboxes = [];

    /// <summary>The values the scene tunes (sky rotation).</summary>
    public RaceSettings Settings { get; set; } = new();

    public bool Rotateskybox { get => Settings.RotateSky; set => Settings = Settings with { RotateSky = value }; }

    public float skyboxRotationSpeed { get => Settings.SkyboxRotationSpeed; set => Settings = Settings with { SkyboxRotationSpeed = value }; }

    public ChaseCamera? chaseCamera;
    public LevelDataRaceModeScript[] LevlesScript = [];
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
    public SoundSource? Reset;
    public SoundSource? passenger;
    public SoundClip[] passengersclip = [];
    public SceneObject? Loading;

    public Template[] OpponentPlayers = [];
    public SceneObject[] AICar = [];
    public Image[] Lights = [];
    public Sprite? RedLight;
    public Sprite? GreenLight;
    public SceneObject? LightsPanel;
    public SceneObject? SkipButton;
    public Label? LevelFailInfo;
    public SceneObject? controlButtons;

    /// <summary>The speed readout of the HUD.</summary>
    public Label? SpeedText;

    /// <summary>The pause panel, for the keyboard's pause key.</summary>
    public SceneObject? PausePanel;

    /// <summary>Says why the level to play cannot be played, with a way back to the menu.</summary>
    public SceneObject? levelProblemPanel;
    public Label? levelProblemText;

    private LevelFrame? _frame;
    private PlayerProfile? _profile;
    private int _shownSpeed = -1;

    /// <summary>The race has been decided for the bus (won or lost): a second entry of the finish changes nothing.</summary>
    public bool Decided { get; private set; }

    /// <summary>The lights have turned green.</summary>
    public bool Started { get; private set; }

    public LevelFrame Frame => _frame ??= new LevelFrame(this, LevelFrameMode.Race);

    private PlayerProfile Profile => _profile ??= new(Prefs);

    public VehicleController? PlayerController => Player?.GetComponent<VehicleController>();

    public LevelDataRaceModeScript? Record => currentLevel < LevlesScript.Length ? LevlesScript[currentLevel] : null;

    protected override void OnSceneStart()
    {
        var level = Math.Clamp(Profile.CurrentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
        if (LevlesScript.Length > 0 && UnavailableLevel.Refuse(LevlesScript[level].Owner, levelProblemPanel, levelProblemText))
        {
            Device.ActivityIndicator.Stop();
            return;
        }

        Device.ActivityIndicator.Stop();
        Scene.Physics.IgnoreLayerCollision(PlayerLayer, OpponentLayer);
        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        Frame.PickSky();
        SetControls();
        setEnviornment();
        SpawnPlayerVehicle();
        SpawnOpponentVehicle();
        StartSequence(nameof(StartingRace));
        HideObjects();
        CheckSound();
        MissionFailPanel?.SetActive(false);
    }

    /// <summary>Reads the level to play, activates its record and takes the bus's start place and the countdown.</summary>
    public void setEnviornment()
    {
        currentLevel = Profile.CurrentLevel;
        if (currentLevel < 0 || currentLevel >= LevlesScript.Length)
        {
            var clamped = Math.Clamp(currentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
            Log.Warning($"The stored level {currentLevel} is not a race level of this game; racing level {clamped} instead.");
            currentLevel = clamped;
        }

        var record = LevlesScript[currentLevel];
        record.Owner.SetActive(true);
        spawnPoint = record.spawnPoint.Length > 0 ? record.spawnPoint[0] : null;
        timer = record.LevelTimer;
        Frame.Medals = record.Owner.GetComponent<Scenes.RaceTrack>()?.Level?.MedalTargets;
    }

    /// <summary>Spawns the chosen bus on its grid place, held along Z until green.</summary>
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
        if (chaseCamera != null)
        {
            chaseCamera.Target = Player;
        }

        Hold(Player);
    }

    /// <summary>Spawns the level's opponents on their grid places, each on its own route, held along Z until green.</summary>
    public void SpawnOpponentVehicle()
    {
        var r = LevlesScript[currentLevel];
        var n = r.totalAICars;
        AICar = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            var at = r.spawnPoint[i + 1];
            var car = Scene.Spawn(OpponentPlayers[i], at.Position, at.Rotation);
            AICar[i] = car;
            var ai = car.GetComponent<AiDriver>();
            if (ai != null)
            {
                ai.Waypoints = r.waypoints[i];
                if (i < r.pace.Length)
                {
                    ai.TopSpeed = r.pace[i].TopSpeed;
                    ai.CornerGrip = r.pace[i].Grip;
                }
            }

            Hold(car);
        }
    }

    private static void Hold(SceneObject car)
    {
        var body = car.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezePositionZ;
        }
    }

    /// <summary>The start lights: the panel at 1 s, three reds a second apart from 2.5 s, all green with the
    /// release at 5.5 s, then the panel slides away. Scaled time: a pause holds the lights.</summary>
    public IEnumerator<Wait> StartingRace()
    {
        yield return Wait.For(1f);
        LightsPanel?.SetActive(true);
        yield return Wait.For(1.5f);
        for (var i = 0; i < 3; i++)
        {
            if (i < Lights.Length)
            {
                Lights[i].Sprite = RedLight;
            }

            Cues?.StartSignal(go: false);
            yield return Wait.For(1f);
        }

        for (var i = 0; i < 4 && i < Lights.Length; i++)
        {
            Lights[i].Sprite = GreenLight;
        }

        Cues?.StartSignal(go: true);
        startRace();
        ShowObjects();
        yield return Wait.For(1f);
        LightsPanel?.GetComponent<AnimationController>()?.SetBool("SlideDown", false);
        yield return Wait.For(1.2f);
        LightsPanel?.SetActive(false);
    }

    /// <summary>The scene's sound cues (the start lights' beeps).</summary>
    private SoundCues? Cues => _cues ??= FindFirst<SoundCues>();

    private SoundCues? _cues;

    /// <summary>Green: every vehicle may move along Z again.</summary>
    public void startRace()
    {
        Started = true;
        Frame.BeginRun();
        Free(Player);
        var n = LevlesScript[currentLevel].totalAICars;
        for (var i = 0; i < n && i < AICar.Length; i++)
        {
            Free(AICar[i]);
        }
    }

    private static void Free(SceneObject? car)
    {
        var body = car.Exists() ? car!.GetComponent<RigidBody>() : null;
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
        }
    }

    /// <summary>Leaves the opening view: the chase camera takes over and the countdown starts. The lights run on their own.</summary>
    /// <summary>
    /// Starts the race again at once, in this scene and without the camera tour: the bus and every opponent back
    /// on the grid as fresh copies, the finish line's count from the top, the countdown from the top, and the
    /// start lights again; a completion still to come pays nothing. The restart button still reloads the scene.
    /// </summary>
    public void Retry()
    {
        var record = Record;
        if (record == null || !record.Owner.ActiveSelf)
        {
            return;
        }

        StopSequence(nameof(StartingRace));
        Frame.ResetForRetry();
        PausePanel?.SetActive(false);
        foreach (var car in AICar)
        {
            if (car.Exists())
            {
                car.SetActive(false);
                car.Destroy();
            }
        }

        if (Player.Exists())
        {
            Player!.SetActive(false);
            Player.Destroy();
        }

        _finishLines.Clear();
        record.Owner.GetComponentsInChildren(_finishLines, includeInactive: true);
        foreach (var line in _finishLines)
        {
            line.position = 0;
        }

        Decided = false;
        Started = false;
        timer = record.LevelTimer;
        minutes = seconds = 0;
        foreach (var lamp in Lights)
        {
            lamp.Sprite = Sprite.LampOff;
        }

        LightsPanel?.SetActive(false);
        LightsPanel?.GetComponent<AnimationController>()?.SetBool("SlideDown", true);
        SpawnPlayerVehicle();
        SpawnOpponentVehicle();
        SkipBtn();
        HideObjects();
        StartSequence(nameof(StartingRace));
    }

    private readonly List<FinishLine> _finishLines = [];

    public void SkipBtn()
    {
        chaseCamera?.Detach();
        SkipButton?.SetActive(false);
        ShowObjects();
        if (chaseCamera != null)
        {
            chaseCamera.Enabled = true;
        }

        useTimer = true;
        Record?.CameraPosition?.SetActive(false);
    }

    /// <summary>The race has no tour of the level: its opening view stays until the player leaves it.</summary>
    public void ShowEnviornment()
    {
    }

    /// <summary>
    /// A vehicle entered the finish: it stops taking orders from its driver. The bus wins when no opponent
    /// crossed before it; otherwise the fail panel says so and the countdown runs on. The bus's first entry
    /// decides the race: entering again, or with another of its colliders, changes nothing.
    /// </summary>
    public void CheckPosition(int PositionNo, int type, SceneObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var controller = car.GetComponentInParent<VehicleController>();
        if (controller != null)
        {
            controller.AcceptsInput = false;
        }

        if (type != 0 || Decided)
        {
            return;
        }

        Decided = true;
        HideObjects();
        controlButtons?.SetActive(false);
        if (PositionNo == 0)
        {
            ShowLevelComplete();
        }
        else
        {
            if (LevelFailInfo != null)
            {
                LevelFailInfo.Text = OpponentWins;
            }

            MissionFailPanel?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        Frame.PerFrame();
        ShowSpeed();
        Keys();
    }

    private void ShowSpeed()
    {
        var c = PlayerController;
        if (SpeedText == null || c == null)
        {
            return;
        }

        var kmh = (int)MathF.Round(MathF.Abs(c.Speed));
        if (kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            SpeedText.Text = Options.GameOptions.Of(Engine).Speed(kmh);
        }
    }

    private void Keys()
    {
        if (Frame.OptionsOpen?.Invoke() == true)
        {
            return;
        }

        var pause = PausePanel;
        var open = MissionCompletePanel is { ActiveSelf: true } || MissionFailPanel is { ActiveSelf: true } || timeFinishedPanel is { ActiveSelf: true };
        if (Engine.Bindings.WasPressed(Input, ControlAction.Pause) && pause != null && !open)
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

        if (Engine.Bindings.WasPressed(Input, ControlAction.Retry))
        {
            Retry();
            return;
        }

        if (Time.TimeScale == 0f || open)
        {
            return;
        }

        if (SkipButton is { ActiveSelf: true } && (Input.WasPressed(Key.Enter) || Input.WasPressed(GamepadButton.South)))
        {
            SkipBtn();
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

    // ---- the shared level flow -----------------------------------------------------------------

    public void SetControls() => Frame.SetControls();

    public void CheckSound() => Frame.CheckSound();

    public void RotateSkybox() => Frame.RotateSkybox();

    public void CalculateTime() => Frame.CalculateTime();

    public void TimeFinished() => Frame.TimeFinished();

    public void ExtraTimeBTN() => Frame.ExtraTimeBTN();

    /// <summary>The shared end-of-level presentation; the race itself finishes through <see cref="CheckPosition"/>.</summary>
    public void LevelFinished() => Frame.LevelFinished();

    public void ShowLevelComplete() => Frame.ShowLevelComplete(() => GameFinished = true);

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

    /// <summary>Stores the next level and reloads the race behind the loading panel.</summary>
    public void NextLevel()
    {
        Frame.NextLevel();
        Frame.RestartLevel();
    }

    /// <summary>Puts the bus back on the course (the reset button), unless the race is won.</summary>
    public void ResetCar()
    {
        if (!GameFinished)
        {
            Player?.GetComponent<PlayerRaceScript>()?.Respawn();
        }

        Resetted();
    }

    public void Resetted() => Reset?.Play();

    public void playButtonSound() => Frame.playButtonSound();

    public void playButtonBackSound() => Frame.playButtonBackSound();

    public void camAngleChange() => Frame.camAngleChange();

    public void passengersound() => Frame.passengersound();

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
    IEnumerable<SoundSource?> ILevelFrameHost.SoundList => [BackGroundMusic, ButtonClickSound, ButtonBackSound, Reset, passenger];
    SceneObject? ILevelFrameHost.FinishCameraTarget => Record?.finishCameraTargetPosition;
}
