/*
 * Assembles the whole derby scene from code: physics rules, light, camera, the DerbyModeIGM
 * manager, vehicle templates, arena roots, sounds and interface. Build is the entry point and
 * wires nearly everything into fields of the manager, which the buttons and panels then call back.
 * The private helpers supply lighting, templates for buses and pick-ups, and the widgets. Order
 * matters: the interface is built before the run monitor because it creates the panels being
 * watched, and it hands back the START button that DerbyStartPress clicks in unattended runs.
 */
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>The derby scene "DerbyMode": every arena (only the one played is switched on), the buses, the opponents, the HUD and the panels.</summary>
public static class DerbyScene
{
    /// <summary>Opponent i is built from this catalogue bus, in this paint: battered, loud colours.</summary>
    private static readonly (int Bus, uint Paint)[] Opponents =
    [
        (2, 0xFF7A1A), (0, 0x8FD14F), (3, 0x2F6FE0), (1, 0xB04FD8), (4, 0x1FB8A8), (6, 0xE8E23A),
    ];

    /// <summary>
    /// The profile's stored level decides the look before anything is created; after that the
    /// manager is made early, because the arenas, sounds and interface are all attached to it.
    /// </summary>
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // At least one slot is needed: with none, the upper bound of the clamp below would be -1,
        // under its lower bound of 0, and Math.Clamp throws. With 6 slots, a stored level of 9
        // plays slot 5.
        var arenas = DerbyArenaLoader.LoadSlots(scene.Engine);

        // The look of the arena about to be played: its skies and the skins of its floor.
        var stored = Math.Clamp(new PlayerProfile(scene.Engine.Preferences).CurrentLevel, 0, arenas.Count - 1);
        // A slot's Level may be null. The look then comes from the first slot that has one, and
        // failing that from a bare arena with a dirt floor, so playing is never null from here on.
        var playing = arenas[stored].Level ?? arenas.Select(a => a.Level).FirstOrDefault(a => a != null) ?? new DerbyArenaFile { Skins = ["dirt"] };
        var night = playing.Sky == "night";
        Light(scene, playing.Sky);

        // Debris (loose wheels) lands on the arena but passes through the vehicles.
        scene.Physics.IgnoreLayerCollision(DerbyDamage.DebrisLayer, DerbyModeIGM.BusLayer);
        // The rule holds for one pair of layers at a time, so a vehicle on a further layer would
        // need its own call.
        scene.Physics.IgnoreLayerCollision(DerbyDamage.DebrisLayer, DerbyModeIGM.OpponentLayer);

        var camObj = scene.CreateObject("Main Camera");
        camObj.AddComponent<Camera>().FieldOfView = 62f;
        var chase = camObj.AddComponent<ChaseCamera>();
        chase.Distance = 12f;
        chase.Height = 5.5f;
        chase.LookHeight = 2f;

        var managerObj = scene.CreateObject("DerbyModeIGM");
        var m = managerObj.AddComponent<DerbyModeIGM>();
        m.chaseCamera = chase;
        // The cases must use the same sky names as Light, or the sky and the sun disagree. In
        // both, an unknown name is treated as day.
        m.Skyboxes = playing.Sky switch
        {
            "night" => [NightSky],
            "evening" => [SceneryKit.Skies[1]],
            _ => [SceneryKit.Skies[0], SceneryKit.Skies[2]],
        };
        m.enviornmentMaterial = ArenaLook.SkinsOf(playing);
        m.useTimer = true;
        m.Settings = new DerbySettings { RotateSky = true, SkyboxRotationSpeed = 0.5f, ChaseDelay = 2f, CrackTime = 1f };
        // Keeps the catalogue's order, so a position in PlayerVehicles is also a position in
        // BusCatalog.Buses.
        m.PlayerVehicles = [.. BusCatalog.Buses.Select(PlayerBus)];
        // Here the position is that in the Opponents table, not in the catalogue: opponent 0 uses
        // catalogue bus 2 and opponent 1 uses bus 0.
        m.OpponentPlayers = [.. Opponents.Select((o, i) => OpponentBus(i, BusCatalog.Get(o.Bus), o.Paint))];
        m.position = HealthPanel();
        m.healthobject = HealthPickUp();
        m.positionCanvas = scene.CreateObject("positionCanvas");

        // Level records: one inactive root per arena, built whole (only the one played is switched on).
        var surfaces = new MeshRenderer[arenas.Count];
        // The callback gets a file but no index, so the index is looked up by file name to keep
        // surfaces lined up with arenas. File names must be unique: with duplicates, FindIndex
        // gives the first match and the later floor replaces the earlier one in that entry. An
        // entry stays null if the callback does not run for its arena.
        m.LevlesScript = LevelRecords.Build<LevelDataDerbyModeScript, DerbyArenaFile>(scene, arenas, (root, record, arena, file) =>
            surfaces[arenas.FindIndex(a => a.FileName == file)] = DerbyArena.Build(root, arena, arenas.FindIndex(a => a.FileName == file)));
        m.enviornmentMeshRenderer = surfaces;

        // A pool of light that rides with the first opponent: the crowd's favourite.
        var spot = scene.CreateObject("Spotlight");
        // A flat disc 0.04 thick, lifted to 0.06 so it does not share a plane with the floor. It
        // is not static because its parent moves.
        SceneryKit.Solid(spot, "Pool", MeshBuilder.UnitCylinder, ArenaLook.Spotlight, new Vector3(0, 0.06f, 0), new Vector3(9f, 0.04f, 9f), isStatic: false);
        spot.AddComponent<OpponentFollow>();
        // The object is built for each sky and only switched on at night, when the dim sun lets
        // the pool show.
        spot.SetActive(night);

        var sounds = LevelSounds.Build(scene, SoundSynth.DerbyMusic, m.Frame);
        m.BackGroundMusic = sounds.BackGroundMusic;
        m.ButtonClickSound = sounds.ButtonClickSound;
        m.ButtonBackSound = sounds.ButtonBackSound;

        // Fills the manager's panel fields as well as returning START, so it has to run before the
        // monitor below.
        var intro = BuildInterface(scene, m, playing);
        // The array copies the panel references at this moment; a panel assigned to the manager
        // later would not be watched.
        managerObj.AddComponent(new RunMonitor { Watch = [m.MissionCompletePanel, m.MissionFailPanel, m.timeFinishedPanel] });
        if (scene.Engine.HasFlag(RunFlags.Autopilot) || scene.Engine.HasFlag(RunFlags.Headless))
        {
            // Nobody is there to press START in these runs. A headless run without the autopilot
            // gets the press but no driver.
            managerObj.AddComponent(new DerbyStartPress { Start = intro });
        }

        if (scene.Engine.HasFlag(RunFlags.Autopilot))
        {
            managerObj.AddComponent<DerbyAutopilot>();
        }
    }

    private static readonly Material NightSky = SceneryKit.Sky("Sky Night", new Color(0.02f, 0.03f, 0.09f), new Color(0.12f, 0.14f, 0.3f), new Color(0.04f, 0.05f, 0.08f));

    /// <summary>
    /// Sets only what differs from the scene's own settings: evening leaves Ambient alone, and day
    /// leaves both Ambient and FogColor alone. The fog distances after the switch apply to each
    /// sky.
    /// </summary>
    private static void Light(Scene scene, string sky)
    {
        switch (sky)
        {
            case "night":
                SceneryKit.Sun(scene, new Vector3(62, 40, 0), new Color(0.75f, 0.8f, 1f), 0.7f);
                scene.Render.Ambient = new Color(0.2f, 0.22f, 0.32f);
                scene.Render.FogColor = new Color(0.08f, 0.09f, 0.16f);
                break;
            case "evening":
                SceneryKit.Sun(scene, new Vector3(22, 70, 0), new Color(1f, 0.78f, 0.55f), 1f);
                scene.Render.FogColor = new Color(0.85f, 0.62f, 0.48f);
                break;
            default:
                SceneryKit.Sun(scene, new Vector3(50, 35, 0), new Color(1f, 0.95f, 0.85f), 1.05f);
                break;
        }

        scene.Render.FogStart = 140f;
        scene.Render.FogEnd = 600f;
    }

    // ---- vehicles ------------------------------------------------------------------------------

    /// <summary>A catalogue bus for the derby: it takes damage, smokes, burns and blows its wheels off.</summary>
    private static Template PlayerBus(BusEntry bus) => new(bus.Name, root =>
    {
        BusTemplates.BuildDriveable(root, bus);
        // Needs the rigid body to be on the root already, so it follows BuildDriveable; without a
        // body it does nothing.
        Steady(root);
        var (smoke, fire, blast) = DamageEffects(root, bus);
        // The script receives the three effect objects switched off, and holds the references
        // needed to switch them on.
        root.AddComponent(new PlayerDerbyScript { Smoke = smoke, fireSmoke = fire, SmokeBlast = blast });
    });

    /// <summary>Opponent i: a catalogue bus in a derby paint, with a computer driver, tagged "opponent" on layer 10.</summary>
    private static Template OpponentBus(int i, BusEntry bus, uint paint) => new($"opponent {i}", root =>
    {
        BusTemplates.BuildDriveable(root, bus, opponent: true);
        var c = Color.FromHex(paint);
        var coat = new Material($"Derby paint {i}", c, ShaderKind.Paint) { Gloss = 0.55f };
        coat.SetColor("_SpecColor", c);
        // Only the renderer on the child named "Body" is repainted. If that child or its renderer
        // is missing, the bus keeps its catalogue look.
        var body = root.FindChild("Body")?.GetComponent<MeshRenderer>();
        if (body != null)
        {
            body.Material = coat;
        }

        // Layer and tag are set on each object, not just the root, so a hit on a child part also
        // reads as an opponent. The effect objects are added further down and are not visited by
        // this loop.
        foreach (var o in root.SelfAndDescendants())
        {
            o.Layer = DerbyModeIGM.OpponentLayer;
            o.Tag = DerbyDamage.OpponentTag;
        }

        Steady(root);
        root.AddComponent(new AiDriver { Derby = true });
        var (smoke, fire, blast) = DamageEffects(root, bus);
        root.AddComponent(new aiDerbyScript { Smoke = smoke, fireSmoke = fire, SmokeBlast = blast });
    });

    /// <summary>Derby buses carry ballast low down, so a ram in the side shoves them rather than rolling them over.</summary>
    private static void Steady(SceneObject root)
    {
        var body = root.GetComponent<RigidBody>();
        if (body != null)
        {
            // In the root's local space: centred across and along the bus, 0.45 above its origin.
            // Raising it makes the bus easier to tip.
            body.CenterOfMass = new Vector3(0f, 0.45f, 0f);
        }
    }

    /// <summary>Smoke from the engine bay, fire with black smoke over it, and the blast of a wreck; all off to begin with.</summary>
    private static (SceneObject Smoke, SceneObject Fire, SceneObject Blast) DamageEffects(SceneObject root, BusEntry bus)
    {
        var look = bus.Look;
        // Derived from the bus's size so the effects fit each model: just above the roof line and
        // 1.6 back from the front end. A body 3 high and 11 long gives y = 0.45 + 3 + 0.1 = 3.55
        // and z = 5.5 - 1.6 = 3.9.
        var bay = new Vector3(0, 0.45f + look.Height + 0.1f, (look.Length / 2f) - 1.6f);
        var scene = root.Scene;

        var smoke = scene.CreateObject("Smoke", root);
        smoke.LocalPosition = bay;
        smoke.LocalRotation = MathX.FromEuler(-90, 0, 0);
        var s = smoke.AddComponent(new ParticleEffect().Configure(ParticleKind.Smoke));
        s.EmissionRate = 14f;
        s.StartSize = 0.7f;
        s.EndSize = 2.4f;
        smoke.SetActive(false);

        var fire = scene.CreateObject("fireSmoke", root);
        fire.LocalPosition = bay;
        fire.LocalRotation = MathX.FromEuler(-90, 0, 0);
        var f = fire.AddComponent(new ParticleEffect().Configure(ParticleKind.Fire));
        f.StartSize = 1.1f;
        f.EmissionRate = 40f;
        // A child of the fire, so it moves with it and needs no switch or returned reference of
        // its own.
        var black = scene.CreateObject("BlackSmoke", fire).AddComponent(new ParticleEffect().Configure(ParticleKind.Smoke));
        // This offset is in the fire's turned frame, where the 90 degree pitch puts local Z on the
        // vertical, so 0.8 along Z is a difference in height.
        black.Owner.LocalPosition = new Vector3(0, 0, 0.8f);
        black.StartColor = new Color(0.08f, 0.08f, 0.09f, 0.75f);
        black.EndColor = new Color(0.2f, 0.2f, 0.22f, 0f);
        black.StartSize = 1f;
        black.EndSize = 3f;
        black.Lifetime = 1.7f;
        black.Speed = 2.5f;
        fire.SetActive(false);

        var blast = scene.CreateObject("SmokeBlast", root);
        blast.LocalPosition = new Vector3(0, 1.8f, 0);
        var b = blast.AddComponent(new ParticleEffect().Configure(ParticleKind.Blast));
        b.Burst = 70;
        b.StartSize = 2f;
        b.Speed = 12f;
        // Set not to loop, unlike the running smoke above: one burst of 24 that belongs to the
        // blast and hangs under the same object.
        var debrisSmoke = scene.CreateObject("BlastSmoke", blast).AddComponent(new ParticleEffect().Configure(ParticleKind.Smoke));
        debrisSmoke.Burst = 24;
        debrisSmoke.Looping = false;
        debrisSmoke.Duration = 1.5f;
        debrisSmoke.Spread = 180f;
        debrisSmoke.Speed = 4f;
        debrisSmoke.StartColor = new Color(0.15f, 0.14f, 0.14f, 0.8f);
        debrisSmoke.EndSize = 4.5f;
        debrisSmoke.Lifetime = 2.6f;
        blast.SetActive(false);
        // The tuple order matters to both callers, which take it apart by position.
        return (smoke, fire, blast);
    }

    /// <summary>The health panel that floats over an opponent and faces the camera.</summary>
    private static Template HealthPanel() => new("PositionPanel", root =>
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.WorldSize = new Vector2(240, 44);
        // Scales the canvas to the world: 240 by 44 pixels become about 3.12 by 0.57 units.
        canvas.WorldUnitsPerPixel = 0.013f;
        // One layer only: widgets of a world panel lie in one plane, so a backing behind the bar would flicker through it.
        var fill = UiKit.Panel(root, "HealthImage", new Color(1f, 0.3f, 0.15f, 1f));
        // Horizontal filling lets the bar shorten with health without resizing the panel.
        // FollowTarget is given this image along with its offset.
        fill.FillMethod = FillMethod.Horizontal;
        root.AddComponent(new FollowTarget { distance = new Vector3(0, -5.6f, 0), HealthImage = fill });
    });

    /// <summary>A spinning green cross in a glow: drive through it for 40 health.</summary>
    private static Template HealthPickUp() => new("Health", root =>
    {
        root.Tag = DerbyDamage.HealthTag;
        // The box reaches from the ground to 3.2 up (centre 1.6, half height 1.6). As a trigger it
        // reports a bus without stopping it.
        root.AddComponent(new BoxCollider { Center = new Vector3(0, 1.6f, 0), Size = new Vector3(3.4f, 3.2f, 3.4f), IsTrigger = true });
        var spin = root.Scene.CreateObject("Cross", root);
        spin.LocalPosition = new Vector3(0, 1.8f, 0);
        var cross = new MeshBuilder();
        // Two crossed bars, both centred on the origin, so the cross turns on the spot when Rotate
        // spins it about y.
        cross.Box(Vector3.Zero, new Vector3(0.5f, 1.6f, 0.5f));
        cross.Box(Vector3.Zero, new Vector3(1.6f, 0.5f, 0.5f));
        var r = spin.AddComponent<MeshRenderer>();
        r.Mesh = cross.Build("health cross");
        r.Material = PickUpGlow;
        spin.AddComponent(new Rotate { rotate = true, RotationSpeed = 120f, rotationAxis = Rotate.Axis.y });
        var ring = root.Scene.CreateObject("Ring", root);
        ring.LocalPosition = new Vector3(0, 0.05f, 0);
        // Uses the same 3.4 as the sides of the trigger box; change them together so the pad keeps
        // marking where the pick-up works.
        ring.LocalScale = new Vector3(3.4f, 0.06f, 3.4f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = MeshBuilder.UnitCylinder;
        rr.Material = PickUpPad;
        var sparkle = root.Scene.CreateObject("Sparkle", root).AddComponent(new ParticleEffect().Configure(ParticleKind.Sparkle));
        sparkle.Owner.LocalPosition = new Vector3(0, 1.8f, 0);
        sparkle.StartColor = new Color(0.5f, 1f, 0.6f, 1f);
        sparkle.EndColor = new Color(0.2f, 1f, 0.4f, 0f);
    });

    /// <summary>
    /// Both pick-up materials are static and shared, so changing one at run time recolours each
    /// pick-up that uses it.
    /// </summary>
    private static readonly Material PickUpGlow = new("Health glow", new Color(0.25f, 1f, 0.4f), ShaderKind.Glow);
    private static readonly Material PickUpPad = new("Health pad", new Color(0.2f, 0.9f, 0.35f, 0.5f), ShaderKind.Glow);

    // ---- interface -----------------------------------------------------------------------------

    /// <summary>The HUD, the centre text, the crack overlay, the introduction and the panels; returns the START button.</summary>
    private static Button BuildInterface(Scene scene, DerbyModeIGM m, DerbyArenaFile arena)
    {
        var canvas = UiKit.Canvas(scene, "Canvas").Owner;
        // The button and panel builders below take this frame, while the game's own actions come
        // from m.
        var f = m.Frame;

        // The cracked screen lies under everything else.
        var crack = UiKit.Icon(canvas, "CrackPanel", Sprite.Crack, Vector2.Zero, Vector2.One, color: new Color(1, 1, 1, 0.85f));
        crack.Fill();
        // With the aspect free, the crack stretches to cover the whole canvas whatever the
        // screen's shape.
        crack.PreserveAspect = false;
        crack.Owner.SetActive(false);
        m.CrackPanel = crack.Owner;

        var hud = UiKit.Group(canvas, "HUD");
        var timerBox = UiKit.Panel(hud.Owner, "TimerBox", new Color(0, 0, 0, 0.5f), 20f);
        timerBox.BlocksPointer = false;
        timerBox.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-120, -78), new Vector2(120, -14));
        var time = UiKit.Label(timerBox.Owner, "TimeShow", "--:--", 44f, UiKit.Text);
        time.Bold = true;
        m.TimeShow = time;

        // Cars and chances left, top right.
        m.CarsLeftText = Counter(hud.Owner, "CarsLeft", "CARS LEFT", Sprite.Bus, -94);
        m.ChancesLeftText = Counter(hud.Owner, "ChancesLeft", "CHANCES", Sprite.Heart, -164);

        // The bus's health, bottom left.
        var bar = UiKit.Panel(hud.Owner, "HealthBar", new Color(0, 0, 0, 0.6f), 14f);
        bar.BlocksPointer = false;
        bar.Outline = new Color(1, 1, 1, 0.5f);
        // Anchored to the same corner as the pause and camera buttons: 360 wide, 38 high, and far
        // enough down (112 to 150 from the edge) to clear them.
        bar.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -150), new Vector2(390, -112));
        var fill = UiKit.Panel(bar.Owner, "HealthImage", DerbyDamage.Green, 10f);
        fill.Fill(5f);
        fill.BlocksPointer = false;
        m.HealthImage = fill;
        var heart = UiKit.Icon(bar.Owner, "Heart", Sprite.Heart, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(-4, 0), UiKit.Text);
        // Later siblings draw over earlier ones, so the heart stays on top of the bar's fill.
        heart.Owner.SetAsLastSibling();

        var centre = UiKit.Label(canvas, "StartRaceText", "", 96f, UiKit.Accent);
        centre.Bold = true;
        centre.Place(new Vector2(0, 0.55f), new Vector2(1, 0.8f), Vector2.Zero, Vector2.Zero);
        m.StartRaceText = centre;

        // Set before the panels that receive f are built, so Retry is already there for them.
        f.Retry = m.Retry;
        m.PausePanel = LevelUi.PausePanel(canvas, f);
        var buttons = UiKit.Group(hud.Owner, "Buttons");
        // The lambda reads m.PausePanel when the button is pressed, not when it is made.
        UiKit.IconButton(buttons.Owner, "PauseButton", Sprite.Pause, LevelUi.Clicked(f, () => f.PauseButton(m.PausePanel)), new Vector2(0, 1), new Vector2(72, 72), new Vector2(56, -56));
        UiKit.IconButton(buttons.Owner, "CameraButton", Sprite.Camera, LevelUi.Clicked(f, m.camAngleChange), new Vector2(0, 1), new Vector2(72, 72), new Vector2(140, -56));
        var controls = DrivingControls.Build(canvas).Owner;
        m.OptionalItems = [buttons.Owner, controls];

        // Keep the two calls in this order: Build picks the arena from the CurrentLevel stored at
        // the time it runs.
        var complete = LevelUi.CompletePanel(canvas, f, () =>
        {
            m.NextLevel();
            m.RestartLevel();
        });
        // The path must match the names LevelUi gives its widgets; if either lookup finds nothing,
        // the scene fails to build with a null reference.
        complete.Panel.FindChild("Box/Title")!.GetComponent<Label>()!.Text = "ARENA CLEARED!";
        m.MissionCompletePanel = complete.Panel;
        m.NextBTN = complete.NextButton;
        m.currentPoints = complete.CurrentPoints;
        m.TotalPoints = complete.TotalPoints;
        m.MissionFailPanel = LevelUi.FailPanel(canvas, f, "Your bus was wrecked. Back for a rematch?").Panel;
        m.timeFinishedPanel = LevelUi.TimeUpPanel(canvas, f);
        // Takes the fail panel as an argument, so it has to come after the line that creates it.
        m.noRewardPanel = LevelUi.NoRewardPanel(canvas, f, m.MissionFailPanel);

        // The introduction: the arena, who waits in it, and the start.
        SceneObject? introPanel = null;
        // The START action needs the panel that this very call creates. It captures the variable
        // introPanel instead, which is filled in just below, before a click can happen.
        var intro = LevelUi.Dialog(canvas, "IntroPanel", arena.Name.ToUpperInvariant(), IntroText(arena), new Vector2(760, 380),
            ("StartButton", "START", Sprite.Play, UiKit.Good, LevelUi.Clicked(f, () =>
            {
                LevelFrame.DeactivatePanel(introPanel);
                m.startTheRace();
            })),
            LevelUi.MenuButton(f));
        introPanel = intro.Dim.Owner;
        introPanel.SetActive(true);
        UiKit.Icon(intro.Box, "Heart", Sprite.Heart, new Vector2(0.5f, 1), new Vector2(64, 64), new Vector2(0, 8), UiKit.Bad);
        (m.levelProblemPanel, m.levelProblemText) = LevelUi.LevelProblemPanel(canvas, f);
        LevelUi.StatsCard(canvas, f, true, m.MissionCompletePanel!, m.MissionFailPanel);
        // Looked up by the name given in the button tuple above; renaming one without the other
        // makes this throw.
        return intro.Box.FindChild("StartButton")!.GetComponent<Button>()!;
    }

    /// <summary>
    /// Walls of zero or less counts as open. For 5 opponents, walls of 2 and one hazard, the second
    /// line reads "Walled in: nowhere to run. Mind the hazards!"
    /// </summary>
    private static string IntroText(DerbyArenaFile arena)
    {
        var edge = arena.Walls > 0f ? "Walled in: nowhere to run." : "Open edges: a fall costs a chance.";
        var hazards = arena.Hazards.Count > 0 ? " Mind the hazards!" : "";
        return $"{arena.Opponents} opponents. Ram them until the last one is wrecked.\n{edge}{hazards}";
    }

    private static Label Counter(SceneObject parent, string name, string caption, Sprite icon, float y)
    {
        var box = UiKit.Panel(parent, name, new Color(0, 0, 0, 0.5f), 16f);
        box.BlocksPointer = false;
        // y is the box's lower edge measured from the top of the screen, and the box is 60 high.
        // The callers' -94 and -164 therefore give spans of -94 to -34 and -164 to -104, a gap of
        // 10.
        box.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-290, y), new Vector2(-30, y + 60));
        UiKit.Icon(box.Owner, "Icon", icon, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(34, 0), UiKit.Accent);
        var c = UiKit.Label(box.Owner, "Caption", caption, 24f, UiKit.TextDim, TextAlign.Left);
        c.Place(Vector2.Zero, Vector2.One, new Vector2(64, 0), new Vector2(-70, 0));
        var value = UiKit.Label(box.Owner, name + "Text", "0", 38f, UiKit.Text, TextAlign.Right);
        value.Bold = true;
        value.Place(Vector2.Zero, Vector2.One, new Vector2(0, 0), new Vector2(-18, 0));
        // Only the number's label is returned, as the manager rewrites that and leaves the caption
        // alone.
        return value;
    }
}

/// <summary>Presses the introduction's START by itself (headless runs and the built-in driver) a moment after the scene starts.</summary>
public sealed class DerbyStartPress : Component
{
    /// <summary>
    /// Null means there is nothing left to press: either it was never set or the click has been
    /// made.
    /// </summary>
    public Button? Start;
    public float Delay = 1f;
    private float _waited;

    protected override void OnFrame()
    {
        // Time counts only while the button is showing. If it is hidden, the wait pauses and keeps
        // what it has gathered.
        if (Start == null || !Start.IsActiveAndEnabled)
        {
            return;
        }

        _waited += Time.FrameTime;
        // With the default delay of 1 and frames of 0.25 s, the click comes on the fourth frame.
        if (_waited >= Delay)
        {
            Start.Click();
            // Cleared so later frames return early and START is pressed just once, even if the
            // button stays visible.
            Start = null;
        }
    }
}
