using Rollway.Platform;
using Rollway.Platform.Rendering;
using Rollway.Platform.Ui;

namespace Rollway.Game;

/// <summary>
/// The menu scene's manager: restores settings, coins and progress when the menu starts, covers the menu with
/// the loading panel for a moment, and carries the settings and the loads into the three level scenes.
/// </summary>
public sealed class MainMenuManager : Component
{
    /// <summary>Wipe switch: every menu start deletes every preference key (a fresh installation each time).</summary>
    public bool deletPreferences;

    public int currentVehicle;
    public SceneObject? Player;
    public SceneObject? SpawnObject;
    public Image? soundIMG;
    public Sprite? SoundOn;
    public Sprite? SoundOff;
    public bool CheckSound;
    public Label? TotalCoins;
    public SceneObject? LoadingPanel;
    public SceneObject? MainMenuPanel;
    public SoundSource? BackGroundMusic;
    public SoundSource? ButtonClickSound;
    public SoundSource? ButtonBackSound;

    /// <summary>Seconds the loading panel stays up when the menu starts.</summary>
    public int TimetoWait = 7;

    public SceneObject? ButtonCheck;
    public SceneObject? TiltCheck;
    public SceneObject? SteeringCheck;

    /// <summary>Menus with more than this much memory get the full quality level.</summary>
    public const int FullQualityMemoryMB = 2200;

    public const string StuntSceneName = "Game";
    public const string RaceSceneName = "SecondMode";
    public const string DerbySceneName = "DerbyMode";

    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Stop();
        if (Device.SystemMemorySize > FullQualityMemoryMB)
        {
            Engine.Quality.SetLevel(0, applyExpensiveChanges: true);
        }

        if (deletPreferences)
        {
            Prefs.DeleteAll();
        }

        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        SetValues();
        UpdatePoints();
        StartLoadingScene();
    }

    /// <summary>First-run initialisation, then the steering check marks, the current bus and the sound state.</summary>
    public void SetValues()
    {
        if (Prefs.GetInt(PreferenceKeys.FirstTime) == 0)
        {
            Prefs.SetInt(PreferenceKeys.FirstTime, 1);
            Prefs.SetInt(PreferenceKeys.SoundControl, 1);
            Prefs.SetInt(PreferenceKeys.TotalPoints, 500);
        }

        ShowCheck(Prefs.GetInt(PreferenceKeys.Controls) switch
        {
            1 => SteeringCheck,
            2 => TiltCheck,
            _ => ButtonCheck,
        });

        currentVehicle = Prefs.GetInt(PreferenceKeys.SelectedVehicle);

        switch (Prefs.GetInt(PreferenceKeys.SoundControl))
        {
            case 1:
                CheckSound = true;
                ApplySound(true);
                break;
            case 0:
                CheckSound = false;
                ApplySound(false);
                break;
        }
    }

    /// <summary>Shows the stored coins.</summary>
    public void UpdatePoints()
    {
        if (TotalCoins != null)
        {
            TotalCoins.Text = Prefs.GetInt(PreferenceKeys.TotalPoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Sound button: turns sound off when it was on, and on when it was off.</summary>
    public void ControlSound()
    {
        var wasOn = CheckSound;
        CheckSound = !wasOn;
        Prefs.SetInt(PreferenceKeys.SoundControl, wasOn ? 0 : 1);
        ApplySound(!wasOn);
    }

    private void ApplySound(bool on)
    {
        if (soundIMG != null)
        {
            soundIMG.Sprite = on ? SoundOn : SoundOff;
        }

        if (BackGroundMusic != null)
        {
            BackGroundMusic.Volume = on ? 0.8f : 0f;
        }

        if (ButtonClickSound != null)
        {
            ButtonClickSound.Volume = on ? 1f : 0f;
        }

        if (ButtonBackSound != null)
        {
            ButtonBackSound.Volume = on ? 1f : 0f;
        }
    }

    public void SetSteeringControls()
    {
        Prefs.SetInt(PreferenceKeys.Controls, 1);
        ShowCheck(SteeringCheck);
    }

    public void SettiltControls()
    {
        Prefs.SetInt(PreferenceKeys.Controls, 2);
        ShowCheck(TiltCheck);
    }

    public void SetButtonControls()
    {
        Prefs.SetInt(PreferenceKeys.Controls, 0);
        ShowCheck(ButtonCheck);
    }

    private void ShowCheck(SceneObject? shown)
    {
        ButtonCheck?.SetActive(shown == ButtonCheck);
        TiltCheck?.SetActive(shown == TiltCheck);
        SteeringCheck?.SetActive(shown == SteeringCheck);
    }

    public static void ActivatePanel(SceneObject Panel) => Panel?.SetActive(true);

    public static void DeactivatePanel(SceneObject Panel) => Panel?.SetActive(false);

    public void playButtonSound() => ButtonClickSound?.Play();

    public void playButtonBackSound() => ButtonBackSound?.Play();

    // ---- scene changes -------------------------------------------------------------------------

    /// <summary>Covers the menu with the loading panel for <see cref="TimetoWait"/> seconds.</summary>
    public void StartLoadingScene() => StartSequence(nameof(showLoadingScene));

    public IEnumerator<Wait> showLoadingScene()
    {
        LoadingPanel?.SetActive(true);
        yield return Wait.For(TimetoWait);
        LoadingPanel?.SetActive(false);
    }

    /// <summary>Stunt level buttons: load the stunt scene.</summary>
    public void LoadScene() => StartSequence(nameof(StartScene));

    /// <summary>Race level buttons: load the race scene.</summary>
    public void LoadRacingScene() => StartSequence(nameof(StartRacingScene));

    /// <summary>Derby level buttons: load the derby scene.</summary>
    public void LoadDerbygScene() => StartSequence(nameof(StartDerbyScene));

    public IEnumerator<Wait> StartScene() => LoadLevelScene(StuntSceneName);

    public IEnumerator<Wait> StartRacingScene() => LoadLevelScene(RaceSceneName);

    public IEnumerator<Wait> StartDerbyScene() => LoadLevelScene(DerbySceneName);

    private IEnumerator<Wait> LoadLevelScene(string scene)
    {
        Device.ActivityIndicator.Start();
        LoadingPanel?.SetActive(true);
        yield return Wait.For(1f);
        Scenes.LoadAsync(scene);
    }
}
