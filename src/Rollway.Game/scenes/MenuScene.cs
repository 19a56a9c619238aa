/*
 * Fills a scene with a bus on a round stage, a camera, sounds and the menu's canvas, and ties them
 * together through one MainMenuManager. Build makes the world first, then the manager, then calls
 * the two helpers, which draw the top bar and the mode column, store their widgets in the
 * manager's fields and hook the buttons to its methods. The class keeps no state of its own: after
 * Build returns, the manager holds the references, and clicks run its methods.
 */
using System.Numerics;
using Rollway.Platform;
using Rollway.Platform.Rendering;
using Rollway.Platform.Ui;

namespace Rollway.Game.Scenes;

/// <summary>The main menu: a lit showroom stage behind the menu panels.</summary>
public static class MenuScene
{
    /// <summary>
    /// Throws on a null scene. Each call adds a complete new set of objects without looking for
    /// existing ones, so call it once per scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Render.Skybox = Environment.Skies[1];
        scene.Render.FogColor = new Color(0.9f, 0.68f, 0.5f);
        // Fog starts at 60, while the camera stands about 12 from the bus, so the bus itself stays
        // out of it.
        scene.Render.FogStart = 60f;
        scene.Render.FogEnd = 260f;
        Environment.Sun(scene, new Vector3(40, 150, 0), new Color(1f, 0.9f, 0.78f), 1.1f);

        var cam = scene.CreateObject("Cameraobj");
        cam.Position = new Vector3(6.5f, 3.2f, 9.5f);
        cam.LookAt(new Vector3(0, 1.3f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        var stage = scene.CreateObject("Showroom");
        Environment.Solid(stage, "Ground", MeshBuilder.UnitBox, Environment.Grass, new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        Environment.Solid(stage, "Stage", MeshBuilder.UnitCylinder, Environment.Stage, new Vector3(0, 0.1f, 0), new Vector3(11, 0.2f, 11));
        Environment.Solid(stage, "StageRing", MeshBuilder.UnitCylinder, Environment.StageRing, new Vector3(0, 0.05f, 0), new Vector3(11.6f, 0.1f, 11.6f));
        Environment.TreeRing(stage, Vector3.Zero, 30f, 18);

        var spawn = scene.CreateObject("SpawnObject");
        // Matches the top of the stage: centre 0.1 plus half its 0.2 height gives 0.2. The bus is
        // created under this object and takes its position and its turn of -35 degrees from it.
        spawn.Position = new Vector3(0, 0.2f, 0);
        spawn.EulerAngles = new Vector3(0, -35, 0);
        var bus = scene.CreateObject("ShowroomBus", spawn);
        var look = new BusLook("City", 11f, 2.5f, 2.9f, new Color(0.95f, 0.95f, 0.95f));
        BusModel.Build(bus, look, new Material("Paint", new Color(1f, 0.75f, 0.1f), ShaderKind.Paint));
        // Uses the same look as the body, so the wheels follow if the bus's dimensions change.
        var wheels = BusModel.WheelPositions(look);
        for (var i = 0; i < wheels.Length; i++)
        {
            BusModel.Wheel(bus, "Wheel" + i, wheels[i]);
        }

        var sounds = scene.CreateObject("Sounds");
        SoundSource Sound(string name, SoundClip clip, bool loop)
        {
            var s = scene.CreateObject(name, sounds).AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = loop;
            // The loop flag also decides autostart: the music begins by itself, while the two
            // button sounds wait for the manager to play them.
            s.PlayOnStart = loop;
            return s;
        }

        var music = Sound("BackGroundMusic", SoundSynth.MenuMusic, true);
        var click = Sound("ButtonClickSound", SoundSynth.Click, false);
        var back = Sound("ButtonBackSound", SoundSynth.Back, false);

        // Must exist before the panels are built, because they write to its fields and bind its
        // methods. It skips references that are null, so a forgotten assignment shows up as a
        // missing effect, not an error.
        var manager = scene.CreateObject("MainMenuManager").AddComponent<MainMenuManager>();
        manager.SpawnObject = spawn;
        manager.Player = bus;
        manager.BackGroundMusic = music;
        manager.ButtonClickSound = click;
        manager.ButtonBackSound = back;
        manager.SoundOn = Sprite.SoundOn;
        manager.SoundOff = Sprite.SoundOff;

        var canvas = UiKit.Canvas(scene, "Canvas");
        BuildTopBar(canvas.Owner, manager);
        BuildMainPanel(canvas.Owner, manager);
        manager.LoadingPanel = UiKit.LoadingPanel(canvas.Owner).Owner;
        // Hidden only until the manager starts, which shows it again for TimetoWait seconds.
        manager.LoadingPanel.SetActive(false);
    }

    private static void BuildTopBar(SceneObject canvas, MainMenuManager manager)
    {
        var bar = UiKit.Panel(canvas, "upperPanel", new Color(0.05f, 0.07f, 0.12f, 0.75f));
        bar.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -84), Vector2.Zero);
        var title = UiKit.Label(bar.Owner, "Title", "ROLLWAY", 48f, UiKit.Accent, TextAlign.Left);
        title.Bold = true;
        title.Place(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(28, 0), Vector2.Zero);

        var coins = UiKit.Panel(bar.Owner, "Coins", new Color(0, 0, 0, 0.45f), 24f);
        // Spans 420 to 130 in from the right edge, so 290 wide and 56 high; the last 130 are left
        // for the sound button.
        coins.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-420, -28), new Vector2(-130, 28));
        UiKit.Icon(coins.Owner, "CoinIcon", Sprite.Coin, new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(30, 0));
        // The "0" is a placeholder that UpdatePoints replaces with the stored coins at scene
        // start.
        var total = UiKit.Label(coins.Owner, "TotalCoins", "0", 36f, UiKit.Text, TextAlign.Left);
        total.Bold = true;
        total.Place(Vector2.Zero, Vector2.One, new Vector2(64, 0), new Vector2(-12, 0));
        manager.TotalCoins = total;

        var sound = UiKit.IconButton(bar.Owner, "SoundButton", Sprite.SoundOn, null, new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-70, 0));
        sound.OnClick.AddListener(manager.playButtonSound);
        sound.OnClick.AddListener(manager.ControlSound);
        // Relies on the button having a child named "Icon"; without it this line throws.
        // ApplySound later swaps the sprite to match the saved setting.
        manager.soundIMG = sound.Owner.FindChild("Icon")!.GetComponent<Image>();
    }

    private static void BuildMainPanel(SceneObject canvas, MainMenuManager manager)
    {
        var panel = UiKit.Group(canvas, "MainMenuPanel");
        manager.MainMenuPanel = panel.Owner;

        var column = UiKit.Panel(panel.Owner, "Modes", UiKit.PanelColor, 24f);
        column.Outline = UiKit.PanelEdge;
        column.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, -230), new Vector2(420, 200));
        var heading = UiKit.Label(column.Owner, "Heading", "CHOOSE A MODE", 34f, UiKit.Accent);
        heading.Bold = true;
        heading.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -70), new Vector2(0, -12));

        // The y argument is the button's top edge, measured from the top of the column. Buttons
        // are 86 high and the callers step by 106, which leaves gaps of 20: the first covers -90
        // to -176 and the second starts at -196.
        void ModeButton(string name, string caption, Color color, float y, Action load)
        {
            var b = UiKit.Button(column.Owner, name, caption, null, color, Sprite.Play, 34f);
            b.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(28, y - 86), new Vector2(-28, y));
            b.OnClick.AddListener(manager.playButtonSound);
            b.OnClick.AddListener(() =>
            {
                // Resets the level before load runs, so the 0 is stored well ahead of the scene
                // change, which the manager delays by a second.
                manager.Owner.Engine.Preferences.SetInt(PreferenceKeys.CurrentLevel, 0);
                load();
            });
        }

        ModeButton("StuntButton", "STUNT", UiKit.AccentDark, -90, manager.LoadScene);
        ModeButton("RaceButton", "RACE", new Color(0.16f, 0.5f, 0.9f), -196, manager.LoadRacingScene);
        ModeButton("DerbyButton", "DERBY", new Color(0.8f, 0.2f, 0.2f), -302, manager.LoadDerbygScene);

        // Steering check marks (the settings panel shows them).
        var settings = UiKit.Group(panel.Owner, "SteeringChecks");
        settings.Owner.SetActive(false);
        // The three marks share one spot because ShowCheck leaves only the chosen one active. It
        // compares object references, so each field needs its own object.
        manager.ButtonCheck = UiKit.Icon(settings.Owner, "ButtonCheck", Sprite.Check, new Vector2(0.5f, 0.5f), new Vector2(40, 40)).Owner;
        manager.SteeringCheck = UiKit.Icon(settings.Owner, "SteeringCheck", Sprite.Check, new Vector2(0.5f, 0.5f), new Vector2(40, 40)).Owner;
        manager.TiltCheck = UiKit.Icon(settings.Owner, "TiltCheck", Sprite.Check, new Vector2(0.5f, 0.5f), new Vector2(40, 40)).Owner;
    }
}
