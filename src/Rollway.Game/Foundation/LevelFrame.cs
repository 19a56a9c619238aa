using System.Globalization;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Physics;
using Rollway.Engine.Prefs;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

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
}

/// <summary>How a mode departs from the shared level flow.</summary>
public sealed record LevelFrameMode(
    string UnlockKey,
    float MusicVolume,
    float PauseListenerVolume,
    bool UnlimitedEarlyLevels,
    bool FailPanelWithoutInternet,
    bool CameraToFinish,
    Func<int, int> Award,
    bool LoadingOnSceneChange,
    bool IndicatorOnSceneChange,
    string? CamAngleLogLine)
{
    public static readonly LevelFrameMode Stunt = new(PreferenceKeys.UnlockedLevels, 0.5f, 0.5f, true, true, true, l => l <= 3 ? 100 : 400, true, true, "cam angle change");
    public static readonly LevelFrameMode Race = new(PreferenceKeys.UnlockedRaceLevels, 0.5f, 0f, false, false, true, l => l <= 3 ? 100 : 400, true, false, null);
    public static readonly LevelFrameMode Derby = new(PreferenceKeys.UnlockedDerbyLevels, 0.3f, 0f, false, false, false, _ => 100, false, false, null);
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
    public const string Unlimited = "UNLIMITED";
    private bool _completed;

    /// <summary>
    /// A level that has been lost stays lost: once <see cref="LevelLost"/> has run, nothing that happens
    /// afterwards (the last derby opponent wrecked by a push, a late finish) finishes or completes it.
    /// </summary>
    public bool Lost { get; private set; }

    public ILevelFrameHost Host { get; } = host;

    public LevelFrameMode Mode { get; } = mode;

    private Component M => Host.Manager;

    private GameEngine E => Host.Manager.Owner.Engine;

    private IPreferenceStore Prefs => E.Preferences;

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
        var controls = Prefs.GetInt(PreferenceKeys.Controls);
        var settings = InputSettings.For(E);
        if (controls == 1)
        {
            settings.Tilt = false;
            settings.SteeringWheel = true;
            Host.UseSteeringWheel = true;
        }
        else
        {
            settings.SteeringWheel = false;
            settings.Tilt = controls == 2;
            Host.UseSteeringWheel = false;
        }
    }

    /// <summary>The stored sound switch onto the scene's sound sources.</summary>
    public void CheckSound()
    {
        switch (Prefs.GetInt(PreferenceKeys.SoundControl))
        {
            case 1:
                foreach (var s in Host.SoundList)
                {
                    if (s != null)
                    {
                        s.Volume = s == Host.BackGroundMusic ? Mode.MusicVolume : 1f;
                    }
                }

                break;
            case 0:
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
        switch (Prefs.GetInt(PreferenceKeys.RewardWacthed))
        {
            case 1:
                ShowObjects();
                Host.UseTimer = true;
                Host.Timer += ExtraTime;
                SetBusFrozen(false);
                Prefs.SetInt(PreferenceKeys.RewardWacthed, 0);
                break;
            case 2:
                Host.NoRewardPanel?.SetActive(true);
                Prefs.SetInt(PreferenceKeys.RewardWacthed, 0);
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
            Host.TimeShow.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", Host.Minutes, Host.Seconds);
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
        HideObjects();
        SetBusFrozen(true);
    }

    /// <summary>The level is lost: it has ended and can no longer be won.</summary>
    public void LevelLost()
    {
        Lost = true;
        Host.GameFinished = true;
    }

    /// <summary>Asks for a rewarded video that brings 60 more seconds.</summary>
    public void ExtraTimeBTN() => Prefs.SetInt(PreferenceKeys.RewardAdCallDB, 1);

    /// <summary>
    /// The end-of-level presentation (the mode's own step runs after the camera move); the completion follows
    /// 3 seconds later. A bus that reaches the finish again, or with a second collider, changes nothing: the
    /// level finishes once.
    /// </summary>
    public bool LevelFinished(string showLevelCompleteOperation, Action? modeStep = null)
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
        modeStep?.Invoke();
        if (Host.MissionFailPanel != null && Host.MissionFailPanel.ActiveInHierarchy)
        {
            Host.MissionFailPanel.SetActive(false);
        }

        HideObjects();
        M.CallLater(showLevelCompleteOperation, 3f);
        return true;
    }

    /// <summary>
    /// The complete panel with coins and unlocking. <paramref name="modeFirst"/> runs before the panel (race and
    /// derby mark the level finished, stunt lifts the mode locks), <paramref name="modeLast"/> after the unlock
    /// (the rating counter). Coins and unlocking count once per level played, however often it is called.
    /// </summary>
    public bool ShowLevelComplete(Action? modeFirst = null, Action? modeLast = null)
    {
        if (_completed || Lost)
        {
            return false;
        }

        _completed = true;
        modeFirst?.Invoke();
        Host.MissionCompletePanel?.SetActive(true);
        Host.UseTimer = false;
        CalculatePoints();
        if (Host.CurrentLevel == Host.LevelCount - 1)
        {
            Host.NextButton?.SetActive(false);
        }

        UnlockNextLevel();
        modeLast?.Invoke();
        return true;
    }

    public void CalculatePoints()
    {
        var award = Mode.Award(Host.CurrentLevel);
        Host.Points += award;
        Prefs.SetInt(PreferenceKeys.TotalPoints, Prefs.GetInt(PreferenceKeys.TotalPoints) + Host.Points);
        if (Host.TotalPointsLabel != null)
        {
            Host.TotalPointsLabel.Text = Prefs.GetInt(PreferenceKeys.TotalPoints).ToString(CultureInfo.InvariantCulture);
        }

        if (Host.CurrentPointsLabel != null)
        {
            Host.CurrentPointsLabel.Text = Host.Points.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UnlockNextLevel()
    {
        var c = Host.CurrentLevel;
        if (c < Host.LevelCount - 1 && Prefs.GetInt(Mode.UnlockKey) < c + 1)
        {
            Prefs.SetInt(Mode.UnlockKey, c + 1);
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

        InputSettings.For(E).SteeringWheel = false;
    }

    public void ShowObjects()
    {
        foreach (var o in Host.OptionalItems)
        {
            o?.SetActive(true);
        }

        if (Host.UseSteeringWheel)
        {
            InputSettings.For(E).SteeringWheel = true;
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
    public void NextLevel() => Prefs.SetInt(PreferenceKeys.CurrentLevel, Host.CurrentLevel + 1);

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
            E.Log.Info(Mode.CamAngleLogLine);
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
