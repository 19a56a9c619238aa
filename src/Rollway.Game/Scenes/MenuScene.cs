/*
 * Builds the main menu in code: a 3D showroom stage, the sounds, a canvas of panels and dialogues,
 * and the wiring between them. Build creates a MainMenuManager and passes it to each step; the
 * steps store the objects they make in its fields and hook its methods to the buttons. Later steps
 * read fields and look up child names that earlier ones set, so the order of the calls matters.
 * Panels switch by closing one and opening the next: main panel, showroom, mode choice, then a
 * level list whose buttons load a scene.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Records;
using Rollway.Game.Menu;
using Rollway.Game.Race;
using Rollway.Game.Rewards;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>
/// The main menu: a lit showroom stage with the bus on show and an orbiting camera, behind the menu's
/// panels: the main panel, the showroom, the mode choice, the three level lists, the settings, the purchase
/// guidance's overlay, the prompts and the loading panel. The rewarded-video broker starts here.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Each mode colour is used twice, on the mode's card in BuildModePanel and on its level
    /// buttons in BuildLevelLists, so a change here keeps the two in step.
    /// </summary>
    private static readonly Color StuntColor = new(0.93f, 0.5f, 0.08f);
    private static readonly Color RaceColor = new(0.16f, 0.5f, 0.9f);
    private static readonly Color DerbyColor = new(0.82f, 0.2f, 0.22f);
    /// <summary>
    /// Marks what the guidance points at: the highlighter frames and the overlay's tip. The "new
    /// bus" banner borrows it for its outline and star.
    /// </summary>
    private static readonly Color HighlightColor = new(1f, 0.85f, 0.2f);

    /// <summary>
    /// The stage comes first because the drag relay needs the camera rig. The main panel precedes
    /// the showroom, the showroom precedes the mode choice and the mode choice precedes the level
    /// lists, since each back button takes its target panel at once. The settings follow the top
    /// bar and the main panel, whose buttons they look up by path.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = scene.CreateObject("MainMenuManager").AddComponent<MainMenuManager>();
        BuildStage(scene, manager);
        BuildSounds(scene, manager);
        // The panels are built from the manager's data. BuildShowroom walks manager.Colors once
        // while building, so colours that arrive later would get no swatch.
        FillCatalog(manager);
        scene.CreateObject("LocalNotifications").AddComponent<LocalNotficationAndroidNew>();

        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        // The drag area fills the canvas and is created before the panels. Its relay passes
        // pointer events to the RotateCamera, which sits on the camera's parent (the rig) and not
        // on the camera itself.
        var drag = UiKit.Group(canvas, "DragArea");
        var relay = drag.Owner.AddComponent<PointerRelay>();
        relay.Fill();
        relay.Targets.Add(manager.Cameraobj!.Parent!.RequireComponent<RotateCamera>());

        BuildTopBar(canvas, manager);
        BuildMainPanel(canvas, manager);
        BuildShowroom(canvas, manager);
        BuildModePanel(canvas, manager);
        BuildLevelLists(canvas, manager);
        var settings = BuildSettings(canvas, manager);
        BuildPopups(canvas, manager);
        // Finds the component added near the start of Build. The index 0 would throw if that line
        // were removed or moved below this one.
        var notifications = scene.FindAll<LocalNotficationAndroidNew>(includeInactive: true)[0];
        BuildExitPanel(canvas, manager, notifications);
        BuildOptionPages(canvas, manager, settings);
        // Created after the panels and dialogues, so it comes later than them under the canvas.
        manager.LoadingPanel = BuildLoadingPanel(canvas);

        // Order matters: the top bar's exit button takes the first active panel in this list. The
        // settings open over another panel without closing it, so they stand first; with both the
        // settings and the main panel showing, the settings are the ones found. The fields must be
        // filled by now, as the list stores the panels themselves.
        manager.EscapePanels =
        [
            settings, manager.carSelectionPAnel!, manager.selectmodePanel!, manager.PanelLevelSelection!,
            manager.RaceLevelSelectionPanel!, canvas.FindChild("DerbyLevelSelectionPanel")!, manager.MainMenuPanel!,
        ];

        manager.Broker = AdsBroker.Build(scene);
    }

    /// <summary>The settings, remapping and controls pages over the menu, opened from the settings dialog.</summary>
    private static void BuildOptionPages(SceneObject canvas, MainMenuManager manager, SceneObject settings)
    {
        // The same click sound serves the pages' own buttons. OptionsOpen receives the pages'
        // AnyOpen, which lets the manager find out whether one of them is showing.
        var pages = OptionsUi.Build(canvas, manager.playButtonSound);
        manager.OptionsOpen = pages.AnyOpen;
        var box = settings.FindChild("Box")!;
        // The settings dialogue closes before the page shows, so the two are not open together.
        // The buttons were created in BuildSettings without handlers, and both names must match
        // the ones used there.
        Wire(box.FindChild("MoreSettingsButton")!.RequireComponent<Button>(), manager.playButtonSound, Close(settings), () => pages.Show(pages.Settings));
        Wire(box.FindChild("HelpButton")!.RequireComponent<Button>(), manager.playButtonSound, Close(settings), () => pages.Show(pages.Help));
    }

    // ---- the stage -------------------------------------------------------------------------------

    private static readonly Material BackWall = new("Showroom wall", new Color(0.58f, 0.6f, 0.68f)) { Gloss = 0.3f };
    /// <summary>
    /// The stage's materials are static and shared by every menu scene built in this process, so
    /// changing one at run time would outlast the scene.
    /// </summary>
    private static readonly Material Floor = new("Showroom floor", new Color(0.3f, 0.32f, 0.38f)) { Texture = TextureKind.Grid, TextureScale = new Vector2(0.25f), Gloss = 0.3f };
    private static readonly Material LampGlow = new("Lamp", new Color(1f, 0.93f, 0.75f), ShaderKind.Glow);
    private static readonly Material StripGlow = new("Light strip", new Color(0.25f, 0.6f, 1f), ShaderKind.Glow);

    /// <summary>
    /// The hole's half-width is given as a fraction of the mesh's final scale. BuildStage scales
    /// this mesh by 400, so 30 / 400 leaves a half-width of 30, exactly the edge of the 60-wide
    /// forecourt. Change the scale and the fraction together, or a gap or an overlap appears. Each
    /// mesh is built at first use and then kept.
    /// </summary>
    private static readonly Lazy<Mesh> GroundMesh = new(() => new MeshBuilder().SquareWithHole(30f / 400f, roundHole: false).Build("showroom-ground"));
    /// <summary>
    /// Scaled by 60, the round hole has a radius of 11.6. The stage's radius is 12, so the
    /// forecourt runs 0.4 under its edge and no slit shows between them.
    /// </summary>
    private static readonly Lazy<Mesh> ForecourtMesh = new(() => new MeshBuilder().SquareWithHole(11.6f / 60f, roundHole: true, 56).Build("showroom-forecourt"));
    /// <summary>
    /// Scaled by 24.6, the ring's inner radius is 12, where the stage ends, and its outer radius is
    /// 12.3, which leaves a rim 0.3 wide.
    /// </summary>
    private static readonly Lazy<Mesh> StageRimMesh = new(() => new MeshBuilder().Ring(12f / 24.6f).Build("showroom-stage-rim"));

    private static void BuildStage(Scene scene, MainMenuManager manager)
    {
        scene.Render.Skybox = SceneryKit.Skies[1];
        scene.Render.Ambient = new Color(0.5f, 0.5f, 0.58f);
        scene.Render.FogColor = new Color(0.9f, 0.68f, 0.5f);
        // The back wall stands 32 from the middle and the tree ring at 42, so fog from 60 to 260
        // falls mainly on the open grass beyond, whose sides lie 200 out.
        scene.Render.FogStart = 60f;
        scene.Render.FogEnd = 260f;

        // The showroom's shadows cost a software renderer a fifth of its frame for a bus that stands still.
        scene.Render.ShadowsOnSoftwareRendering = false;
        SceneryKit.Sun(scene, new Vector3(40, 150, 0), new Color(1f, 0.9f, 0.78f), 1.15f);

        var stage = scene.CreateObject("Showroom");
        // The grass, the forecourt and the stage's lit rim each stop where the next one starts (the forecourt
        // just under the stage's edge), so the floor's pixels are worked out about once: a software renderer
        // pays for every surface hidden under another too.
        SceneryKit.Solid(stage, "Ground", GroundMesh.Value, SceneryKit.Grass, Vector3.Zero, new Vector3(400, 1, 400));
        // Raised by 0.005 so that it does not lie in the same plane as the grass.
        SceneryKit.Solid(stage, "Forecourt", ForecourtMesh.Value, Floor, new Vector3(0, 0.005f, 0), new Vector3(60, 1, 60));
        // The rim is centred at 0.06 and 0.12 high, so its top is at 0.12; the stage's top is at
        // 0.2 and stands a little above it.
        SceneryKit.Solid(stage, "StageRing", StageRimMesh.Value, SceneryKit.StageRing, new Vector3(0, 0.06f, 0), new Vector3(24.6f, 0.12f, 24.6f));
        SceneryKit.Solid(stage, "Stage", MeshBuilder.UnitCylinder, SceneryKit.Stage, new Vector3(0, 0.1f, 0), new Vector3(24, 0.2f, 24));

        // A curved back wall with light strips and lamps, so the stage reads as a showroom behind the bus.
        for (var i = 0; i < 9; i++)
        {
            // Nine segments at 15 degree steps run from 150 to 270 degrees. At radius 32
            // neighbouring centres are about 8.35 apart, so the 8.6 wide walls overlap slightly
            // and the curve has no gaps.
            var a = (150f + (i * 15f)) * MathX.Deg2Rad;
            var p = new Vector3(MathF.Sin(a) * 32f, 3f, MathF.Cos(a) * 32f);
            // A segment placed at angle a has to turn by a + 180 degrees to face the middle of the
            // stage.
            var rot = MathX.FromEuler(0, (a * MathX.Rad2Deg) + 180f, 0);
            SceneryKit.Solid(stage, "Wall" + i, MeshBuilder.UnitBox, BackWall, p, new Vector3(8.6f, 6f, 0.5f), rot);
            // The offset is turned with the wall. The wall is 0.5 deep, so its face is at 0.25 and
            // the 0.1 deep strip, centred at 0.3, sits on it; its height is 3 + 2.2 = 5.2.
            SceneryKit.Solid(stage, "Strip" + i, MeshBuilder.UnitBox, StripGlow, p + Vector3.Transform(new Vector3(0, 2.2f, 0.3f), rot), new Vector3(8.2f, 0.18f, 0.1f), rot);
            // The wall's top is at 6, and a lamp 0.9 across centred at 3 + 3.4 = 6.4 appears to
            // rest on it. The offset is straight up, so it needs no turning.
            SceneryKit.Solid(stage, "Lamp" + i, MeshBuilder.UnitSphere, LampGlow, p + new Vector3(0, 3.4f, 0), new Vector3(0.9f));
        }

        SceneryKit.TreeRing(stage, Vector3.Zero, 42f, 22);

        var spawn = scene.CreateObject("SpawnObject");
        // The height equals the top of the stage, so a bus placed here stands on it. Raising the
        // stage means raising this too.
        spawn.Position = new Vector3(0, 0.2f, 0);
        spawn.EulerAngles = new Vector3(0, -35, 0);
        manager.SpawnObject = spawn;

        // The camera rides on a rig that orbits the middle of the stage; the camera itself sits on the rig's
        // line of sight, nearer or farther for each bus.
        var focus = scene.CreateObject("ShowroomFocus");
        focus.Position = new Vector3(0, 1.7f, 0);
        var rig = scene.CreateObject("CameraRig");
        rig.EulerAngles = new Vector3(0, 185, 0);
        rig.AddComponent<RotateCamera>(r =>
        {
            r.target = focus;
            // The rig stays at the focus point and only turns; the camera's distance comes from
            // its local position below.
            r.distance = 0f;
            r.rotationSpeed = 0.25f;
            r.yMinLimit = -8f;
            r.yMaxLimit = 45f;
            r.EnableTouch = true;
        });
        var cam = scene.CreateObject("Cameraobj", rig);
        // Starts at the first bus's camera place. ShowroomCameraPlaces in FillCatalog gives the
        // manager the places for all the buses.
        cam.LocalPosition = BusCatalog.Get(0).ShowroomCamera;
        // The camera looks back along the line it is placed on, towards the rig. Moving it nearer
        // or farther on that line needs no new rotation.
        cam.LocalRotation = MathX.LookRotation(-BusCatalog.CameraLine, Vector3.UnitY);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.Far = 600f;
        // Reads the field of view back from the camera, so it must follow the assignment above;
        // otherwise the framing would work from another angle than the one set here.
        cam.AddComponent<ShowroomFraming>().FieldOfView = camera.FieldOfView;
        manager.Cameraobj = cam;
    }

    private static void BuildSounds(Scene scene, MainMenuManager manager)
    {
        var sounds = scene.CreateObject("Sounds");
        SoundSource Sound(string name, SoundClip clip, bool loop)
        {
            var s = scene.CreateObject(name, sounds).AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = loop;
            // A looping source starts with the scene; the click and back sounds wait until they
            // are played.
            s.PlayOnStart = loop;
            return s;
        }

        manager.BackGroundMusic = Sound("BackGroundMusic", SoundSynth.MenuMusic, true);
        manager.ButtonClickSound = Sound("ButtonClickSound", SoundSynth.Click, false);
        manager.ButtonBackSound = Sound("ButtonBackSound", SoundSynth.Back, false);
        sounds.AddComponent<SoundCues>(); // the music ducks while a rewarded video shows
        manager.SoundOn = Sprite.SoundOn;
        manager.SoundOff = Sprite.SoundOff;
    }

    /// <summary>
    /// Prices, camera places and paints are taken from BusCatalog.Buses in the same order, so one
    /// bus index fits all three lists. PlayerVehicles comes from a list of its own and must keep
    /// that order too. The spreads make new lists, but the materials in them are the catalog's own
    /// objects.
    /// </summary>
    private static void FillCatalog(MainMenuManager manager)
    {
        manager.Settings = new MenuSettings
        {
            WipePreferences = false,
            LoadingSeconds = 1,
            BusPrices = [.. BusCatalog.Buses.Select(b => b.Price)],
            PaintColors = [.. BusCatalog.PaintColors],
            ShowroomCameraPlaces = [.. BusCatalog.Buses.Select(b => b.ShowroomCamera)],
        };
        manager.PlayerVehicles = [.. BusCatalog.ShowroomTemplates];
        manager.CarsMAterial = [.. BusCatalog.Buses.Select(b => b.Paint)];
        manager.currentLevel = CurrentLevelSprite;
    }

    /// <summary>The look of the newest unlocked level button.</summary>
    public static Sprite CurrentLevelSprite => Sprite.Star;

    // ---- helpers ---------------------------------------------------------------------------------

    private static Action Open(SceneObject panel) => () => MainMenuManager.ActivatePanel(panel);

    /// <summary>
    /// The panel is taken when the button is wired, so it must exist by then. Handlers for panels
    /// built later use a lambda that reads the manager's field at the click.
    /// </summary>
    private static Action Close(SceneObject panel) => () => MainMenuManager.DeactivatePanel(panel);

    /// <summary>
    /// Handlers are added in the order given, and callers rely on that by listing the sound first,
    /// then closing, then opening. It returns the same button so that calls can be chained.
    /// </summary>
    private static Button Wire(Button b, params Action[] handlers)
    {
        foreach (var h in handlers)
        {
            b.OnClick.AddListener(h);
        }

        return b;
    }

    /// <summary>
    /// The pill reaches from 94 to 150 pixels below the top edge, which keeps it 10 pixels clear of
    /// the 84 pixel top bar.
    /// </summary>
    private static Label Header(SceneObject parent, string text)
    {
        var pill = UiKit.Panel(parent, "HeaderBox", new Color(0.05f, 0.07f, 0.12f, 0.7f), 24f);
        pill.BlocksPointer = false;
        pill.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-260, -150), new Vector2(260, -94));
        var l = UiKit.Label(pill.Owner, "Header", text, 36f, UiKit.Text);
        l.Bold = true;
        return l;
    }

    private static Button BackButton(SceneObject parent, MainMenuManager manager, SceneObject from, SceneObject to)
    {
        // The centre, 122 pixels from the top, is also the middle of the header pill, so the two
        // line up.
        var b = UiKit.IconButton(parent, "BackButton", Sprite.ArrowLeft, null, new Vector2(0, 1), new Vector2(64, 64), new Vector2(60, -122));
        // Both panels are captured now, so the panel to return to has to be built before the one
        // that holds this button.
        return Wire(b, manager.playButtonBackSound, Close(from), Open(to));
    }

    /// <summary>A blinking frame with a pointing hand over a button, shown by the guidance.</summary>
    private static SceneObject Highlighter(SceneObject button, string name)
    {
        var frame = UiKit.Panel(button, name, HighlightColor.WithAlpha(0.28f), 20f);
        frame.Outline = HighlightColor;
        // The frame lies over the button it marks, so it must let clicks through or the
        // highlighted button could not be pressed.
        frame.BlocksPointer = false;
        // The negative margin makes the frame reach 8 pixels beyond the button on each side.
        frame.Fill(-8f);
        frame.Owner.AddComponent<AnimationController>(a =>
        {
            a.Motions.Add(new Motion("on", MotionKind.Blink, 1.4f, 0.8f, WhenFalse: true));
            a.Motions.Add(new Motion("on", MotionKind.Pulse, 1.4f, 0.06f, WhenFalse: true));
        });
        var hand = UiKit.Icon(frame.Owner, "Hand", Sprite.Hand, new Vector2(0.96f, 0.86f), new Vector2(64, 64), Vector2.Zero, UiKit.Text);
        hand.PreserveAspect = true;
        // Starts hidden; the manager receives the returned object and the guidance shows it.
        frame.Owner.SetActive(false);
        return frame.Owner;
    }

    /// <summary>A dialogue whose box hides what is behind it (the first start shows two dialogues at once).</summary>
    private static Image Dialog(SceneObject parent, string name, Vector2 size, string title)
    {
        var dim = UiKit.Dialog(parent, name, size, title);
        var box = dim.Owner.FindChild("Box")!.RequireComponent<Image>();
        box.Color = box.Color.WithAlpha(1f);
        return dim;
    }

    private static Image Card(SceneObject parent, string name)
    {
        var card = UiKit.Panel(parent, name, UiKit.PanelColor, 22f);
        card.Outline = UiKit.PanelEdge.WithAlpha(0.5f);
        return card;
    }

    // ---- top bar ---------------------------------------------------------------------------------

    private static void BuildTopBar(SceneObject canvas, MainMenuManager manager)
    {
        var bar = UiKit.Panel(canvas, "upperPanel", new Color(0.05f, 0.07f, 0.12f, 0.82f));
        // Stretches over the full width and hangs 84 pixels down from the top edge. The headers of
        // the other panels are placed to clear this height.
        bar.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -84), Vector2.Zero);
        manager.upperPanel = bar.Owner;
        UiKit.Icon(bar.Owner, "Logo", Sprite.Bus, new Vector2(0, 0.5f), new Vector2(64, 40), new Vector2(52, 0), UiKit.Accent).PreserveAspect = true;
        var title = UiKit.Label(bar.Owner, "Title", "ROLLWAY", 46f, UiKit.Accent, TextAlign.Left);
        title.Bold = true;
        title.Place(new Vector2(0, 0), new Vector2(0.4f, 1), new Vector2(96, 0), Vector2.Zero);

        var coins = UiKit.Panel(bar.Owner, "Coins", new Color(0, 0, 0, 0.5f), 26f);
        coins.Outline = UiKit.PanelEdge.WithAlpha(0.6f);
        // Measured from the right edge, the pill ends at 170, the settings button covers 150 to 90
        // and the exit button 78 to 18. Widening one of them means shifting its neighbours.
        coins.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-470, -28), new Vector2(-170, 28));
        UiKit.Icon(coins.Owner, "CoinIcon", Sprite.Coin, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(30, 0));
        var total = UiKit.Label(coins.Owner, "TotalCoins", "0", 34f, UiKit.Text, TextAlign.Left);
        total.Bold = true;
        total.Place(Vector2.Zero, Vector2.One, new Vector2(62, 0), new Vector2(-60, 0));
        manager.TotalCoins = total;
        var more = UiKit.IconButton(coins.Owner, "GetCoinsButton", Sprite.Video, null, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-30, 0), UiKit.Good);
        Wire(more, manager.playButtonSound, manager.get200Coins);

        var settings = UiKit.IconButton(bar.Owner, "SettingsButton", Sprite.Settings, null, new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-120, 0));
        // Only the sound is wired here, because the settings dialogue does not exist yet.
        // BuildSettings finds this button by the path "upperPanel/SettingsButton" and adds the
        // opening, so the names must stay.
        settings.OnClick.AddListener(manager.playButtonSound);
        var exit = UiKit.IconButton(bar.Owner, "ExitButton", Sprite.Close, null, new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-48, 0), UiKit.Bad.WithAlpha(0.9f));
        // Everything is read at the click, since EscapePanels and MainMenuPanel are both set after
        // this runs. The panel found is passed along as the one the player is leaving; with none
        // of the listed panels active, the main panel stands in.
        Wire(exit, manager.playButtonBackSound, () => manager.ExitBtnClick(manager.EscapePanels.Find(p => p.ActiveSelf) ?? manager.MainMenuPanel));
    }

    // ---- main panel ------------------------------------------------------------------------------

    private static void BuildMainPanel(SceneObject canvas, MainMenuManager manager)
    {
        var panel = UiKit.Group(canvas, "MainMenuPanel").Owner;
        manager.MainMenuPanel = panel;

        var card = Card(panel, "MenuCard");
        card.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, -250), new Vector2(420, 230));
        var heading = UiKit.Label(card.Owner, "Heading", "LET'S ROLL", 40f, UiKit.Accent);
        heading.Bold = true;
        heading.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -74), new Vector2(0, -14));
        var sub = UiKit.Label(card.Owner, "Subheading", "Pick a bus, pick a road.", 24f, UiKit.TextDim);
        sub.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(0, -72));

        // The top is an offset from the card's upper edge and a button is 90 high. Tops of -130,
        // -240 and -350 therefore leave gaps of 20 and end at 440 of the card's 480 pixels.
        Button Big(string name, string caption, Color color, Sprite icon, float top)
        {
            var b = UiKit.Button(card.Owner, name, caption, null, color, icon, 36f);
            b.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(30, top - 90), new Vector2(-30, top));
            return b;
        }

        var play = Big("PlayButton", "PLAY", UiKit.Good, Sprite.Play, -130);
        // The showroom is built after this panel, so its field is still null here. The lambda
        // reads it at the click, where Open would capture the null.
        Wire(play, manager.playButtonSound, Close(panel), () => manager.carSelectionPAnel!.SetActive(true));
        var settings = Big("SettingsButton", "SETTINGS", UiKit.Sky, Sprite.Settings, -240);
        // As in the top bar, the opening is added by BuildSettings, through the path
        // "MainMenuPanel/MenuCard/SettingsButton".
        settings.OnClick.AddListener(manager.playButtonSound);
        var exit = Big("ExitButton", "EXIT", UiKit.Bad, Sprite.Close, -350);
        Wire(exit, manager.playButtonBackSound, () => manager.ExitBtnClick(panel));

        var hint = UiKit.Panel(panel, "DragHint", new Color(0, 0, 0, 0.4f), 18f);
        // Lets a drag that starts on the hint reach the drag area behind it.
        hint.BlocksPointer = false;
        hint.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-330, 24), new Vector2(-24, 72));
        UiKit.Icon(hint.Owner, "Hand", Sprite.Hand, new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(30, 0), UiKit.TextDim);
        var hintText = UiKit.Label(hint.Owner, "Text", "Drag to look around", 24f, UiKit.TextDim, TextAlign.Left);
        hintText.Place(Vector2.Zero, Vector2.One, new Vector2(58, 0), new Vector2(-10, 0));
    }

    // ---- showroom --------------------------------------------------------------------------------

    private static void BuildShowroom(SceneObject canvas, MainMenuManager manager)
    {
        var panel = UiKit.Group(canvas, "carSelectionPAnel").Owner;
        manager.carSelectionPAnel = panel;
        Header(panel, "CHOOSE YOUR BUS");
        BackButton(panel, manager, panel, manager.MainMenuPanel!);

        // The card about the bus on show.
        var card = Card(panel, "BusCard");
        card.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, -200), new Vector2(370, 200));
        // The component gets the menu and the labels and bars made below, so the card's texts can
        // follow the bus on show.
        var info = card.Owner.AddComponent<ShowroomInfo>();
        info.Menu = manager;
        var index = UiKit.Label(card.Owner, "Index", "BUS 1 / 7", 20f, UiKit.TextDim, TextAlign.Left);
        index.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -44), new Vector2(-24, -14));
        info.IndexLabel = index;
        var old = UiKit.Panel(card.Owner, "OldBadge", new Color(0.55f, 0.4f, 0.25f, 0.95f), 12f);
        old.BlocksPointer = false;
        old.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-130, -46), new Vector2(-20, -14));
        var oldText = UiKit.Label(old.Owner, "Text", "VINTAGE", 18f, UiKit.Text);
        oldText.Bold = true;
        info.OldBadge = old.Owner;
        var name = UiKit.Label(card.Owner, "Name", "", 36f, UiKit.Accent, TextAlign.Left);
        name.Bold = true;
        name.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -96), new Vector2(-24, -46));
        info.NameLabel = name;
        var tagline = UiKit.Label(card.Owner, "Tagline", "", 21f, UiKit.TextDim, TextAlign.TopLeft);
        tagline.WordWrap = true;
        tagline.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, -170), new Vector2(-24, -102));
        info.TaglineLabel = tagline;

        (Image Bar, Label Value) Stat(string caption, float top, Color color)
        {
            // The caption and the value share one rectangle, aligned left and right, and the track
            // lies 28 to 42 pixels below the row's top. Rows are 60 apart, so the last one,
            // starting at -310, ends at -352 in a card 400 high.
            var l = UiKit.Label(card.Owner, caption + "Caption", caption, 18f, UiKit.TextDim, TextAlign.Left);
            l.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, top - 24), new Vector2(-24, top));
            var v = UiKit.Label(card.Owner, caption + "Value", "", 18f, UiKit.Text, TextAlign.Right);
            v.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, top - 24), new Vector2(-24, top));
            var track = UiKit.Panel(card.Owner, caption + "Track", new Color(1, 1, 1, 0.12f), 6f);
            track.BlocksPointer = false;
            track.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, top - 42), new Vector2(-24, top - 28));
            var bar = UiKit.Panel(track.Owner, "Bar", color, 6f);
            bar.BlocksPointer = false;
            // With a horizontal fill, a figure can be shown as a share of the track without
            // resizing the bar.
            bar.FillMethod = FillMethod.Horizontal;
            return (bar, v);
        }

        (info.SpeedBar, info.SpeedValue) = Stat("TOP SPEED", -190, UiKit.Good);
        (info.EngineBar, info.EngineValue) = Stat("ENGINE", -250, UiKit.Accent);
        (info.WeightBar, info.WeightValue) = Stat("WEIGHT", -310, UiKit.Sky);

        // Paint.
        var paint = Card(panel, "PaintCard");
        paint.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, -230), new Vector2(-24, 230));
        var paintTitle = UiKit.Label(paint.Owner, "Title", "PAINT", 20f, UiKit.TextDim);
        paintTitle.Bold = true;
        paintTitle.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(0, -8));
        for (var i = 0; i < manager.Colors.Count; i++)
        {
            // The lambda needs a copy of its own. A for loop has one variable for all its rounds,
            // so without the copy each swatch would pass the final count to ChangeColor.
            var colorIndex = i;
            // Swatches touch each other at 50 pixel steps from -72. The card is 460 high, so eight
            // fit, the last ending at -72 - 350 - 25 = -447; a ninth would run out of it.
            var swatch = UiKit.IconButton(paint.Owner, "Color" + i, Sprite.Circle, null, new Vector2(0.5f, 1), new Vector2(50, 50), new Vector2(0, -72 - (i * 50)), new Color(1, 1, 1, 0.9f));
            // The button behind stays nearly white and only its circle takes the paint colour, so
            // dark paints keep a light border.
            swatch.Owner.FindChild("Icon")!.GetComponent<Image>()!.Color = manager.Colors[i];
            Wire(swatch, manager.playButtonSound, () => manager.ChangeColor(colorIndex));
        }

        // The bottom panel: browsing, buying and going on. The guidance's overlay starts here.
        var bottom = UiKit.Group(panel, "bottompanel").Owner;
        manager.bottompanel = bottom;
        var strip = UiKit.Panel(bottom, "Bar", new Color(0.05f, 0.07f, 0.12f, 0.82f));
        strip.Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 110));

        var coins = UiKit.Button(bottom, "FreeCoinsButton", "FREE COINS", null, new Color(0.2f, 0.6f, 0.35f), Sprite.Video, 24f);
        coins.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 22), new Vector2(270, 88));
        Wire(coins, manager.playButtonSound, manager.rewardADShow);

        // The arrows cover 188 to 272 pixels on either side of the middle, and the centre buttons
        // reach 165, which leaves 23 pixels between them.
        var prev = UiKit.IconButton(bottom, "PreviousButton", Sprite.ArrowLeft, null, new Vector2(0.5f, 0), new Vector2(84, 84), new Vector2(-230, 55), UiKit.Ink);
        Wire(prev, manager.playButtonSound, manager.PreviousCar);
        var next = UiKit.IconButton(bottom, "NextCarButton", Sprite.ArrowRight, null, new Vector2(0.5f, 0), new Vector2(84, 84), new Vector2(230, 55), UiKit.Ink);
        Wire(next, manager.playButtonSound, manager.NextCar);

        var locked = UiKit.Panel(bottom, "LockedBtn", new Color(0.6f, 0.12f, 0.14f, 0.95f), 16f);
        locked.BlocksPointer = false;
        // The badge covers heights 119 to 165, just above the 110 pixel bar, so it does not hide
        // the buttons.
        locked.At(new Vector2(0.5f, 0), new Vector2(230, 46), new Vector2(0, 142));
        UiKit.Icon(locked.Owner, "Lock", Sprite.Lock, new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(34, 0));
        var lockedText = UiKit.Label(locked.Owner, "Text", "LOCKED", 26f, UiKit.Text);
        lockedText.Bold = true;
        lockedText.Place(Vector2.Zero, Vector2.One, new Vector2(40, 0), Vector2.Zero);
        manager.LockedBtn = locked.Owner;

        var buy = UiKit.Button(bottom, "BuyBTN", "", null, UiKit.AccentDark, null);
        // BUY and SELECT have the same place and size. Both are left active here, so one has to be
        // switched off whenever the other is to be used.
        buy.At(new Vector2(0.5f, 0), new Vector2(330, 84), new Vector2(0, 55));
        var buyText = UiKit.Label(buy.Owner, "Text", "BUY", 34f, UiKit.Text, TextAlign.Left);
        buyText.Bold = true;
        buyText.Place(Vector2.Zero, Vector2.One, new Vector2(26, 0), Vector2.Zero);
        UiKit.Icon(buy.Owner, "CoinIcon", Sprite.Coin, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(136, 0));
        var price = UiKit.Label(buy.Owner, "vehiclePrice", "0", 34f, UiKit.Text, TextAlign.Left);
        price.Bold = true;
        price.Place(Vector2.Zero, Vector2.One, new Vector2(164, 0), new Vector2(-10, 0));
        Wire(buy, manager.playButtonSound, manager.BuyVehicle);
        // Two fields refer to this one object: BuyBTN and buybusBtn. Switching it through either
        // affects both, and a replacement must be assigned to both.
        manager.BuyBTN = buy.Owner;
        manager.buybusBtn = buy.Owner;
        manager.vehiclePrice = price;
        manager.buybusHighlighter = Highlighter(buy.Owner, "buybusHighlighter");

        var select = UiKit.Button(bottom, "PlayBTN", "SELECT", null, UiKit.Good, Sprite.Play, 34f);
        select.At(new Vector2(0.5f, 0), new Vector2(330, 84), new Vector2(0, 55));
        // PlayBTN holds the button component and nextBtn its object. There is no click handler
        // yet: BuildModePanel adds it once the panel it opens exists.
        manager.PlayBTN = select;
        manager.nextBtn = select.Owner;
        manager.NextHighlighter = Highlighter(select.Owner, "NextHighlighter");

        // The guidance's overlay: it covers its parent; the focused button is brought above it.
        var overlay = UiKit.Panel(bottom, "BGpanel", new Color(0.02f, 0.03f, 0.06f, 0.78f));
        var tip = UiKit.Label(overlay.Owner, "Tip", "NEW BUS NEEDED!  PRESS THE GLOWING BUTTON", 30f, HighlightColor);
        tip.Bold = true;
        tip.Place(new Vector2(0, 0.73f), new Vector2(1, 0.8f), Vector2.Zero, Vector2.Zero);
        // Caption gives the tutorial the tip's object, which is a child of the overlay and so
        // disappears with it.
        overlay.Owner.AddComponent(new BusSelectionTutorial { Caption = tip.Owner });
        overlay.Owner.SetActive(false);
        manager.BGpanel = overlay.Owner;

        panel.SetActive(false);
    }

    // ---- mode choice -----------------------------------------------------------------------------

    private static void BuildModePanel(SceneObject canvas, MainMenuManager manager)
    {
        var panel = UiKit.Group(canvas, "selectmodePanel").Owner;
        manager.selectmodePanel = panel;
        Header(panel, "SELECT MODE");
        BackButton(panel, manager, panel, manager.carSelectionPAnel!);
        // Completes the showroom's SELECT button. SelectCar runs before the panels change, so the
        // choice is made while the showroom is still open.
        Wire(manager.PlayBTN!, manager.playButtonSound, manager.SelectCar, Close(manager.carSelectionPAnel!), Open(panel));

        Button Mode(string name, string title, string text, Color color, Sprite icon, float x)
        {
            // Cards are 330 wide and stand 370 apart, which leaves gaps of 40. The Lock function
            // below repeats this position and size, so change both together.
            var b = UiKit.Button(panel, name, "", null, color, null);
            b.At(new Vector2(0.5f, 0.45f), new Vector2(330, 350), new Vector2(x, 0));
            UiKit.Icon(b.Owner, "Icon", icon, new Vector2(0.5f, 0.7f), new Vector2(120, 120), color: UiKit.Text).PreserveAspect = true;
            var t = UiKit.Label(b.Owner, "Title", title, 44f, UiKit.Text);
            t.Bold = true;
            t.Place(new Vector2(0, 0.3f), new Vector2(1, 0.46f), Vector2.Zero, Vector2.Zero);
            var d = UiKit.Label(b.Owner, "Text", text, 22f, UiKit.Text);
            d.WordWrap = true;
            d.Place(new Vector2(0, 0.06f), new Vector2(1, 0.3f), new Vector2(20, 0), new Vector2(-20, 0));
            return b;
        }

        var stunt = Mode("StuntModeButton", "STUNT", "Ramps, loops and jumps against the clock", StuntColor, Sprite.Star, -370);
        var race = Mode("RaceModeButton", "RACE", "Beat the field to the finish line", RaceColor, Sprite.Trophy, 0);
        var derby = Mode("DerbyModeButton", "DERBY", "Ram them all; be the last bus rolling", DerbyColor, Sprite.Heart, 370);
        // Only the stunt card is handed to the manager with a highlighter, as the one mode the
        // guidance points at.
        manager.stuntModeBtn = stunt.Owner;
        manager.StuntHighlighter = Highlighter(stunt.Owner, "StuntHighlighter");

        // Mode locks: the first is lifted at every start; the second, over race and derby, once a late stunt
        // level has been completed.
        // The handler sits on an object of its own that is always active, so the locks are right before the panel first shows.
        var locks = panel.Scene.CreateObject("ModesLocksHandler").AddComponent<ModesLocksHandler>();

        // A click on a locked card says once more, for a moment, what opens it.
        var opensAfter = (LevelFrameMode.Stunt.OpensModesFromLevel ?? 0) + 1;
        var refusal = UiKit.Panel(panel, "LockedModeHint", new Color(0.6f, 0.12f, 0.14f, 0.95f), 18f);
        refusal.BlocksPointer = false;
        refusal.At(new Vector2(0.5f, 0.09f), new Vector2(620, 64));
        // The number shown is one more than the level index in the mode's settings: an index of 7
        // reads as level 8, the same as on that level's button. Without an index it reads 1.
        var refusalText = UiKit.Label(refusal.Owner, "Text", $"LOCKED: FINISH STUNT LEVEL {opensAfter} FIRST", 28f, UiKit.Text);
        refusalText.Bold = true;
        refusal.Owner.AddComponent<AutoHide>();
        // Stays hidden until a locked card is clicked; AutoHide then takes it away again.
        refusal.Owner.SetActive(false);

        SceneObject Lock(SceneObject parent, string name, float x, string text)
        {
            // The panel covers its card exactly and still blocks the pointer, so a click on a
            // locked mode does not reach the mode's own button beneath.
            var l = UiKit.Panel(parent, name, new Color(0.03f, 0.04f, 0.08f, 0.95f), 16f);
            l.At(new Vector2(0.5f, 0.45f), new Vector2(330, 350), new Vector2(x, 0));
            UiKit.Icon(l.Owner, "Lock", Sprite.Lock, new Vector2(0.5f, 0.6f), new Vector2(90, 90));
            var t = UiKit.Label(l.Owner, "Text", text, 24f, UiKit.Text);
            t.WordWrap = true;
            t.Place(new Vector2(0, 0.08f), new Vector2(1, 0.3f), new Vector2(20, 0), new Vector2(-20, 0));
            // A lock without a text gets no button, so clicking it neither plays a sound nor shows
            // the hint. That is the case for the stunt card's lock.
            if (text.Length > 0)
            {
                Wire(l.Owner.AddComponent<Button>(), manager.playButtonBackSound, () =>
                {
                    // Switching on an object that is already active changes nothing, so it is
                    // switched off first. A second click while the hint still shows thus starts it
                    // afresh.
                    refusal.Owner.SetActive(false);
                    refusal.Owner.SetActive(true);
                });
            }

            return l.Owner;
        }

        var first = Lock(panel, "ModeLock0", -370, "");
        // The group lets a single switch lift the race and the derby lock together.
        var others = UiKit.Group(panel, "ModeLock1").Owner;
        var hint = $"UNLOCKS AFTER STUNT LEVEL {opensAfter}";
        Lock(others, "RaceLock", 0, hint);
        Lock(others, "DerbyLock", 370, hint);
        // The position counts: entry 0 is the stunt card's lock, entry 1 the group over race and
        // derby.
        locks.modeLocks = [first, others];

        // The level lists are built after this panel, so these handlers read the manager's fields
        // at the click.
        Wire(stunt, manager.playButtonSound, Close(panel), () => manager.PanelLevelSelection!.SetActive(true));
        Wire(race, manager.playButtonSound, Close(panel), () => manager.RaceLevelSelectionPanel!.SetActive(true));
        // The manager has no field for the derby list, so it is found by name at the click. The
        // list starts hidden, so without includeInactive the search would miss it and the click
        // would fail on null.
        Wire(derby, manager.playButtonSound, Close(panel), () => panel.Scene.FindObject("DerbyLevelSelectionPanel", includeInactive: true)!.SetActive(true));
        panel.SetActive(false);
    }

    // ---- level lists -----------------------------------------------------------------------------

    private static void BuildLevelLists(SceneObject canvas, MainMenuManager manager)
    {
        // Setvalues gets the zero-based level before the scene is loaded, so the choice is in
        // place when loading begins. The other two modes keep the same order with their own
        // loading calls.
        var stunt = LevelList(canvas, manager, "PanelLevelSelection", "STUNT LEVELS", ModeLevels.Stunt, 6, StuntColor, true, i => { manager.Setvalues(i); manager.LoadScene(); }, out var stuntButtons, out var stuntLocks);
        // Buttons and slots are matched by position: slot 0 belongs to the button numbered 1. A
        // slot has either a level or the problem that kept its file from being used.
        var stuntSlots = StuntLevelLoader.LoadSlots(canvas.Scene.Engine);
        MarkUnavailable(stuntButtons, stuntSlots.Select(s => s.Problem));
        // A slot without a level passes null, which keeps the later targets in line with their
        // buttons.
        LevelMedals.Add(stunt, GameMode.Stunt, stuntButtons, stuntSlots.Select(s => s.Level?.MedalTargets));
        manager.PanelLevelSelection = stunt;
        manager.LevelBTNs = stuntButtons;
        manager.Locks = stuntLocks;
        // The index counts from zero, so this is the button showing 5, and the one at index 7
        // below shows 8. Both are taken without a check, so ModeLevels.Stunt must be at least 8.
        manager.Level4Btn = stuntButtons[4].Owner;
        manager.Level4Highlighter = Highlighter(stuntButtons[4].Owner, "Level4Highlighter");
        manager.Level7Btn = stuntButtons[7].Owner;
        manager.Levels7Highlighter = Highlighter(stuntButtons[7].Owner, "Levels7Highlighter");

        // The same steps as for stunt, in four columns and with the race loader.
        var race = LevelList(canvas, manager, "RaceLevelSelectionPanel", "RACE LEVELS", ModeLevels.Race, 4, RaceColor, true, i => { manager.Setvalues(i); manager.LoadRacingScene(); }, out var raceButtons, out var raceLocks);
        var raceSlots = RaceLevelLoader.LoadSlots(canvas.Scene.Engine);
        MarkUnavailable(raceButtons, raceSlots.Select(s => s.Problem));
        manager.RaceLevelSelectionPanel = race;
        manager.RaceLevelBTNs = raceButtons;
        manager.RaceLocks = raceLocks;
        LevelMedals.Add(race, GameMode.Race, raceButtons, raceSlots.Select(s => s.Level?.MedalTargets));

        // The menu reads no derby progress: every derby arena is open once the mode is.
        LevelList(canvas, manager, "DerbyLevelSelectionPanel", "DERBY ARENAS", ModeLevels.Derby, 3, DerbyColor, false, i => { manager.Setvalues(i); manager.LoadDerbygScene(); }, out var derbyButtons, out var derbyLocks);
        // The panel that LevelList returned is not stored. BuildModePanel and Build find it by the
        // name "DerbyLevelSelectionPanel", so that name must match in all three places.
        manager.DerbyLevelBTNs = derbyButtons;
        manager.DerbyLocks = derbyLocks;
    }

    /// <summary>Greys out the buttons of levels whose files cannot be used (their lock, if any, stays on top).</summary>
    private static void MarkUnavailable(List<Button> buttons, IEnumerable<LevelFileException?> problems)
    {
        // Counts good slots too, so that it stays the level's index. With problems of null, bad,
        // null, only the second button is marked. Problems beyond the last button are ignored.
        var i = 0;
        foreach (var problem in problems)
        {
            if (problem != null && i < buttons.Count)
            {
                var b = buttons[i];
                // The caption is optional: for a button without one, null is passed along.
                b.Owner.AddComponent(new UnavailableLevel { Message = UnavailableLevel.Describe(problem), Caption = b.Owner.FindChild("Caption")?.GetComponent<Label>() });
            }

            i++;
        }
    }

    /// <summary>
    /// Makes a hidden panel with a grid of level buttons and returns it. In both lists the position
    /// is the zero-based level, which is also what the choose callback receives. The mode panel
    /// must exist, as the back button leads there.
    /// </summary>
    private static SceneObject LevelList(SceneObject canvas, MainMenuManager manager, string name, string title, int count, int columns, Color color, bool gated,
        Action<int> choose, out List<Button> buttons, out List<SceneObject> locks)
    {
        var panel = UiKit.Group(canvas, name).Owner;
        Header(panel, title);
        BackButton(panel, manager, panel, manager.selectmodePanel!);
        buttons = [];
        locks = [];
        // Rounds up, so a last row that is only partly filled still counts: 10 levels in 6 columns
        // give (10 + 5) / 6 = 2 rows. The columns must not be zero.
        var rows = (count + columns - 1) / columns;
        const float w = 150f, h = 130f, gap = 26f;
        // There is one gap fewer than there are columns: six columns take 6 * 150 + 5 * 26 = 1030
        // pixels. The height works the same way.
        var totalW = (columns * w) + ((columns - 1) * gap);
        var totalH = (rows * h) + ((rows - 1) * gap);
        var backdrop = Card(panel, "Backdrop");
        // The card shares its anchor with the buttons and is 60 larger each way, which leaves a
        // margin of 30 around the grid.
        backdrop.At(new Vector2(0.5f, 0.45f), new Vector2(totalW + 60f, totalH + 60f));
        for (var i = 0; i < count; i++)
        {
            // A copy for the click handler; the loop variable itself would have reached count by
            // the time of a click.
            var level = i;
            var col = i % columns;
            var row = i / columns;
            // Centres the grid on the anchor: with six columns, x runs from -515 + 75 = -440 to
            // 440.
            var x = (-totalW / 2f) + (w / 2f) + (col * (w + gap));
            // Height grows upwards, so rows are subtracted and level 1 starts at the top left.
            // With two rows the centres are at 78 and -78.
            var y = (totalH / 2f) - (h / 2f) - (row * (h + gap));
            var b = UiKit.Button(panel, "Level" + (i + 1), "", null, color, null);
            b.At(new Vector2(0.5f, 0.45f), new Vector2(w, h), new Vector2(x, y));
            var number = UiKit.Label(b.Owner, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 50f, UiKit.Text);
            number.Bold = true;
            number.Place(new Vector2(0, 0.22f), new Vector2(1, 0.8f), Vector2.Zero, Vector2.Zero);
            var caption = UiKit.Label(b.Owner, "Caption", "LEVEL", 18f, UiKit.Text);
            caption.Place(new Vector2(0, 0.05f), new Vector2(1, 0.3f), Vector2.Zero, Vector2.Zero);
            Wire(b, manager.playButtonSound, () => choose(level));

            // A locked level keeps its number readable: a dark badge with the lock sits beside it, in the corner.
            var lockOverlay = UiKit.Panel(b.Owner, "Lock", new Color(0.02f, 0.03f, 0.06f, 0.8f), 18f);
            lockOverlay.At(new Vector2(1, 1), new Vector2(34, 34), new Vector2(-21, -21));
            UiKit.Icon(lockOverlay.Owner, "Icon", Sprite.Lock, new Vector2(0.5f, 0.5f), new Vector2(24, 24));
            // In a gated list the first two levels start open and the others locked. This is only
            // the state at building; the manager gets both lists and can change it from there.
            var lockedAtStart = gated && i >= 2;
            lockOverlay.Owner.SetActive(lockedAtStart);
            // The badge does not cover the whole button, so the button itself has to be disabled.
            // Whoever unlocks a level must change both.
            b.Interactable = !lockedAtStart;
            buttons.Add(b);
            locks.Add(lockOverlay.Owner);
        }

        panel.SetActive(false);
        return panel;
    }

    // ---- settings --------------------------------------------------------------------------------

    private static SceneObject BuildSettings(SceneObject canvas, MainMenuManager manager)
    {
        var dialog = Dialog(canvas, "SettingsPanel", new Vector2(780, 540), "SETTINGS");
        var box = dialog.Owner.FindChild("Box")!;
        var close = UiKit.IconButton(box, "CloseButton", Sprite.Close, null, new Vector2(1, 1), new Vector2(56, 56), new Vector2(-40, -40), UiKit.Bad);
        // Closes only the dialogue. The panel underneath was never switched off, so it needs no
        // reopening.
        Wire(close, manager.playButtonBackSound, Close(dialog.Owner));

        var soundCaption = UiKit.Label(box, "SoundCaption", "SOUND", 30f, UiKit.Text, TextAlign.Left);
        soundCaption.Bold = true;
        soundCaption.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -160), new Vector2(-50, -100));
        var sound = UiKit.IconButton(box, "SoundButton", Sprite.SoundOn, null, new Vector2(1, 1), new Vector2(76, 76), new Vector2(-100, -130), UiKit.Sky);
        Wire(sound, manager.playButtonSound, manager.ControlSound);
        // The manager gets the icon within the button, so it can swap the SoundOn and SoundOff
        // sprites without touching the button.
        manager.soundIMG = sound.Owner.FindChild("Icon")!.GetComponent<Image>();

        var steerCaption = UiKit.Label(box, "SteeringCaption", "STEERING", 30f, UiKit.Text, TextAlign.Left);
        steerCaption.Bold = true;
        steerCaption.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(50, -230), new Vector2(-50, -176));

        SceneObject Option(string name, string caption, Sprite icon, float x, Action choose, string checkName)
        {
            var b = UiKit.Button(box, name, "", null, UiKit.Ink, null);
            // Options are 200 wide and 230 apart, which leaves gaps of 30.
            b.At(new Vector2(0.5f, 1), new Vector2(200, 150), new Vector2(x, -318));
            b.Owner.GetComponent<Image>()!.Outline = UiKit.PanelEdge.WithAlpha(0.5f);
            UiKit.Icon(b.Owner, "Icon", icon, new Vector2(0.5f, 0.62f), new Vector2(70, 70), color: UiKit.Text).PreserveAspect = true;
            var l = UiKit.Label(b.Owner, "Text", caption, 24f, UiKit.Text);
            l.Bold = true;
            l.Place(new Vector2(0, 0.05f), new Vector2(1, 0.3f), Vector2.Zero, Vector2.Zero);
            // The tick is returned so that the manager can show the one for the steering in use.
            // All three are left switched on here.
            var check = UiKit.Icon(b.Owner, checkName, Sprite.Check, new Vector2(1, 1), new Vector2(44, 44), new Vector2(-12, -12), UiKit.Good);
            Wire(b, manager.playButtonSound, choose);
            return check.Owner;
        }

        manager.SteeringCheck = Option("SteeringWheelButton", "WHEEL", Sprite.SteeringWheel, -230, manager.SetSteeringControls, "SteeringCheck");
        manager.TiltCheck = Option("TiltButton", "TILT", Sprite.Tilt, 0, manager.SettiltControls, "TiltCheck");
        manager.ButtonCheck = Option("ButtonsButton", "BUTTONS", Sprite.ArrowRight, 230, manager.SetButtonControls, "ButtonCheck");

        var privacy = UiKit.Button(box, "PrivacyButton", "PRIVACY POLICY", null, new Color(0.25f, 0.28f, 0.38f), null, 22f);
        // The three bottom buttons are 230 wide and 245 apart; together they take 720 of the box's
        // 780 pixels.
        privacy.At(new Vector2(0.5f, 0), new Vector2(230, 60), new Vector2(-245, 56));
        Wire(privacy, manager.playButtonSound, manager.privacypolicylink);

        // The desktop's own settings and the controls page open from here (wired once they are built).
        UiKit.Button(box, "MoreSettingsButton", "MORE", null, UiKit.Sky, Sprite.Settings, 24f).At(new Vector2(0.5f, 0), new Vector2(230, 60), new Vector2(0, 56));
        UiKit.Button(box, "HelpButton", "HELP", null, UiKit.Sky, Sprite.Hand, 24f).At(new Vector2(0.5f, 0), new Vector2(230, 60), new Vector2(245, 56));

        // Both buttons already play the sound, and opening is added after it. The paths depend on
        // the names given in BuildTopBar and BuildMainPanel; a renamed button would make this fail
        // while the menu is built.
        foreach (var opener in new[] { canvas.FindChild("upperPanel/SettingsButton")!, canvas.FindChild("MainMenuPanel/MenuCard/SettingsButton")! })
        {
            opener.RequireComponent<Button>().OnClick.AddListener(Open(dialog.Owner));
        }

        dialog.Owner.SetActive(false);
        return dialog.Owner;
    }

    // ---- popups ----------------------------------------------------------------------------------

    private static void BuildPopups(SceneObject canvas, MainMenuManager manager)
    {
        var poor = Dialog(canvas, "insufficeintCoinsPanel", new Vector2(640, 380), "NOT ENOUGH COINS");
        var poorBox = poor.Owner.FindChild("Box")!;
        UiKit.Icon(poorBox, "Coin", Sprite.Coin, new Vector2(0.5f, 0.62f), new Vector2(70, 70));
        var poorText = UiKit.Label(poorBox, "Text", "Watch a short video to earn free coins,\nor win levels to collect more.", 24f, UiKit.TextDim);
        poorText.Place(new Vector2(0, 0.3f), new Vector2(1, 0.5f), new Vector2(20, 0), new Vector2(-20, 0));
        var watch = UiKit.Button(poorBox, "WatchVideoButton", "WATCH VIDEO", null, UiKit.Good, Sprite.Video, 26f);
        watch.At(new Vector2(0.5f, 0.15f), new Vector2(270, 66), new Vector2(-145, 0));
        // The dialogue is closed before the video is asked for, so it is not left open afterwards.
        Wire(watch, manager.playButtonSound, Close(poor.Owner), manager.rewardADShow);
        var poorClose = UiKit.Button(poorBox, "CloseButton", "CLOSE", null, new Color(0.3f, 0.33f, 0.42f), Sprite.Close, 26f);
        poorClose.At(new Vector2(0.5f, 0.15f), new Vector2(220, 66), new Vector2(130, 0));
        Wire(poorClose, manager.playButtonBackSound, Close(poor.Owner));
        poor.Owner.SetActive(false);
        manager.insufficeintCoinsPanel = poor.Owner;

        var success = UiKit.Panel(canvas, "panelSuceeded", new Color(0.1f, 0.45f, 0.22f, 0.95f), 22f);
        success.Outline = HighlightColor;
        // The banner is only a notice, so the showroom stays usable while it shows. AutoHide ends
        // it without a click.
        success.BlocksPointer = false;
        // Under the showroom's title, clear of the bus card on the left.
        success.At(new Vector2(0.5f, 0.7f), new Vector2(520, 100));
        UiKit.Icon(success.Owner, "Star", Sprite.Star, new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(60, 0), HighlightColor);
        var successText = UiKit.Label(success.Owner, "Text", "NEW BUS UNLOCKED!", 38f, UiKit.Text);
        successText.Bold = true;
        successText.Place(Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-20, 0));
        success.Owner.AddComponent<AutoHide>();
        success.Owner.SetActive(false);
        manager.panelSuceeded = success.Owner;

        var thanks = Dialog(canvas, "thanksGiving", new Vector2(720, 420), "THANK YOU!");
        var thanksBox = thanks.Owner.FindChild("Box")!;
        // The coins are only mentioned here; this method does not pay them out. If the starting
        // sum changes, the text has to change as well.
        var thanksText = UiKit.Label(thanksBox, "Text",
            "Thanks for playing Rollway.\nBuy buses, fly off ramps, win races\nand survive the derby.\nHere are 500 coins to start with.", 26f, UiKit.TextDim);
        thanksText.Place(new Vector2(0, 0.3f), new Vector2(1, 0.78f), new Vector2(20, 0), new Vector2(-20, 0));
        var roll = UiKit.Button(thanksBox, "CloseButton", "LET'S ROLL", null, UiKit.Good, Sprite.Play, 28f);
        roll.At(new Vector2(0.5f, 0.14f), new Vector2(280, 70));
        Wire(roll, manager.playButtonSound, Close(thanks.Owner));
        thanks.Owner.SetActive(false);
        manager.thanksGiving = thanks.Owner;

        // PrivacyPolicy sits on an object of its own that stays active, while its dialogue is a
        // child that starts hidden. The component can therefore run before the dialogue is shown.
        var privacy = canvas.Scene.CreateObject("PrivacyPolicy", canvas);
        privacy.AddComponent<Widget>().Fill();
        // The widget covers the whole canvas, so if it took the pointer, nothing behind it could
        // be clicked even with the dialogue hidden.
        privacy.GetComponent<Widget>()!.BlocksPointer = false;
        var policy = privacy.AddComponent<PrivacyPolicy>();
        var consent = Dialog(privacy, "privacyPolicyDialogue", new Vector2(800, 460), "YOUR PRIVACY");
        var consentBox = consent.Owner.FindChild("Box")!;
        var consentText = UiKit.Label(consentBox, "Text",
            "Rollway keeps your progress on this computer.\nThe free-coin videos come from our advertising partners.\nIs that all right with you?", 25f, UiKit.TextDim);
        consentText.Place(new Vector2(0, 0.4f), new Vector2(1, 0.8f), new Vector2(24, 0), new Vector2(-24, 0));
        var yes = UiKit.Button(consentBox, "YesButton", "YES", null, UiKit.Good, Sprite.Check, 28f);
        yes.At(new Vector2(0.5f, 0.26f), new Vector2(200, 66), new Vector2(-120, 0));
        // No closing is wired for YES or NO, so taking the dialogue down is left to the policy's
        // own handlers.
        Wire(yes, manager.playButtonSound, policy.yesClicked);
        var no = UiKit.Button(consentBox, "NoButton", "NO", null, UiKit.Bad, Sprite.Close, 28f);
        no.At(new Vector2(0.5f, 0.26f), new Vector2(200, 66), new Vector2(120, 0));
        Wire(no, manager.playButtonBackSound, policy.noClicked);
        var page = UiKit.Button(consentBox, "PrivacyPageButton", "READ THE PRIVACY POLICY", null, new Color(0.25f, 0.28f, 0.38f), null, 22f);
        page.At(new Vector2(0.5f, 0.09f), new Vector2(380, 50));
        Wire(page, manager.playButtonSound, policy.showPrivacyClicked);
        consent.Owner.SetActive(false);
        policy.privacyPolicyDialogue = consent.Owner;
    }

    private static void BuildExitPanel(SceneObject canvas, MainMenuManager manager, LocalNotficationAndroidNew notifications)
    {
        var exit = Dialog(canvas, "ExitPanel", new Vector2(620, 340), "LEAVING ALREADY?");
        var box = exit.Owner.FindChild("Box")!;
        var text = UiKit.Label(box, "Text", "Your passengers will miss you.", 28f, UiKit.TextDim);
        text.Place(new Vector2(0, 0.42f), new Vector2(1, 0.66f), Vector2.Zero, Vector2.Zero);
        var yes = UiKit.Button(box, "ExitYesButton", "YES", null, UiKit.Bad, Sprite.Check, 30f);
        yes.At(new Vector2(0.5f, 0.2f), new Vector2(220, 70), new Vector2(-130, 0));
        // QuitYes comes before ExitYesClick, so the notifications have had their turn when the
        // manager deals with leaving.
        Wire(yes, manager.playButtonSound, notifications.QuitYes, manager.ExitYesClick);
        var no = UiKit.Button(box, "ExitNoButton", "NO", null, UiKit.Good, Sprite.Close, 30f);
        no.At(new Vector2(0.5f, 0.2f), new Vector2(220, 70), new Vector2(130, 0));
        // Read at the click, because the panel to return to depends on where the exit was asked
        // for. If none was kept, the main panel is used.
        Wire(no, manager.playButtonBackSound, () => manager.ExitNoClick(manager.ExitReturnPanel ?? manager.MainMenuPanel));
        exit.Owner.SetActive(false);
        manager.ExitPanel = exit.Owner;
    }

    private static SceneObject BuildLoadingPanel(SceneObject canvas)
    {
        // The panel comes from the shared kit; only the spinner is added here. It is returned
        // hidden, for the manager to show when a scene loads.
        var panel = UiKit.LoadingPanel(canvas);
        var spinner = UiKit.Icon(panel.Owner, "Spinner", Sprite.Spinner, new Vector2(0.5f, 0.3f), new Vector2(64, 64), color: UiKit.Accent);
        spinner.Owner.AddComponent<LoadingSpinner>();
        panel.Owner.SetActive(false);
        return panel.Owner;
    }
}
