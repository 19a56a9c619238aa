/*
 * Turns a race level into scene objects and keeps its start lights moving. RaceTrack.Build asks
 * RaceTrackBuilder for a layout, fills the level record that the race reads, and makes the road,
 * markers, routes and triggers, with RaceLook choosing the materials. While the race runs,
 * GantryLamps copies the lamps on the screen to those over the grid, and LightsSlide moves the
 * screen's lamp box. RaceModeIGM links them: it supplies the chase camera for the opening view and
 * the lamp sprites for the gantry.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;
using Rollway.Game.Race;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>The look of the race roads.</summary>
public static class RaceLook
{
    public static readonly Material Road = new("Race road", new Color(0.3f, 0.31f, 0.34f)) { Texture = TextureKind.Asphalt, TextureScale = new Vector2(0.2f), Gloss = 0.12f };
    public static readonly Material Line = new("Road line", new Color(0.95f, 0.95f, 0.9f), ShaderKind.Unlit);
    public static readonly Material Kerb = new("Kerb", new Color(0.92f, 0.18f, 0.15f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(1f, 0.5f), Gloss = 0.2f };
    public static readonly Material Rail = new("Guard rail", new Color(0.75f, 0.77f, 0.8f)) { Gloss = 0.7f };
    public static readonly Material Gantry = new("Gantry", new Color(0.16f, 0.17f, 0.2f)) { Gloss = 0.4f };
    /// <summary>
    /// The gantry's lamps change state by swapping between these three shared materials, and
    /// GantryLamps compares against them to see whether a swap is needed.
    /// </summary>
    public static readonly Material LampOff = new("Gantry lamp", new Color(0.18f, 0.06f, 0.06f), ShaderKind.Unlit);
    public static readonly Material LampRed = new("Gantry lamp red", new Color(1f, 0.12f, 0.08f), ShaderKind.Glow);
    public static readonly Material LampGreen = new("Gantry lamp green", new Color(0.15f, 1f, 0.35f), ShaderKind.Glow);

    /// <summary>
    /// Variant matters for spectators alone, where the remainder picks a colour from the list.
    /// Kinds without a case of their own look like road.
    /// </summary>
    public static Material For(RacePieceKind kind, string theme, int variant) => kind switch
    {
        RacePieceKind.Road => Road,
        RacePieceKind.Line or RacePieceKind.GridSlot => Line,
        RacePieceKind.Kerb => Kerb,
        RacePieceKind.Rail => theme == "stadium" ? CourseLook.Rail : Rail,
        RacePieceKind.Pillar => CourseLook.Pillar,
        RacePieceKind.Bank => RaceScenery.Theme(theme).Bank,
        RacePieceKind.StartLine => CourseLook.StartPad,
        RacePieceKind.Arch => CourseLook.Arch,
        RacePieceKind.Banner => CourseLook.Banner,
        RacePieceKind.Gantry => Gantry,
        RacePieceKind.Stand => CourseLook.Stand,
        RacePieceKind.Spectator => CourseLook.Spectators[Math.Abs(variant) % CourseLook.Spectators.Length],
        _ => Road,
    };
}

/// <summary>
/// Puts one race level into the scene the first time its level record is switched on: the road with its
/// markings and supports, the grid and its start-light gantry, path points, the computer drivers' routes,
/// the finish gate, crowds, reset zones, the opening view and the scenery of its theme. Only the level being
/// played is built.
/// </summary>
public sealed class RaceTrack : Component
{
    /// <summary>
    /// Must be set before the component is created; with null, OnCreated builds nothing.
    /// </summary>
    public RaceLevelFile? Level;
    public string FileName = "";

    protected override void OnCreated()
    {
        if (Level != null)
        {
            Build(Owner, Level, FileName);
        }
    }

    /// <summary>
    /// Pieces come before triggers, because a crowd trigger collects spectators already made, and
    /// the camera marker comes before the opening view that uses it. Returns the layout it built
    /// from.
    /// </summary>
    public static RaceLayout Build(SceneObject root, RaceLevelFile level, string file)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(level);
        var layout = RaceTrackBuilder.Build(level, file);
        var scene = root.Scene;
        // Uses the record already on the root, or adds one, so this also works on a bare object.
        var record = root.GetComponent<LevelDataRaceModeScript>() ?? root.AddComponent<LevelDataRaceModeScript>();
        record.LevelTimer = level.Timer;
        record.totalAICars = level.Opponents.Count;
        record.pace = [.. level.Opponents];

        SceneObject Child(SceneObject parent, string name) => scene.CreateObject(name, parent);
        SceneObject Marker(SceneObject parent, string name, Stunt.Placement at)
        {
            var o = Child(parent, name);
            o.SetWorldPlacement(at.Position, at.Rotation);
            return o;
        }

        RaceScenery.Build(Child(root, "Scenery"), layout, level);

        // The road, its markings and everything standing on it.
        var road = Child(root, "Road");
        var crowds = new Dictionary<int, SceneObject>();
        foreach (var p in layout.Pieces)
        {
            var parent = road;
            if (p.Kind == RacePieceKind.Spectator)
            {
                // Spectators move when they cheer, so they are not merged into the still geometry.
                var stand = p.Variant / 1000;
                // The first spectator of a stand creates its group, and later ones find it here.
                // Crowd triggers look up the same numbers.
                if (!crowds.TryGetValue(stand, out parent))
                {
                    parent = Child(road, $"Crowd{stand}");
                    crowds[stand] = parent;
                }
            }

            var o = Child(parent, p.Kind.ToString());
            o.Position = p.Center;
            o.Rotation = p.Rotation;
            // Mesh and collider are both unit boxes, so this scale gives the piece its real size.
            o.LocalScale = p.Size;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.UnitBox;
            r.Material = RaceLook.For(p.Kind, level.Theme, p.Variant);
            r.IsStatic = p.Kind != RacePieceKind.Spectator;
            r.IsDetail = p.Kind is RacePieceKind.Spectator or RacePieceKind.Line or RacePieceKind.GridSlot;
            if (p.Solid)
            {
                o.AddComponent(new BoxCollider { Size = Vector3.One });
            }
        }

        // The bus's path points.
        var checkpoints = Child(root, "checkpoints");
        for (var i = 0; i < layout.Path.Count; i++)
        {
            Child(checkpoints, $"Point{i}").Position = layout.Path[i];
        }

        record.checkpoints = checkpoints;

        // Grid places: the bus first, then the opponents; each opponent's route.
        var grid = Child(root, "Grid");
        record.spawnPoint = [.. layout.Grid.Select((g, i) => Marker(grid, i == 0 ? "spawnPoint" : $"spawnPoint{i}", g))];
        var routes = Child(root, "Routes");
        record.waypoints = [.. layout.Routes.Select((route, i) =>
        {
            // Routes do not loop, so a route ends at its last point instead of leading back to the
            // first.
            var container = Child(routes, $"Route{i}").AddComponent(new WaypointContainer { Loop = false });
            for (var k = 0; k < route.Count; k++)
            {
                Child(container.Owner, $"wp{k}").Position = route[k];
            }

            return container;
        })];

        record.finishCameraTargetPosition = Marker(root, "finishCameraTargetPosition", layout.FinishCamera);
        record.CameraPosition = Marker(root, "CameraPosition", layout.OpeningView);

        // Trigger volumes.
        var triggers = Child(root, "Triggers");
        foreach (var t in layout.Triggers)
        {
            var o = Child(triggers, t.Tag);
            o.Tag = t.Tag;
            o.Position = t.Center;
            o.Rotation = t.Rotation;
            // The size goes on the collider and the object keeps its scale, so the confetti
            // attached to the finish is not stretched.
            o.AddComponent(new BoxCollider { Size = t.Size, IsTrigger = true });
            if (t.Tag == "finish")
            {
                o.AddComponent(new FinishLine { position = 0 });
                var confetti = Child(o, "Confetti").AddComponent(new ParticleEffect().Configure(ParticleKind.Confetti));
                confetti.Owner.LocalPosition = new Vector3(0, 5f, 0);
                confetti.Owner.LocalRotation = MathX.FromEuler(-90, 0, 0);
                // Kept still at the start; Celebrate holds the effect and sets it off.
                confetti.PlayOnStart = false;
                o.AddComponent(new Celebrate { Effect = confetti });
            }
            else if (t.Tag == "crowd" && crowds.TryGetValue(t.Crowd, out var people))
            {
                // A crowd trigger whose number has no spectators is left without this component.
                o.AddComponent(new CrowdCheer { People = [.. people.Children] });
            }
        }

        if (layout.Elevated)
        {
            // Whatever falls from the road in the air is put back.
            var c = (layout.BoundsMin + layout.BoundsMax) / 2f;
            var span = layout.BoundsMax - layout.BoundsMin;
            var reset = Child(triggers, "ResetZone");
            reset.Tag = "collider";
            reset.Position = new Vector3(c.X, 1.5f, c.Z);
            // Three high and centred at 1.5, so it fills heights 0 to 3 above the ground, and it
            // reaches 200 past the road's bounds on each side.
            reset.AddComponent(new BoxCollider { Size = new Vector3(span.X + 400f, 3f, span.Z + 400f), IsTrigger = true });
        }

        Gantry(root, layout.Gantry, level.Width);
        OpeningView(root, record.CameraPosition);
        // Comes after the still pieces have been added, so the renderer takes them in.
        scene.Render.MarkStaticChanged();
        return layout;
    }

    /// <summary>Four lamps on the gantry over the grid, lit with the start lights on the screen.</summary>
    private static void Gantry(SceneObject root, Stunt.Placement at, float width)
    {
        var scene = root.Scene;
        var g = scene.CreateObject("StartGantry", root);
        g.SetWorldPlacement(at.Position + new Vector3(0, 7.4f, 0), at.Rotation);
        var lamps = new MeshRenderer[4];
        for (var i = 0; i < 4; i++)
        {
            // Spacing is 2.4 at most and shrinks on narrow roads: a width of 12 gives 2, with
            // lamps at -3, -1, 1 and 3. They are not static because their material changes during
            // the race.
            var lamp = SceneryKit.Solid(g, $"Lamp{i}", MeshBuilder.UnitSphere, RaceLook.LampOff, new Vector3((i - 1.5f) * MathF.Min(2.4f, width / 6f), -0.1f, -0.55f), new Vector3(0.9f, 0.9f, 0.3f), isStatic: false);
            lamps[i] = lamp;
        }

        g.AddComponent(new GantryLamps { Lamps = lamps });
    }

    /// <summary>Until the player leaves it, the camera looks over the grid from the level's opening view.</summary>
    private static void OpeningView(SceneObject root, SceneObject view)
    {
        // Without a manager or chase camera the view is left as it is.
        var manager = root.Scene.FindFirst<RaceModeIGM>();
        var chase = manager?.chaseCamera;
        if (chase == null)
        {
            return;
        }

        // Switched off first so that following the bus does not pull the camera away from the
        // marker.
        chase.Enabled = false;
        chase.AttachTo(view);
    }
}

/// <summary>Lights the gantry's lamps as the start lights on the screen show.</summary>
public sealed class GantryLamps : Component
{
    private RaceModeIGM? _manager;

    public MeshRenderer[] Lamps = [];

    protected override void OnSceneStart() => _manager = FindFirst<RaceModeIGM>();

    /// <summary>
    /// Matches lamps by index and stops at the shorter array. A sprite that is neither green nor
    /// red counts as off.
    /// </summary>
    protected override void OnFrame()
    {
        if (_manager == null)
        {
            return;
        }

        for (var i = 0; i < Lamps.Length && i < _manager.Lights.Length; i++)
        {
            var sprite = _manager.Lights[i].Sprite;
            var m = sprite == _manager.GreenLight ? RaceLook.LampGreen : sprite == _manager.RedLight ? RaceLook.LampRed : RaceLook.LampOff;
            // Assigned on a change alone, not on every frame.
            if (Lamps[i].Material != m)
            {
                Lamps[i].Material = m;
            }
        }
    }
}

/// <summary>Slides the start-lights box down into view while its "SlideDown" parameter is true and back up when it turns false.</summary>
public sealed class LightsSlide : Component
{
    /// <summary>
    /// Progress of the slide, from 0 (waiting above) to 1 (in place).
    /// </summary>
    private float _down;
    private Vector2 _min;
    private Vector2 _max;
    private bool _captured;

    public Widget? Box;

    /// <summary>How far above its place the box waits, reference pixels.</summary>
    public float Travel = 260f;

    /// <summary>
    /// Time for the whole way, in seconds. It is a divisor, so it must stay above 0.
    /// </summary>
    public float Seconds = 0.6f;

    protected override void OnEnabled()
    {
        // The resting place is read once. Apply moves the box, so reading it again would take a
        // lifted position as the resting one and the box would end up higher.
        if (Box != null && !_captured)
        {
            _captured = true;
            _min = Box.OffsetMin;
            _max = Box.OffsetMax;
        }

        // Starts from the top whenever the panel is switched on, even if it was hidden halfway.
        _down = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        var controller = GetComponent<AnimationController>();
        // Without a controller the box goes up or stays there.
        var wanted = controller != null && controller.GetBool("SlideDown") ? 1f : 0f;
        _down = MathX.MoveTowards(_down, wanted, Time.FrameTime / Seconds);
        Apply();
    }

    private void Apply()
    {
        if (Box == null)
        {
            return;
        }

        // Eases both ends of the movement: at 0.25 the result is about 0.16, so the lift is still
        // 219 of 260, and at 0.5 it is half.
        var ease = _down * _down * (3f - (2f * _down));
        var lift = new Vector2(0, (1f - ease) * Travel);
        // Both corners get the same lift, so the box moves without changing size.
        Box.OffsetMin = _min + lift;
        Box.OffsetMax = _max + lift;
    }
}
