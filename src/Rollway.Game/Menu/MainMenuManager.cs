using System.Globalization;
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Rewards;
using Rollway.Game.Scenes;

namespace Rollway.Game.Menu;

/// <summary>
/// The menu scene's manager: restores settings, coins and progress when the menu starts, covers the menu with
/// the loading panel for a moment, runs the bus showroom and its purchases, the level and mode choice, the
/// purchase guidance and the exit prompt, and carries the settings and the loads into the three level scenes.
/// </summary>
public sealed class MainMenuManager : Component
{
    /// <summary>The values the scene tunes: wipe switch, loading time, prices, paints, showroom camera places.</summary>
    public MenuSettings Settings { get; set; } = new();

    /// <summary>Wipe switch: every menu start deletes every preference key (a fresh installation each time).</summary>
    public bool deletPreferences { get => Settings.WipePreferences; set => Settings = Settings with { WipePreferences = value }; }

    /// <summary>Bus index on show in the showroom.</summary>
    public int currentVehicle;

    /// <summary>One showroom template per bus index.</summary>
    public List<Template> PlayerVehicles = [];

    /// <summary>The showroom copy of the bus on show.</summary>
    public SceneObject? Player;

    public SceneObject? SpawnObject;
    public Image? soundIMG;
    public Sprite? SoundOn;
    public Sprite? SoundOff;

    /// <summary>Marks the newest unlocked level button.</summary>
    public Sprite? currentLevel;

    public bool CheckSound;
    public Label? TotalCoins;
    public Label? vehiclePrice;

    /// <summary>Price in coins per bus index.</summary>
    public IReadOnlyList<int> CarUnlockingPoints { get => Settings.BusPrices; set => Settings = Settings with { BusPrices = value }; }

    public Button? PlayBTN;
    public SceneObject? insufficeintCoinsPanel;
    public SceneObject? BuyBTN;
    public SceneObject? LoadingPanel;
    public SceneObject? ExitPanel;
    public SceneObject? upperPanel;
    public SceneObject? MainMenuPanel;
    public SceneObject? RaceLevelSelectionPanel;
    public SceneObject? panelSuceeded;
    public SceneObject? carSelectionPAnel;
    public List<SceneObject> Locks = [];
    public List<SceneObject> RaceLocks = [];
    public List<Button> LevelBTNs = [];
    public List<Button> RaceLevelBTNs = [];

    /// <summary>Derby level buttons and their locks. The menu reads no derby progress; they keep the state the scene gives them.</summary>
    public List<Button> DerbyLevelBTNs = [];
    public List<SceneObject> DerbyLocks = [];

    public SoundSource? BackGroundMusic;
    public SoundSource? ButtonClickSound;
    public SoundSource? ButtonBackSound;

    /// <summary>Seconds the loading panel stays up when the menu starts.</summary>
    public int TimetoWait { get => Settings.LoadingSeconds; set => Settings = Settings with { LoadingSeconds = value }; }

    /// <summary>Per bus index, the paint material its template uses.</summary>
    public List<Material> CarsMAterial = [];

    /// <summary>Paint colours on offer.</summary>
    public IReadOnlyList<Color> Colors { get => Settings.PaintColors; set => Settings = Settings with { PaintColors = value }; }

    public SceneObject? thanksGiving;

    /// <summary>Per bus index, where the showroom camera stands (in the frame of the orbiting camera rig).</summary>
    public IReadOnlyList<Vector3> cameraDistance { get => Settings.ShowroomCameraPlaces; set => Settings = Settings with { ShowroomCameraPlaces = value }; }

    public SceneObject? Cameraobj;

    // Purchase guidance.
    public SceneObject? BGpanel;
    public SceneObject? buybusBtn;
    public SceneObject? buybusHighlighter;
    public SceneObject? nextBtn;
    public SceneObject? NextHighlighter;
    public SceneObject? bottompanel;
    public SceneObject? selectmodePanel;
    public SceneObject? stuntModeBtn;
    public SceneObject? StuntHighlighter;
    public SceneObject? PanelLevelSelection;
    public SceneObject? Level4Btn;
    public SceneObject? Level4Highlighter;
    public SceneObject? Level7Btn;
    public SceneObject? Levels7Highlighter;

    public SceneObject? ButtonCheck;
    public SceneObject? TiltCheck;
    public SceneObject? SteeringCheck;

    /// <summary>The "locked" badge of a bus not yet owned.</summary>
    public SceneObject? LockedBtn;

    /// <summary>The panels Escape can find open; the one open goes to the exit prompt and comes back after "no".</summary>
    public List<SceneObject> EscapePanels = [];

    /// <summary>Menus with more than this much memory get the full quality level.</summary>
    public const int FullQualityMemoryMB = 2200;

    private readonly Action _tutorialNextBtn;
    private readonly Action _tutorialSelectMode;
    private readonly Action _selectLevel4;
    private readonly Action _selectLevel7;
    private readonly updateScore _updatePoints;
    private AdsCallerManager? _scoreSource;
    private PlayerProfile? _profile;

    public MainMenuManager()
    {
        _tutorialNextBtn = TutorialNextBtn;
        _tutorialSelectMode = TutorialSelectMode;
        _selectLevel4 = SelectLevel4;
        _selectLevel7 = SelectLevel7;
        _updatePoints = UpdatePoints;
    }

    /// <summary>The broker this scene brings; the menu listens to it until an earlier one is the game's broker.</summary>
    public AdsCallerManager? Broker;

    /// <summary>The panel the exit prompt hid, brought back by its "no" button.</summary>
    public SceneObject? ExitReturnPanel { get; private set; }

    private PlayerProfile Profile => _profile ??= new(Prefs);

    protected override void OnEnabled()
    {
        // The game's broker may not be created yet (it starts with this scene): then this scene's broker becomes it.
        _scoreSource = AdsCallerManager.InstanceFor(Engine) ?? Broker;
        if (_scoreSource != null)
        {
            _scoreSource.updateScore_event += _updatePoints;
        }
    }

    protected override void OnDisabled()
    {
        if (_scoreSource != null)
        {
            _scoreSource.updateScore_event -= _updatePoints;
            _scoreSource = null;
        }
    }

    protected override void OnSceneStart()
    {
        Device.ActivityIndicator.Stop();
        if (Device.SystemMemorySize > FullQualityMemoryMB)
        {
            Engine.Quality.SetLevel(0, applyExpensiveChanges: true);
        }

        // A quality the player chose in the settings stands over the automatic one.
        Options.GameOptions.Of(Engine).ApplyQuality();

        if (deletPreferences)
        {
            Profile.Wipe();
        }

        Time.TimeScale = 1f;
        Audio.ListenerVolume = 1f;
        SetValues();
        UpdatePoints();
        CheckLockLevels();
        StartLoadingScene();
        SpawnShowroomBus();
        MoveCamera();

        if (!Profile.ThanksShown)
        {
            Profile.ThanksShown = true;
            thanksGiving?.SetActive(true);
        }

        var toSelect = Profile.VehicleToSelect;
        if (toSelect >= 1)
        {
            // A stunt level sent the player here to choose a newer bus. A store from a build with more buses
            // may name one this build lacks: then the showroom is not opened, but the message is still consumed.
            if (toSelect < PlayerVehicles.Count)
            {
                MainMenuPanel?.SetActive(false);
                carSelectionPAnel?.SetActive(true);
                Player?.Destroy();
                currentVehicle = toSelect;
                SpawnShowroomBus();
                CheckVehicle();
                startPurchasingTut();
            }

            Profile.VehicleToSelect = 0;
        }

        CheckVehicle();
    }

    /// <summary>True while a settings page is open (Escape is then the page's own: it closes the page).</summary>
    public Func<bool>? OptionsOpen;

    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape) || (LoadingPanel?.ActiveSelf ?? false) || Engine.Ads.CurrentVideo != null || (OptionsOpen?.Invoke() ?? false))
        {
            return;
        }

        if (ExitPanel != null && ExitPanel.ActiveSelf)
        {
            ExitNoClick(ExitReturnPanel ?? MainMenuPanel);
            return;
        }

        ExitBtnClick(EscapePanels.Find(p => p.ActiveSelf) ?? MainMenuPanel);
    }

    // ---- start-up and settings -----------------------------------------------------------------

    /// <summary>First-run initialisation, then the steering check marks, the current bus and the sound state.</summary>
    public void SetValues()
    {
        Profile.InitialiseFirstRun();
        ShowCheck(Profile.Steering switch
        {
            Steering.Wheel => SteeringCheck,
            Steering.Tilt => TiltCheck,
            _ => ButtonCheck,
        });

        // A bus index this build does not have (a store from a build with more buses) shows the first bus.
        currentVehicle = Profile.SelectedBus;
        if (currentVehicle < 0 || currentVehicle >= PlayerVehicles.Count)
        {
            currentVehicle = 0;
        }

        if (Profile.Sound is { } on)
        {
            CheckSound = on;
            ApplySound(on);
        }
    }

    /// <summary>Shows the stored coins.</summary>
    public void UpdatePoints()
    {
        if (TotalCoins != null)
        {
            TotalCoins.Text = Profile.Coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Sound button: turns sound off when it was on, and on when it was off.</summary>
    public void ControlSound()
    {
        var wasOn = CheckSound;
        CheckSound = !wasOn;
        Profile.Sound = !wasOn;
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
        Profile.Steering = Steering.Wheel;
        ShowCheck(SteeringCheck);
    }

    public void SettiltControls()
    {
        Profile.Steering = Steering.Tilt;
        ShowCheck(TiltCheck);
    }

    public void SetButtonControls()
    {
        Profile.Steering = Steering.Buttons;
        ShowCheck(ButtonCheck);
    }

    private void ShowCheck(SceneObject? shown)
    {
        ButtonCheck?.SetActive(shown == ButtonCheck);
        TiltCheck?.SetActive(shown == TiltCheck);
        SteeringCheck?.SetActive(shown == SteeringCheck);
    }

    /// <summary>Paints the bus on show: the colour goes into its paint material, so every copy shows it.</summary>
    public void ChangeColor(int colorIndex) => CarsMAterial[currentVehicle].SetColor("_SpecColor", Colors[colorIndex]);

    public static void ActivatePanel(SceneObject Panel) => LevelFrame.ActivatePanel(Panel);

    public static void DeactivatePanel(SceneObject Panel) => LevelFrame.DeactivatePanel(Panel);

    public void playButtonSound() => ButtonClickSound?.Play();

    public void playButtonBackSound() => ButtonBackSound?.Play();

    // ---- showroom and purchase -----------------------------------------------------------------

    private void SpawnShowroomBus()
    {
        var at = SpawnObject;
        Player = Scene.Spawn(PlayerVehicles[currentVehicle], at?.Position ?? Vector3.Zero, at?.Rotation ?? Quaternion.Identity);
    }

    private void MoveCamera()
    {
        // The camera rides on the orbiting rig, so its place is given in the rig's frame.
        if (Cameraobj != null)
        {
            Cameraobj.LocalPosition = cameraDistance[currentVehicle];
        }
    }


    public void NextCar()
    {
        if (currentVehicle >= PlayerVehicles.Count - 1)
        {
            return;
        }

        Browse(currentVehicle + 1);
    }

    public void PreviousCar()
    {
        if (currentVehicle <= 0)
        {
            return;
        }

        Browse(currentVehicle - 1);
    }

    private void Browse(int bus)
    {
        Player?.Destroy();
        currentVehicle = bus;
        SpawnShowroomBus();
        CheckVehicle();
        MoveCamera();
    }

    /// <summary>The play button for an owned bus; the locked badge, buy button and price for one that is not.</summary>
    public void CheckVehicle()
    {
        var owned = Profile.Owns(currentVehicle);
        PlayBTN?.Owner.SetActive(owned);
        LockedBtn?.SetActive(!owned);
        BuyBTN?.SetActive(!owned);
        if (!owned && vehiclePrice != null)
        {
            vehiclePrice.Text = CarUnlockingPoints[currentVehicle].ToString(CultureInfo.InvariantCulture);
        }
    }

    public void BuyVehicle()
    {
        var price = CarUnlockingPoints[currentVehicle];
        if (Profile.Coins < price)
        {
            BuyBTN?.SetActive(false);
            insufficeintCoinsPanel?.SetActive(true);
            UpdatePoints();
            return;
        }

        Profile.Buy(currentVehicle, price);
        BuyBTN?.SetActive(false);
        PlayBTN?.Owner.SetActive(true);
        UpdatePoints();
        panelSuceeded?.SetActive(false);
        panelSuceeded?.SetActive(true);
        CheckVehicle();
    }

    /// <summary>Makes the bus on show the one the player drives (reachable only while it is owned).</summary>
    public void SelectCar() => Profile.SelectedBus = currentVehicle;

    /// <summary>Asks the rewarded-video broker for a video that pays coins.</summary>
    public void rewardADShow() => Profile.RequestRewardedVideo();

    public void get200Coins() => Profile.RequestRewardedVideo();

    // ---- level and mode selection --------------------------------------------------------------

    /// <summary>Opens the stunt and race level buttons that progress allows. It only opens, never locks.</summary>
    public void CheckLockLevels()
    {
        OpenLevels(GameMode.Stunt, LevelBTNs, Locks);
        OpenLevels(GameMode.Race, RaceLevelBTNs, RaceLocks);
    }

    private void OpenLevels(GameMode mode, List<Button> buttons, List<SceneObject> locks)
    {
        // Bounded by the buttons there are: a store from a build with more levels must not break the menu.
        for (var i = 2; i <= Profile.Unlocked(mode) && i < buttons.Count; i++)
        {
            buttons[i].Interactable = true;
            if (i < locks.Count)
            {
                locks[i].SetActive(false);
            }

            if (i == Profile.Unlocked(mode) && buttons[i].Owner.GetComponent<Image>() is { } img)
            {
                img.Sprite = currentLevel;
            }
        }
    }

    /// <summary>A level button hands its level index to the level scene.</summary>
    public void Setvalues(int LevelNo) => Profile.CurrentLevel = LevelNo;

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

    public IEnumerator<Wait> StartScene() => LoadLevelScene(GameScenes.Stunt);

    public IEnumerator<Wait> StartRacingScene() => LoadLevelScene(GameScenes.Race);

    public IEnumerator<Wait> StartDerbyScene() => LoadLevelScene(GameScenes.Derby);

    private IEnumerator<Wait> LoadLevelScene(string scene)
    {
        Device.ActivityIndicator.Start();
        LoadingPanel?.SetActive(true);
        yield return Wait.For(1f);
        Scenes.LoadAsync(scene);
    }

    // ---- purchase guidance ---------------------------------------------------------------------

    /// <summary>Leads the player through buying the bus a level refused, once for bus 1 and once for bus 2.</summary>
    public void startPurchasingTut()
    {
        if (!Profile.StartPurchaseGuidance(currentVehicle))
        {
            return;
        }

        var owned = Profile.Owns(currentVehicle);
        BGpanel?.SetActive(true);
        BGpanel?.SetAsLastSibling();
        BGpanel?.GetComponent<BusSelectionTutorial>()?.ShowCaption(!owned);
        if (owned)
        {
            TutorialdirectNextBtn();
            return;
        }

        buybusBtn?.SetAsLastSibling();
        buybusHighlighter?.SetActive(true);
        ClicksOf(buybusBtn)?.AddListener(_tutorialNextBtn);
    }

    /// <summary>The player pressed the highlighted buy button.</summary>
    public void TutorialNextBtn()
    {
        buybusHighlighter?.SetActive(false);
        ClicksOf(buybusBtn)?.RemoveListener(_tutorialNextBtn);
        if (!Profile.Owns(currentVehicle))
        {
            // Too few coins: the play button stays hidden, so highlighting it would leave the player under an
            // overlay with nothing to press. The guidance ends and the menu is free again.
            BGpanel?.SetActive(false);
            Log.Info("Guidance ended: not enough coins");
            return;
        }

        FocusOnNext();
        Log.Debug("Next");
    }

    /// <summary>The bus was already owned: the guidance starts at the button that goes on.</summary>
    public void TutorialdirectNextBtn()
    {
        FocusOnNext();
        Log.Debug("Direct Next");
    }

    private void FocusOnNext()
    {
        // The bus is owned now: the caption asking for it would only mislead.
        BGpanel?.GetComponent<BusSelectionTutorial>()?.ShowCaption(false);
        Focus(bottompanel, nextBtn, NextHighlighter);
        ClicksOf(nextBtn)?.AddListener(_tutorialSelectMode);
    }

    /// <summary>The player pressed the highlighted button that goes on: now the stunt mode.</summary>
    public void TutorialSelectMode()
    {
        Log.Debug("Stunt");
        NextHighlighter?.SetActive(false);
        ClicksOf(nextBtn)?.RemoveListener(_tutorialSelectMode);
        Focus(selectmodePanel, stuntModeBtn, StuntHighlighter);
        ClicksOf(stuntModeBtn)?.AddListener(currentVehicle == 1 ? _selectLevel4 : _selectLevel7);
    }

    /// <summary>The player pressed the highlighted stunt mode: the level that refused bus 0.</summary>
    public void SelectLevel4()
    {
        StuntHighlighter?.SetActive(false);
        ClicksOf(stuntModeBtn)?.RemoveListener(_selectLevel4);
        Focus(PanelLevelSelection, Level4Btn, Level4Highlighter);
    }

    /// <summary>The player pressed the highlighted stunt mode: the level that refused bus 1.</summary>
    public void SelectLevel7()
    {
        StuntHighlighter?.SetActive(false);
        ClicksOf(stuntModeBtn)?.RemoveListener(_selectLevel7);
        Focus(PanelLevelSelection, Level7Btn, Levels7Highlighter);
    }

    /// <summary>Puts the overlay over everything in <paramref name="parent"/> and brings only <paramref name="target"/> above it.</summary>
    private void Focus(SceneObject? parent, SceneObject? target, SceneObject? marker)
    {
        if (BGpanel != null)
        {
            BGpanel.SetActive(true);
            BGpanel.SetParent(parent, keepWorldPlacement: false);
            BGpanel.SetAsLastSibling();
        }

        target?.SetAsLastSibling();
        marker?.SetActive(true);
    }

    private static ButtonClickedEvent? ClicksOf(SceneObject? o) => o?.GetComponent<Button>()?.OnClick;

    // ---- prompts -------------------------------------------------------------------------------

    /// <summary>Opens the privacy-policy page (writes no key).</summary>
    public void privacypolicylink() => PrivacyPolicy.OpenSettingsPage(Engine, GameSettings.PrivacyPolicyUrl);

    public void ExitBtnClick(SceneObject? MainMenu)
    {
        ExitReturnPanel = MainMenu;
        ExitPanel?.SetActive(true);
        MainMenu?.SetActive(false);
        upperPanel?.SetActive(false);
    }

    public void ExitYesClick() => Device.Quit();

    public void ExitNoClick(SceneObject? MainMenu)
    {
        ExitPanel?.SetActive(false);
        MainMenu?.SetActive(true);
        upperPanel?.SetActive(true);
    }
}
