using System.Globalization;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Scenery;

namespace Rollway.Game.Derby;

/// <summary>
/// The derby scene's manager: re-skins the arena floor, spawns the bus and the opponents with their health
/// panels, holds everyone still until the countdown releases them, sends opponents after the bus, keeps
/// health pick-ups coming, counts the cars and the chances left, and ends the match: won when the last
/// opponent is wrecked, lost when the bus is wrecked or falls once too often. The flow it shares with the
/// other modes is <see cref="LevelFrame"/>.
/// </summary>
public sealed class DerbyModeIGM : Component, ILevelFrameHost
{
    public const int BusLayer = 8;
    public const int OpponentLayer = 10;

    public const float MessageFontSize = 34f;
    public const string OpponentDestroyed = "Opponent Destroyed";
    public const string VehicleDestroyed = "Vehicle Destroyed";

    // The shared frame.
    public bool camAngle = true;
    public Material? currentSkybox;
    public Material[] Skyboxes = [];
    public ChaseCamera? chaseCamera;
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

    /// <summary>The pause panel, for the keyboard's pause key.</summary>
    public SceneObject? PausePanel;

    /// <summary>Says why the arena cannot be played (its file is bad), with the way back to the menu.</summary>
    public SceneObject? levelProblemPanel;
    public Label? levelProblemText;

    // The derby.
    public LevelDataDerbyModeScript[] LevlesScript = [];
    public Template[] PlayerVehicles = [];
    public Template[] OpponentPlayers = [];
    public SceneObject? Player;
    public Template? position;
    public SceneObject[] positionpanel = [];
    public List<SceneObject> AICar = [];
    public SceneObject? spawnPoint;
    public bool GameFinished;
    public int currentLevel;
    public Label? StartRaceText;
    public int TotalChancesleft = 2;
    public Label? CarsLeftText;
    public Label? ChancesLeftText;
    public SceneObject? positionCanvas;
    public Image? HealthImage;
    public SceneObject? CrackPanel;
    public Template? healthobject;
    public MeshRenderer[] enviornmentMeshRenderer = [];
    public Material[] enviornmentMaterial = [];
    public int rand;
    public bool startGame;
    public float respawingtime;

    private LevelFrame? _frame;
    private PlayerProfile? _profile;
    private LevelDataDerbyModeScript? _record;

    public DerbySettings Settings { get; set; } = new();

    public bool Rotateskybox { get => Settings.RotateSky; set => Settings = Settings with { RotateSky = value }; }

    public float skyboxRotationSpeed { get => Settings.SkyboxRotationSpeed; set => Settings = Settings with { SkyboxRotationSpeed = value }; }

    private PlayerProfile Profile => _profile ??= new(Prefs);

    public LevelFrame Frame => _frame ??= new LevelFrame(this, LevelFrameMode.Derby);

    /// <summary>The countdown has been started (from the introduction panel).</summary>
    public bool Started { get; private set; }

    /// <summary>Hits that cost an opponent health, for the match report.</summary>
    public int HitsDealt { get; private set; }

    public LevelDataDerbyModeScript? Record => _record;

    protected override void OnSceneStart()
    {
        var level = Math.Clamp(Profile.CurrentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
        if (LevlesScript.Length > 0 && UnavailableLevel.Refuse(LevlesScript[level].Owner, levelProblemPanel, levelProblemText))
        {
            Device.ActivityIndicator.Stop();
            return;
        }

        Device.ActivityIndicator.Stop();
        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        Scene.Physics.IgnoreLayerCollision(BusLayer, OpponentLayer, false);
        Frame.PickSky();
        SetControls();
        setEnviornment();
        SpawnPlayerVehicle();
        SpawnOpponentVehicle();
        UpdateTotalCarsLeft();
        UpdateChancesLeft();
        HideObjects();
        CheckSound();
        StartChasing();
        MissionFailPanel?.SetActive(false);
        _chancesAtStart = TotalChancesleft;
    }

    private int _chancesAtStart;
    private readonly List<aiDerbyScript> _opponents = [];

    /// <summary>
    /// Starts the match again at once, in this scene and without the introduction: the arena cleared of wrecks
    /// and pick-ups, a fresh bus and fresh opponents at their starts, the chances and the counts from the top,
    /// then the 3, 2, 1 countdown; a win whose panel was still to come pays nothing. The restart button still
    /// reloads the scene.
    /// </summary>
    public void Retry()
    {
        if (_record == null || !_record.Owner.ActiveSelf)
        {
            return;
        }

        StopAllSequences();
        CancelCall(nameof(chasePlayer));
        CancelCall(nameof(HideCrackPanel));
        Frame.ResetForRetry();
        foreach (var panel in new[] { PausePanel, CrackPanel, Scene.FindObject("IntroPanel", includeInactive: true) })
        {
            panel?.SetActive(false);
        }

        Scene.FindAll(_opponents, includeInactive: true);
        foreach (var o in _opponents)
        {
            Remove(o.Owner);
        }

        foreach (var o in Scene.FindWithTag(DerbyDamage.HealthTag))
        {
            Remove(o);
        }

        foreach (var p in positionpanel)
        {
            Remove(p);
        }

        Remove(Player);
        AICar.Clear();
        TotalChancesleft = _chancesAtStart;
        HitsDealt = 0;
        _reported = false;
        useTimer = true;
        startGame = false;
        Started = false;
        timer = _record.LevelTimer;
        minutes = seconds = 0;
        SetMessage("");
        SpawnPlayerVehicle();
        SpawnOpponentVehicle();
        UpdateTotalCarsLeft();
        UpdateChancesLeft();
        HideObjects();
        StartChasing();
        FindFirst<OpponentFollow>()?.CallLater(nameof(OpponentFollow.FindTarget), 0.1f);
        startTheRace();
    }

    private static void Remove(SceneObject? o)
    {
        if (o.Exists())
        {
            o!.SetActive(false);
            o.Destroy();
        }
    }

    /// <summary>Reads the arena to play, switches it on and draws a skin for its floor.</summary>
    public void setEnviornment()
    {
        currentLevel = Profile.CurrentLevel;
        if (currentLevel < 0 || currentLevel >= LevlesScript.Length)
        {
            var clamped = Math.Clamp(currentLevel, 0, Math.Max(0, LevlesScript.Length - 1));
            Log.Warning($"The stored level {currentLevel} is not a derby arena of this game; playing arena {clamped} instead.");
            currentLevel = clamped;
        }

        _record = LevlesScript[currentLevel];
        _record.Owner.SetActive(true);
        spawnPoint = _record.spawnPoint[0];
        timer = _record.LevelTimer;
        rand = Random.Range(0, enviornmentMaterial.Length);
        if (enviornmentMaterial.Length > 0 && _record.enviornmentno < enviornmentMeshRenderer.Length)
        {
            enviornmentMeshRenderer[_record.enviornmentno].Material = enviornmentMaterial[rand];
        }

        respawingtime = _record.respawningTime;
    }

    /// <summary>The chosen bus at its start, held still with its driving off until the release.</summary>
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
        Player.Name = "Player";
        if (chaseCamera != null)
        {
            chaseCamera.Target = Player;
        }

        Hold(Player);
    }

    /// <summary>The arena's opponents at their starts, each with its health panel, on its route, held still.</summary>
    public void SpawnOpponentVehicle()
    {
        var record = _record!;
        positionpanel = new SceneObject[record.totalAICars];
        for (var i = 0; i < record.totalAICars; i++)
        {
            var at = record.spawnPoint[i + 1];
            var car = Scene.Spawn(OpponentPlayers[i], at.Position, at.Rotation);
            AICar.Add(car);

            var panel = Scene.Spawn(position!, car.Position, car.Rotation);
            positionpanel[i] = panel;
            panel.SetParent(positionCanvas, keepWorldPlacement: true);
            panel.Name = "PositionPanel " + i.ToString(CultureInfo.InvariantCulture);
            var follow = panel.GetComponent<FollowTarget>();
            var script = car.GetComponent<aiDerbyScript>();
            if (script != null)
            {
                script.healthImage = follow?.HealthImage;
            }

            if (follow != null)
            {
                follow.target = car;
                follow.lookat = chaseCamera?.Owner;
            }

            car.Name = "opponent Car" + i.ToString(CultureInfo.InvariantCulture);
            var driver = car.GetComponent<AiDriver>();
            if (driver != null)
            {
                driver.Waypoints = record.waypoints[i];
                driver.Mode = AiDriverMode.FollowWaypoints;
                driver.ChaseTarget = Player;
                driver.Derby = true;
            }

            Hold(car);
            if (driver != null)
            {
                driver.TopSpeed = record.Aispeed;
                driver.WaypointPassRadius = record.nextwaypoinypassRadius;
            }
        }
    }

    private static void Hold(SceneObject vehicle)
    {
        var controller = vehicle.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.AcceptsInput = false;
        }

        var body = vehicle.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.FreezePositionZ;
        }
    }

    private static void Release(SceneObject vehicle)
    {
        var body = vehicle.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Constraints = RigidBodyConstraints.None;
        }

        var controller = vehicle.GetComponent<VehicleController>();
        if (controller != null)
        {
            controller.AcceptsInput = true;
        }
    }

    public void UpdateTotalCarsLeft()
    {
        if (CarsLeftText != null)
        {
            CarsLeftText.Text = AICar.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateChancesLeft()
    {
        if (ChancesLeftText != null)
        {
            ChancesLeftText.Text = TotalChancesleft.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- the start -----------------------------------------------------------------------------

    /// <summary>The introduction panel's START: the countdown begins.</summary>
    public void startTheRace()
    {
        if (_record == null)
        {
            return; // the arena could not be played; its panel says why
        }

        Started = true;
        StartSequence(nameof(StartingRace));
    }

    /// <summary>3, 2, 1, START: everyone is released on START, and the match clock starts a second later.</summary>
    public IEnumerator<Wait> StartingRace()
    {
        yield return Wait.For(1f);
        SetMessage(" 3 ");
        Cues?.StartSignal(go: false);
        yield return Wait.For(1f);
        SetMessage(" 2 ");
        Cues?.StartSignal(go: false);
        yield return Wait.For(1f);
        SetMessage(" 1 ");
        Cues?.StartSignal(go: false);
        yield return Wait.For(1f);
        SetMessage(" START ");
        Cues?.StartSignal(go: true);
        startRace();
        ShowObjects();
        yield return Wait.For(1f);
        SetMessage("  ");
        startGame = true;
    }

    /// <summary>The scene's sound cues (the countdown's beeps).</summary>
    private SoundCues? Cues => _cues ??= FindFirst<SoundCues>();

    private SoundCues? _cues;

    private void SetMessage(string text)
    {
        if (StartRaceText != null)
        {
            StartRaceText.Text = text;
        }
    }

    /// <summary>Lets the bus and the opponents go and starts the health pick-ups.</summary>
    public void startRace()
    {
        if (Player != null)
        {
            Release(Player);
        }

        var count = _record?.totalAICars ?? 0;
        for (var i = 0; i < count && i < AICar.Count; i++)
        {
            Release(AICar[i]);
        }

        StartSequence(nameof(SpawnHealthObject));
        Frame.BeginRun();
    }

    /// <summary>One health pick-up, after the arena's delay, at one of its places drawn at random.</summary>
    public IEnumerator<Wait> SpawnHealthObject()
    {
        yield return Wait.For(respawingtime);
        var places = _record!.HealthSpawnPoint;
        var at = places[Random.Range(0, places.Length)];
        if (healthobject != null)
        {
            Scene.Spawn(healthobject, at.Position, at.Rotation);
        }
    }

    /// <summary>The bus took a pick-up: the next one follows after the arena's delay.</summary>
    public void startSpawnHealthObj() => StartSequence(nameof(SpawnHealthObject));

    // ---- the fight -----------------------------------------------------------------------------

    /// <summary>One more chase order, 2 s from now (orders pile up; none replaces another).</summary>
    public void StartChasing() => CallLater(nameof(chasePlayer), Settings.ChaseDelay);

    /// <summary>Sends one opponent, drawn at random, after the bus.</summary>
    public void chasePlayer()
    {
        if (GameFinished || AICar.Count == 0)
        {
            return;
        }

        var car = AICar[Random.Range(0, AICar.Count)];
        var driver = car.GetComponent<AiDriver>();
        if (driver != null)
        {
            driver.Mode = AiDriverMode.ChasePlayer;
        }
    }

    /// <summary>A hit that cost an opponent health.</summary>
    internal void CountHitDealt() => HitsDealt++;

    /// <summary>The bus fell into a reset zone: back to the start while chances last, else the match is lost.</summary>
    public void playerHit()
    {
        if (TotalChancesleft <= 0)
        {
            MissionFail();
            return;
        }

        TotalChancesleft--;
        var body = Player?.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }

        if (Player != null && spawnPoint != null)
        {
            Player.SetWorldPlacement(spawnPoint.Position, spawnPoint.Rotation);
        }

        UpdateChancesLeft();
    }

    /// <summary>An opponent was wrecked: one car less, and the match is won when none is left.</summary>
    public void RemoveCar(SceneObject car)
    {
        AICar.Remove(car);
        UpdateTotalCarsLeft();
        if (StartRaceText != null)
        {
            StartRaceText.FontSize = MessageFontSize;
            StartRaceText.Text = OpponentDestroyed;
        }

        StartSequence(nameof(HideText));
        if (AICar.Count == 0)
        {
            // The derby's record keeps the health the bus won with.
            Frame.HealthLeft = Player?.GetComponent<PlayerDerbyScript>()?.Health;
            Report(GameFinished || Frame.Lost ? "over" : "won");
            LevelFinished();
        }
    }

    /// <summary>The bus is wrecked or out of chances: the match is lost, and stays lost.</summary>
    public void MissionFail()
    {
        if (StartRaceText != null)
        {
            StartRaceText.FontSize = MessageFontSize;
            StartRaceText.Color = Color.Red;
            StartRaceText.Text = VehicleDestroyed;
        }

        StartSequence(nameof(HideText));
        StartSequence(nameof(ShowMissionFail));
        HideObjects();
        Report("lost");
        Frame.LevelLost();
    }

    private bool _reported;

    /// <summary>One line in the log when the match ends: how it went, for the player's and the developer's eye.</summary>
    private void Report(string outcome)
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        Log.Info(Summary(outcome));
    }

    private bool _outOfTime;

    private string Summary(string outcome)
    {
        var bus = Player.Exists() ? Player!.GetComponent<PlayerDerbyScript>() : null;
        var wrecked = (_record?.totalAICars ?? 0) - AICar.Count;
        return $"Derby match {outcome} at {_record?.ArenaName}: health {bus?.Health ?? 0}, hits taken {bus?.HitsTaken ?? 0}, hits dealt {HitsDealt}, opponents wrecked {wrecked} of {_record?.totalAICars ?? 0}, chances left {TotalChancesleft}";
    }

    public IEnumerator<Wait> ShowMissionFail()
    {
        yield return Wait.For(1.5f);
        MissionFailPanel?.SetActive(true);
    }

    public IEnumerator<Wait> HideText()
    {
        yield return Wait.For(2f);
        SetMessage("");
    }

    /// <summary>The cracked screen after a hit on the bus, until a second after the latest one.</summary>
    public void showCarckPanel()
    {
        CancelCall(nameof(HideCrackPanel));
        CrackPanel?.SetActive(true);
        CallLater(nameof(HideCrackPanel), Settings.CrackTime);
    }

    public void HideCrackPanel() => CrackPanel?.SetActive(false);

    // ---- every frame ---------------------------------------------------------------------------

    protected override void OnFrame()
    {
        Frame.PerFrame(countdown: startGame);
        // The clock ran out before either side was done: one line for each time it runs out (extra time
        // earned afterwards lets the match go on, and it may run out again).
        if (!useTimer && timer <= 0f && Started && !GameFinished)
        {
            if (!_outOfTime)
            {
                _outOfTime = true;
                Log.Info(Summary("out of time"));
            }
        }
        else if (useTimer)
        {
            _outOfTime = false;
        }

        Keys();
    }

    /// <summary>Escape pauses and resumes, C changes the view.</summary>
    private void Keys()
    {
        if (Frame.OptionsOpen?.Invoke() == true)
        {
            return;
        }

        // A retry is there at any moment once the match has begun.
        if (Started && Engine.Bindings.WasPressed(Input, ControlAction.Retry))
        {
            Retry();
            return;
        }

        var pause = PausePanel;
        if (Engine.Bindings.WasPressed(Input, ControlAction.Pause) && pause != null && startGame && !GameFinished)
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

        if (startGame && !GameFinished && Time.TimeScale > 0f && Engine.Bindings.WasPressed(Input, ControlAction.Camera))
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

    /// <summary>The last opponent is gone: the complete panel 3 seconds later (the camera stays with the bus).</summary>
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

    public void NextLevel() => Frame.NextLevel();

    public void playButtonSound() => Frame.playButtonSound();

    public void playButtonBackSound() => Frame.playButtonBackSound();

    public void camAngleChange() => Frame.camAngleChange();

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
    SceneObject? ILevelFrameHost.Loading => null;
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
    SoundSource? ILevelFrameHost.Passenger => null;
    SoundClip[] ILevelFrameHost.PassengersClip => [];
    IEnumerable<SoundSource?> ILevelFrameHost.SoundList => [BackGroundMusic, ButtonClickSound, ButtonBackSound];
    SceneObject? ILevelFrameHost.FinishCameraTarget => null;
}
