using System.Globalization;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Records;

namespace Rollway.Game.Foundation;

/// <summary>What a level manager lends the shared level flow: its fields, under their roles.</summary>
public interface ILevelFrameHost
{
    Component Manager { get; }

    ChaseCamera? ChaseCamera { get; }

    Material[] Skyboxes { get; }

    Material? CurrentSkybox { get; set; }

    bool RotateSky { get; }

    float SkyboxRotationSpeed { get; }

    int LevelCount { get; }

    SceneObject? Player { get; }

    bool GameFinished { get; set; }

    int CurrentLevel { get; set; }

    IReadOnlyList<SceneObject> OptionalItems { get; }

    bool UseSteeringWheel { get; set; }

    SceneObject? MissionCompletePanel { get; }

    SceneObject? MissionFailPanel { get; }

    SceneObject? TimeFinishedPanel { get; }

    SceneObject? NextButton { get; }

    SceneObject? NoRewardPanel { get; }

    SceneObject? Loading { get; }

    Label? CurrentPointsLabel { get; }

    Label? TotalPointsLabel { get; }

    Label? TimeShow { get; }

    int Points { get; set; }

    float Timer { get; set; }

    int Minutes { get; set; }

    int Seconds { get; set; }

    bool UseTimer { get; set; }

    bool CamAngle { get; set; }

    SoundSource? BackGroundMusic { get; }

    SoundSource? ButtonClickSound { get; }

    SoundSource? ButtonBackSound { get; }

    SoundSource? Passenger { get; }

    SoundClip[] PassengersClip { get; }

    /// <summary>Every sound source whose volume the sound setting governs (the music first).</summary>
    IEnumerable<SoundSource?> SoundList { get; }

    /// <summary>Where the camera stands when the level is finished.</summary>
    SceneObject? FinishCameraTarget { get; }

    /// <summary>The manager's completion, run as its delayed call <see cref="LevelFrame.CompleteDelay"/> seconds after the
    /// finish. A public operation of the manager (a delayed call finds it by its name).</summary>
    void ShowLevelComplete();
}

/// <summary>
/// How a mode departs from the shared level flow. Every option left out keeps the plain behaviour (no
/// unlimited levels, no camera move, no loading panel, no log line), so a preset lists only what it changes.
/// </summary>
public sealed record LevelFrameMode
{
    /// <summary>The levels are a stunt course: up to level 3 there is no countdown, and a stunt pays more for later levels.</summary>
    public static readonly LevelFrameMode Stunt = new()
    {
        Mode = GameMode.Stunt,
        MusicVolume = 0.5f,
        PauseListenerVolume = 0.5f,
        UnlimitedEarlyLevels = true,
        FailPanelWithoutInternet = true,
        CameraToFinish = true,
        Award = LateLevelsPayMore,
        LoadingOnSceneChange = true,
        IndicatorOnSceneChange = true,
        CamAngleLogLine = "cam angle change",
        OpensModesFromLevel = 6,
    };

    public static readonly LevelFrameMode Race = new()
    {
        Mode = GameMode.Race,
        MusicVolume = 0.5f,
        CameraToFinish = true,
        Award = LateLevelsPayMore,
        LoadingOnSceneChange = true,
    };

    public static readonly LevelFrameMode Derby = new()
    {
        Mode = GameMode.Derby,
        MusicVolume = 0.3f,
        Award = _ => 100,
    };

    /// <summary>Whose level list and unlock key the completion raises.</summary>
    public required GameMode Mode { get; init; }

    /// <summary>The music's volume when sound is on (every other source plays at 1).</summary>
    public required float MusicVolume { get; init; }

    /// <summary>The listener volume while paused.</summary>
    public float PauseListenerVolume { get; init; }

    /// <summary>Levels below 3 show "UNLIMITED" and never time out.</summary>
    public bool UnlimitedEarlyLevels { get; init; }

    /// <summary>Time up without internet shows the fail panel (no video could bring extra time).</summary>
    public bool FailPanelWithoutInternet { get; init; }

    /// <summary>At the finish the chase camera stops and the camera moves to the level's finish point.</summary>
    public bool CameraToFinish { get; init; }

    /// <summary>Coins a completed level pays, by level index.</summary>
    public required Func<int, int> Award { get; init; }

    /// <summary>Restart and scene loads show the loading panel first.</summary>
    public bool LoadingOnSceneChange { get; init; }

    /// <summary>Restart and scene loads start the activity indicator first.</summary>
    public bool IndicatorOnSceneChange { get; init; }

    /// <summary>The line logged when the camera view changes, if any.</summary>
    public string? CamAngleLogLine { get; init; }

    /// <summary>Completing this level or a later one opens the other modes (once); null: no level does.</summary>
    public int? OpensModesFromLevel { get; init; }

    /// <summary>100 coins up to level 3, 400 from level 4.</summary>
    public static int LateLevelsPayMore(int level) => level <= 3 ? 100 : 400;
}

/// <summary>
/// The level flow the three level managers share: steering and sound set-up, the turning sky, the
/// countdown, pause and resume, extra time through a rewarded video, time running out, the finish and the
/// completion with its coins and unlocking, scene changes, the camera view and passenger sounds. Each
/// manager keeps its own fields and operations and hands them to this one piece of logic.
/// </summary>
public sealed class LevelFrame(ILevelFrameHost host, LevelFrameMode mode)
{
    public const float ExtraTime = 60f;

    /// <summary>Seconds between the finish and the complete panel.</summary>
    public const float CompleteDelay = 3f;
    public const string Unlimited = "UNLIMITED";
    private bool _completed;
    private PlayerProfile? _profile;
    private double? _runStart;
    private float? _runTime;

    /// <summary>
    /// A level that has been lost stays lost: once <see cref="LevelLost"/> has run, or the clock has run out,
    /// nothing that happens afterwards (the last derby opponent worn down by the frozen bus, a late finish)
    /// finishes or completes it. Extra time earned after the clock ran out is the one way back into play.
    /// </summary>
    public bool Lost => _lostForGood || _outOfTime;

    // Lost by a wreck or a fall, which extra time does not undo; the run-out clock, which it does.
    private bool _lostForGood;
    private bool _outOfTime;

    public ILevelFrameHost Host { get; } = host;

    public LevelFrameMode Mode { get; } = mode;

    private Component M => Host.Manager;

    private GameEngine E => Host.Manager.Owner.Engine;

    private PlayerProfile Profile => _profile ??= new(E.Preferences);

    /// <summary>The level's medal targets (from its level file), if it has any.</summary>
    public MedalTimes? Medals { get; set; }

    /// <summary>The complete panel's time, best and medal rows, filled at the completion.</summary>
    public RunSummary? Summary { get; set; }

    /// <summary>The health the bus finished with, for modes that keep it with the record (the derby).</summary>
    public int? HealthLeft { get; set; }

    /// <summary>The run that finished, as the records took it; null until one has.</summary>
    public RunResult? LastRun { get; private set; }

    /// <summary>Raised when play begins (after the intro, at green lights, and at every retry).</summary>
    public event Action? RunBegan;

    /// <summary>Raised once when a run reaches the finish and its time is recorded.</summary>
    public event Action<RunResult>? RunFinished;

    /// <summary>True while a settings page is open over the level: the level's own keys wait (a key being remapped must not act).</summary>
    public Func<bool>? OptionsOpen { get; set; }

    /// <summary>The manager's retry in place (the pause panel's retry button and the retry key call it).</summary>
    public Action? Retry { get; set; }

    /// <summary>Raised when the level restarts in place (every piece of the level puts itself back).</summary>
    public event Action? Retried;

    /// <summary>True from the start of play until the finish.</summary>
    public bool Running => _runStart != null && _runTime == null;

    /// <summary>Game seconds since play began (the finishing time once finished; 0 before play).</summary>
    public float RunSeconds => _runTime ?? (_runStart is { } s ? (float)(E.Time.Clock - s) : 0f);

    /// <summary>Play begins: the run's clock starts now (the end of the intro, or green lights).</summary>
    public void BeginRun()
    {
        _runStart = E.Time.Clock;
        _runTime = null;
        LastRun = null;
        RunBegan?.Invoke();
    }

    /// <summary>The run is over at the finish: its time goes into the records, once.</summary>
    private void FinishRun()
    {
        if (!Running)
        {
            return;
        }

        _runTime = RunSeconds;
        LastRun = RecordBook.Of(E).Record(Mode.Mode, Host.CurrentLevel, _runTime.Value, Medals, HealthLeft);
        E.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Mode.Mode} level {Host.CurrentLevel + 1} finished in {MedalText.Time(LastRun.Time)} ({_runTime.Value:0.000} s); best {MedalText.Time(LastRun.Best)}{(LastRun.NewRecord && LastRun.PreviousBest != null ? ", a new record" : "")}"));
        RunFinished?.Invoke(LastRun);
    }

    /// <summary>
    /// Puts the shared flow back where a fresh start leaves it, for a retry in place: no completion owed or
    /// made (a completion waiting on its delay is called off, so a run pays at most once), no panel open, the
    /// clock running, the run's time not begun. The manager puts the bus and its own state back, then begins play.
    /// </summary>
    public void ResetForRetry()
    {
        M.CancelCall(nameof(ILevelFrameHost.ShowLevelComplete));
        _completed = false;
        _lostForGood = false;
        _outOfTime = false;
        _runStart = null;
        _runTime = null;
        LastRun = null;
        Host.GameFinished = false;
        Host.Points = 0;
        E.Time.TimeScale = 1f;
        E.Audio.ListenerVolume = 1f;
        foreach (var panel in new[] { Host.MissionCompletePanel, Host.MissionFailPanel, Host.TimeFinishedPanel, Host.NoRewardPanel, Host.Loading })
        {
            panel?.SetActive(false);
        }

        Host.NextButton?.SetActive(Host.CurrentLevel < Host.LevelCount - 1);
        if (Host.ChaseCamera != null)
        {
            Host.ChaseCamera.Owner.SetParent(null);
            Host.ChaseCamera.Enabled = true;
        }

        SetBusFrozen(false);
        Retried?.Invoke();
    }

    /// <summary>The shared level-start steps: indicator off, clock and volume back to 1, a sky at random.</summary>
    public void BeginLevel()
    {
        E.Device.ActivityIndicator.Stop();
        E.Time.TimeScale = 1f;
        E.Audio.ListenerVolume = 1f;
        PickSky();
    }

    public void PickSky()
    {
        if (Host.Skyboxes.Length == 0)
        {
            return;
        }

        var sky = Host.Skyboxes[E.Random.Range(0, Host.Skyboxes.Length)];
        M.Owner.Scene.Render.Skybox = sky;
        Host.CurrentSkybox = sky;
    }

    /// <summary>The stored steering mode onto the input settings.</summary>
    public void SetControls()
    {
        var steering = Profile.Steering;
        var settings = E.InputSettings;
        if (steering == Steering.Wheel)
        {
            settings.Tilt = false;
            settings.SteeringWheel = true;
            Host.UseSteeringWheel = true;
        }
        else
        {
            settings.SteeringWheel = false;
            settings.Tilt = steering == Steering.Tilt;
            Host.UseSteeringWheel = false;
        }
    }

    /// <summary>The stored sound switch onto the scene's sound sources.</summary>
    public void CheckSound()
    {
        switch (Profile.Sound)
        {
            case true:
                foreach (var s in Host.SoundList)
                {
                    if (s != null)
                    {
                        s.Volume = s == Host.BackGroundMusic ? Mode.MusicVolume : 1f;
                    }
                }

                break;
            case false:
                foreach (var s in Host.SoundList)
                {
                    if (s != null)
                    {
                        s.Volume = 0f;
                    }
                }

                break;
        }
    }

    /// <summary>Per-frame duties shared by every mode: the reward outcome, the sky and (when <paramref name="countdown"/>) the countdown.</summary>
    public void PerFrame(bool countdown = true)
    {
        var profile = Profile;
        switch (profile.RewardOutcome)
        {
            case RewardOutcome.Earned:
                ShowObjects();
                Host.UseTimer = true;
                Host.Timer += ExtraTime;
                _outOfTime = false;
                SetBusFrozen(false);
                profile.RewardOutcome = RewardOutcome.None;
                break;
            case RewardOutcome.NoReward:
                Host.NoRewardPanel?.SetActive(true);
                profile.RewardOutcome = RewardOutcome.None;
                break;
        }

        RotateSkybox();
        if (countdown)
        {
            CalculateTime();
        }
    }

    public void RotateSkybox()
    {
        if (Host.RotateSky && Host.CurrentSkybox != null)
        {
            Host.CurrentSkybox.SetFloat("_Rotation", E.Time.ClockSeconds * Host.SkyboxRotationSpeed);
        }
    }

    public void CalculateTime()
    {
        if (!Host.UseTimer || Host.GameFinished)
        {
            return;
        }

        if (Mode.UnlimitedEarlyLevels && Host.CurrentLevel < 3)
        {
            if (Host.TimeShow != null && Host.TimeShow.Text != Unlimited)
            {
                Host.TimeShow.Text = Unlimited;
            }

            return;
        }

        Host.Timer -= E.Time.FrameTime;
        var t = (int)Host.Timer;
        Host.Minutes = t / 60;
        Host.Seconds = t % 60;
        if (Host.TimeShow != null)
        {
            Host.TimeShow.Text = NumberText.Clock((Host.Minutes * 60) + Host.Seconds);
        }

        if (Host.Timer <= 0f)
        {
            TimeFinished();
            return;
        }

        if (Host.TimeShow == null)
        {
            return;
        }

        if (Host.Minutes == 0 && Host.Seconds <= 14)
        {
            if (Host.TimeShow.Color != Color.Red)
            {
                Host.TimeShow.Color = Color.Red;
            }

            return;
        }

        if (Host.Timer > 15f && Host.TimeShow.Color != Color.Green)
        {
            Host.TimeShow.Color = Color.Green;
        }
    }

    public void TimeFinished()
    {
        var panel = Mode.FailPanelWithoutInternet && E.Device.InternetReachability == Reachability.NotReachable
            ? Host.MissionFailPanel
            : Host.TimeFinishedPanel;
        panel?.SetActive(true);
        Host.UseTimer = false;
        _outOfTime = true;
        HideObjects();
        SetBusFrozen(true);
    }

    /// <summary>The level is lost: it has ended and can no longer be won.</summary>
    public void LevelLost()
    {
        _lostForGood = true;
        Host.GameFinished = true;
    }

    /// <summary>Asks for a rewarded video that brings 60 more seconds.</summary>
    public void ExtraTimeBTN() => Profile.RequestRewardedVideo();

    /// <summary>
    /// The end-of-level presentation (the mode's own step runs after the camera move); the completion follows
    /// 3 seconds later. A bus that reaches the finish again, or with a second collider, changes nothing: the
    /// level finishes once.
    /// </summary>
    public bool LevelFinished(Action? modeStep = null)
    {
        if (Host.GameFinished || Lost)
        {
            return false;
        }

        if (Mode.CameraToFinish && Host.ChaseCamera != null)
        {
            Host.ChaseCamera.Enabled = false;
            var target = Host.FinishCameraTarget;
            if (target != null)
            {
                Host.ChaseCamera.Owner.SetWorldPlacement(target.Position, target.Rotation);
            }
        }

        Host.GameFinished = true;
        FinishRun();
        modeStep?.Invoke();
        if (Host.MissionFailPanel != null && Host.MissionFailPanel.ActiveInHierarchy)
        {
            Host.MissionFailPanel.SetActive(false);
        }

        HideObjects();
        M.CallLater(nameof(ILevelFrameHost.ShowLevelComplete), CompleteDelay);
        return true;
    }

    /// <summary>
    /// The complete panel with coins and unlocking, stored together as one completion. <paramref name="modeFirst"/>
    /// runs before (race and derby mark the level finished), <paramref name="modeLast"/> after, with what the
    /// completion changed (stunt: the new-modes dialogue and the rating prompt). Coins and unlocking count once
    /// per level played, however often it is called.
    /// </summary>
    public bool ShowLevelComplete(Action? modeFirst = null, Action<LevelCompletion>? modeLast = null)
    {
        if (_completed || Lost)
        {
            return false;
        }

        _completed = true;
        FinishRun();
        modeFirst?.Invoke();
        var level = Host.CurrentLevel;
        EarnAward();
        var done = Profile.CompleteLevel(Mode.Mode, level, Host.LevelCount, Host.Points, level >= Mode.OpensModesFromLevel);
        Host.MissionCompletePanel?.SetActive(true);
        Host.UseTimer = false;
        ShowPoints(done.Coins);
        Summary?.Show(LastRun, Medals);
        if (level == Host.LevelCount - 1)
        {
            Host.NextButton?.SetActive(false);
        }

        modeLast?.Invoke(done);
        return true;
    }

    /// <summary>Pays the level's award on top of the stored balance and shows both.</summary>
    public void CalculatePoints()
    {
        EarnAward();
        ShowPoints(Profile.AddCoins(Host.Points));
    }

    public void UnlockNextLevel() => Profile.UnlockNext(Mode.Mode, Host.CurrentLevel, Host.LevelCount);

    private void EarnAward() => Host.Points = Saturating.Add(Host.Points, Mode.Award(Host.CurrentLevel));

    private void ShowPoints(int storedCoins)
    {
        if (Host.TotalPointsLabel != null)
        {
            Host.TotalPointsLabel.Text = storedCoins.ToString(CultureInfo.InvariantCulture);
        }

        if (Host.CurrentPointsLabel != null)
        {
            Host.CurrentPointsLabel.Text = Host.Points.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void PauseButton(SceneObject panel)
    {
        E.Time.TimeScale = 0f;
        E.Audio.ListenerVolume = Mode.PauseListenerVolume;
        panel?.SetActive(true);
        HideObjects();
    }

    public void ResumeButton(SceneObject panel)
    {
        E.Time.TimeScale = 1f;
        panel?.SetActive(false);
        E.Audio.ListenerVolume = 1f;
        ShowObjects();
    }

    public void HideObjects()
    {
        foreach (var o in Host.OptionalItems)
        {
            o?.SetActive(false);
        }

        E.InputSettings.SteeringWheel = false;
    }

    public void ShowObjects()
    {
        foreach (var o in Host.OptionalItems)
        {
            o?.SetActive(true);
        }

        if (Host.UseSteeringWheel)
        {
            E.InputSettings.SteeringWheel = true;
        }
    }

    public void RestartLevel()
    {
        BeforeSceneChange();
        E.Scenes.Reload();
    }

    public void LoadScene(string sceneName)
    {
        BeforeSceneChange();
        E.Scenes.Load(sceneName);
    }

    private void BeforeSceneChange()
    {
        if (Mode.IndicatorOnSceneChange)
        {
            E.Device.ActivityIndicator.Start();
        }

        if (Mode.LoadingOnSceneChange)
        {
            Host.Loading?.SetActive(true);
        }
    }

    /// <summary>Stores the next level's index (the reload follows from the button's other duty or the mode).</summary>
    public void NextLevel() => Profile.CurrentLevel = Saturating.Add(Host.CurrentLevel, 1);

    public void camAngleChange()
    {
        var old = Host.CamAngle;
        Host.CamAngle = !old;
        if (Host.ChaseCamera != null)
        {
            if (old)
            {
                Host.ChaseCamera.Distance = 8f;
                Host.ChaseCamera.Height = 4f;
            }
            else
            {
                Host.ChaseCamera.Distance = 2.16f;
                Host.ChaseCamera.Height = 1.8f;
            }
        }

        if (Mode.CamAngleLogLine != null)
        {
            E.Log.Debug(Mode.CamAngleLogLine);
        }
    }

    public void passengersound()
    {
        if (Host.Passenger == null || Host.PassengersClip.Length == 0)
        {
            return;
        }

        Host.Passenger.Clip = Host.PassengersClip[E.Random.Range(0, Host.PassengersClip.Length)];
        Host.Passenger.Play();
    }

    public void playButtonSound() => Host.ButtonClickSound?.Play();

    /// <summary>A button shows the given panel (or any other object).</summary>
    public static void ActivatePanel(SceneObject? Panel) => Panel?.SetActive(true);

    /// <summary>A button hides the given panel (or any other object).</summary>
    public static void DeactivatePanel(SceneObject? Panel) => Panel?.SetActive(false);

    public void playButtonBackSound() => Host.ButtonBackSound?.Play();

    /// <summary>Freezes the bus where it is (time up) or lets it go again (extra time).</summary>
    public void SetBusFrozen(bool frozen)
    {
        var body = Host.Player?.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = frozen;
        }
    }
}
