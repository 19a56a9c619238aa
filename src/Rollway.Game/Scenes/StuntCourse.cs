/*
 * Turns a stunt level's description into scene objects. StuntCourse.Build, called directly or from
 * OnCreated, has CourseBuilder compute a layout, then runs the steps of a CourseBuild over it,
 * each adding children under the level's root and several filling the LevelDataScript record. The
 * steps share the course object, the old-bus groups and the crowds, so Pieces has to run before
 * Triggers, and OldBusGroups after both. CourseLook supplies the materials and the ring mesh that
 * checkpoints and ride gates share, while CoursePoint carries driving hints on the path points.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;
using Rollway.Game.Scenery;
using Rollway.Game.Stunt;

namespace Rollway.Game.Scenes;

/// <summary>The look of the stunt courses.</summary>
public static class CourseLook
{
    public static readonly Material Deck = new("Deck", new Color(0.36f, 0.37f, 0.41f)) { Texture = TextureKind.Asphalt, TextureScale = new Vector2(0.2f), Gloss = 0.15f };
    public static readonly Material Plank = new("Plank", new Color(0.62f, 0.42f, 0.24f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(1f, 0.5f), Gloss = 0.05f };
    public static readonly Material Ramp = new("Ramp", new Color(1f, 0.78f, 0.12f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(0.25f), Gloss = 0.3f };
    public static readonly Material Rail = new("Rail", new Color(0.9f, 0.16f, 0.14f)) { Texture = TextureKind.Stripes, TextureScale = new Vector2(0.5f), Gloss = 0.4f };
    public static readonly Material Pillar = new("Pillar", new Color(0.66f, 0.66f, 0.64f)) { Gloss = 0.05f };
    public static readonly Material StartPad = new("Start pad", new Color(0.92f, 0.92f, 0.92f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(0.5f), Gloss = 0.2f };
    public static readonly Material Arch = new("Arch", new Color(0.95f, 0.95f, 0.95f)) { Gloss = 0.5f };
    public static readonly Material Banner = new("Banner", new Color(0.1f, 0.1f, 0.1f)) { Texture = TextureKind.Checker, TextureScale = new Vector2(1f) };
    public static readonly Material LoopTrack = new("Loop track", new Color(0.25f, 0.6f, 1f)) { Texture = TextureKind.Arrows, TextureScale = new Vector2(0.25f), Gloss = 0.6f };
    public static readonly Material Cannon = new("Cannon", new Color(0.2f, 0.22f, 0.26f)) { Gloss = 0.8f };
    public static readonly Material Pipe = new("Half-pipe", new Color(0.8f, 0.45f, 0.2f)) { Texture = TextureKind.Grid, TextureScale = new Vector2(0.25f), Gloss = 0.3f };
    public static readonly Material Stand = new("Stand", new Color(0.45f, 0.5f, 0.6f)) { Gloss = 0.1f };
    public static readonly Material Marker = new("Checkpoint", new Color(0.2f, 1f, 0.55f, 0.85f), ShaderKind.Glow);

    /// <summary>The shape inside a checkpoint ring for colour-blind players: plain white, unlit.</summary>
    public static readonly Material MarkerShape = new("Checkpoint shape", new Color(1f, 1f, 1f), ShaderKind.Unlit);
    /// <summary>
    /// Ride gates use the same ring mesh as checkpoints, so this orange is what tells them apart
    /// from the green markers.
    /// </summary>
    public static readonly Material RideGlow = new("Ride", new Color(1f, 0.55f, 0.1f, 0.8f), ShaderKind.Glow);

    /// <summary>
    /// For picks from this list by position, so reordering it or changing its length gives existing
    /// spectators other shirts.
    /// </summary>
    public static readonly Material[] Spectators =
    [
        new("Shirt red", new Color(0.9f, 0.25f, 0.25f)), new("Shirt blue", new Color(0.25f, 0.45f, 0.95f)),
        new("Shirt yellow", new Color(1f, 0.85f, 0.25f)), new("Shirt green", new Color(0.3f, 0.8f, 0.4f)),
        new("Shirt white", new Color(0.95f, 0.95f, 0.95f)),
    ];

    public static readonly Dictionary<string, Material> Grounds = new()
    {
        ["grass"] = CourseTheme.GrassGround,
        ["sand"] = CourseTheme.SandGround,
        ["water"] = CourseTheme.SeaGround,
        ["snow"] = CourseTheme.SnowGround,
    };

    /// <summary>The white of the lane lines on the decks.</summary>
    public static readonly Material LanePaint = new("Lane paint", new Color(0.96f, 0.96f, 0.92f)) { Gloss = 0.3f };

    /// <summary>
    /// The variant matters for spectators alone; other kinds ignore it. It wraps round the shirt
    /// list by absolute value: with five shirts, -7 becomes 7 % 5 = 2, the yellow one. A kind
    /// without its own case looks like a deck.
    /// </summary>
    public static Material For(PieceKind kind, int variant) => kind switch
    {
        PieceKind.Deck => Deck,
        PieceKind.Plank => Plank,
        PieceKind.Ramp => Ramp,
        PieceKind.Rail => Rail,
        PieceKind.Pillar => Pillar,
        PieceKind.StartPad => StartPad,
        PieceKind.Arch => Arch,
        PieceKind.Flag => Banner,
        PieceKind.LoopTrack => LoopTrack,
        PieceKind.Cannon => Cannon,
        PieceKind.Pipe => Pipe,
        PieceKind.Stand => Stand,
        PieceKind.Spectator => Spectators[Math.Abs(variant) % Spectators.Length],
        _ => Deck,
    };

    /// <summary>
    /// Built on first use and then reused, so the many rings and ride gates draw one mesh instead
    /// of building sixteen boxes each.
    /// </summary>
    private static readonly Lazy<Mesh> RingMesh = new(() =>
    {
        var b = new MeshBuilder();
        const int n = 16;
        const float r = 4.2f;
        for (var k = 0; k < n; k++)
        {
            // The angle starts at the top and turns towards +X: k = 0 sits at (0, 4.2) and k = 4
            // at (4.2, 0), which keeps the ring in the XY plane.
            var a = k * MathF.Tau / n;
            var p = new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r, 0);
            b.Box(p, new Vector3(0.45f, (MathF.Tau * r / n) + 0.1f, 0.45f), MathX.FromEuler(0, 0, -a * MathX.Rad2Deg));
        }

        return b.Build("checkpoint ring");
    });

    /// <summary>A ring gate standing upright, facing along its object's forward axis.</summary>
    public static Mesh Ring => RingMesh.Value;
}

/// <summary>
/// Puts one stunt level into the scene the first time its level record is switched on: decks, rails and
/// ramps with their colliders, path points, checkpoint rings, triggers, rides, crowds, the finish, the intro's
/// camera stops and the scenery. Only the level being played is built.
/// </summary>
public sealed class StuntCourse : Component
{
    /// <summary>
    /// Has to be set before the component is created: OnCreated reads it once, and a null level
    /// builds nothing.
    /// </summary>
    public StuntLevelFile? Level;
    public string FileName = "";

    /// <summary>Layer of the course geometry.</summary>
    public const int CourseLayer = 0;

    protected override void OnCreated()
    {
        if (Level != null)
        {
            Build(Owner, Level, FileName);
        }
    }

    /// <summary>
    /// Adds to the root without removing anything already there, so a second call on the same root
    /// would leave two courses on top of each other. An existing LevelDataScript is reused and its
    /// fields overwritten.
    /// </summary>
    public static void Build(SceneObject root, StuntLevelFile level, string file)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(level);
        var layout = CourseBuilder.Build(level, file);
        var record = root.GetComponent<LevelDataScript>() ?? root.AddComponent<LevelDataScript>();
        record.LevelTimer = level.Timer;

        var build = new CourseBuild(root, level, layout, record);
        // Pieces creates the course object that old-bus groups hang from and fills the crowds that
        // Triggers looks up. OldBusGroups goes last because it copies the groups as they stand at
        // that moment.
        build.Scenery();
        build.Pieces();
        build.PathAndCheckpoints();
        build.SpawnAndFinishCamera();
        build.Triggers();
        build.ResetZone();
        build.Intro();
        build.OldBusGroups();
        // Comes after the steps so that the static pieces and lane markings they added are in the
        // scene when the renderer is told of the change.
        root.Scene.Render.MarkStaticChanged();
    }

    /// <summary>One level being put into the scene, a step at a time (the steps run in the order above, which
    /// is also the order of the objects in the hierarchy).</summary>
    private sealed class CourseBuild(SceneObject root, StuntLevelFile level, CourseLayout layout, LevelDataScript record)
    {
        private readonly Scene _scene = root.Scene;
        private readonly Vector3 _centre = (layout.BoundsMin + layout.BoundsMax) / 2f;
        /// <summary>
        /// The longer of the two horizontal extents; height is left out. Hills, clusters and the
        /// reset zone take their reach from it.
        /// </summary>
        private readonly float _span = MathF.Max(layout.BoundsMax.X - layout.BoundsMin.X, layout.BoundsMax.Z - layout.BoundsMin.Z);

        // The pieces and triggers an old bus loses, grouped by segment; the spectators, grouped by segment.
        private readonly Dictionary<int, SceneObject> _oldBusGroups = [];
        /// <summary>
        /// Filled by Pieces through ParentFor, then read by Triggers to connect a crowd trigger
        /// with the spectators of its segment.
        /// </summary>
        private readonly Dictionary<int, SceneObject> _crowds = [];
        /// <summary>
        /// Null until Pieces runs; ParentFor and OldBusGroup rely on it being set.
        /// </summary>
        private SceneObject? _course;

        private SceneObject Child(SceneObject parent, string name) => _scene.CreateObject(name, parent);

        /// <summary>The land of the level's theme: its light, the ground, the hills beyond and clusters of
        /// props on the land (on islands where the ground is sea).</summary>
        public void Scenery()
        {
            var scenery = Child(root, "Scenery");
            var theme = CourseTheme.For(level.Theme, level.Ground);
            theme.Light(_scene);
            // The box is one unit thick and centred at -0.5, which puts the top of the ground at
            // height 0, where hills and props are placed.
            var groundObj = SceneryKit.Solid(scenery, "Ground", MeshBuilder.UnitBox, theme.Ground, new Vector3(_centre.X, -0.5f, _centre.Z), new Vector3(1400, 1, 1400));
            groundObj.Owner.AddComponent(new BoxCollider { Size = Vector3.One });
            if (theme.Islands)
            {
                groundObj.Owner.AddComponent(new textureMoving { horizontalScrollSpeed = 0.02f, verticalScrollSpeed = 0.01f });
            }

            // The seed comes from the length of the level's name, so a level gets the same scenery
            // at each build: a name of 8 characters gives 776. Clusters goes on drawing from the
            // same generator, so adding or removing a draw anywhere shifts everything placed after
            // it.
            var rnd = new GameRandom(level.Name.Length * 97);
            for (var i = 0; i < 11; i++)
            {
                // Eleven bearings about 0.57 radians apart, each shifted by up to 0.2 either way,
                // so neighbouring hills keep at least about 0.17 radians between them and never
                // swap places.
                var a = (i * MathF.Tau / 11) + rnd.Range(-0.2f, 0.2f);
                var d = (_span / 2f) + 190f + rnd.Range(0f, 150f);
                var h = rnd.Range(40f, 105f);
                var radius = h * rnd.Range(2f, 2.8f);
                var at = new Vector3(_centre.X + (MathF.Sin(a) * d), 0, _centre.Z + (MathF.Cos(a) * d));

                // A long course reaches out past the ring: such a hill moves further off, to keep the view open.
                for (var push = 0; push < 8 && DistanceToCourse(at) < radius + 80f; push++)
                {
                    // Moves the hill out along its own bearing. With a radius of 100 it needs 180
                    // to the course: starting at 90 and heading straight away, two pushes bring it
                    // to 190. After eight pushes, 400 units, it is placed wherever it has got to.
                    d += 50f;
                    at = new Vector3(_centre.X + (MathF.Sin(a) * d), 0, _centre.Z + (MathF.Cos(a) * d));
                }

                if (theme.Islands)
                {
                    // The sand is 15 percent wider than the hill's foot, so a strip of beach shows
                    // between the slope and the sea.
                    Beach(scenery, at, radius * 1.15f);
                }

                SceneryKit.Solid(scenery, "Hill", SceneryKit.Mountain(theme, i % 4), SceneryKit.VertexLit, at, new Vector3(radius, h, radius), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
            }

            Clusters(scenery, theme, rnd);
        }

        /// <summary>
        /// The unit cylinder is scaled by its width, hence the doubled radius. One unit high and
        /// centred at 0.2, the disc has its top at 0.7, just clear of the ground.
        /// </summary>
        private static void Beach(SceneObject parent, Vector3 at, float radius) =>
            SceneryKit.Solid(parent, "Beach", MeshBuilder.UnitCylinder, CourseTheme.Beach, at + new Vector3(0, 0.2f, 0), new Vector3(radius * 2f, 1f, radius * 2f));

        /// <summary>Props in clusters of four to nine at varied scale, kept well off the course's line.</summary>
        private void Clusters(SceneObject scenery, CourseTheme theme, GameRandom rnd)
        {
            var made = 0;
            // Rejected spots use up attempts but do not count as clusters. The limit of 200 ends
            // the search on a course that leaves little free land, which then gets fewer than 14.
            for (var attempt = 0; attempt < 200 && made < 14; attempt++)
            {
                var a = rnd.Range(0f, MathF.Tau);
                var d = rnd.Range(_span * 0.05f, (_span / 2f) + 110f);
                var at = new Vector3(_centre.X + (MathF.Sin(a) * d), 0, _centre.Z + (MathF.Cos(a) * d));
                var reach = theme.Islands ? rnd.Range(14f, 24f) : 13f;
                // Props stand no further than reach from the cluster's centre, so the extra 16 is
                // the least gap between a prop's origin and the course line. On plain land the
                // centre has to be 13 + 16 = 29 away.
                if (DistanceToCourse(at) < reach + 16f)
                {
                    continue;
                }

                made++;
                var cluster = Child(scenery, "Cluster");
                var ground = 0f;
                var (inner, outer) = (0f, reach);
                if (theme.Islands)
                {
                    // An island: a sandy disc with a low green mound; the props stand on the sand round it.
                    Beach(cluster, at, reach);
                    SceneryKit.Solid(cluster, "Mound", SceneryKit.Mountain(theme, made % 4), SceneryKit.VertexLit, at + new Vector3(0, 0.6f, 0), new Vector3(reach * 0.5f, rnd.Range(3f, 7f), reach * 0.5f));
                    // Matches the top of the beach disc (0.2 plus half its height of 1), so that
                    // props stand on the sand; change the two together.
                    ground = 0.7f;
                    (inner, outer) = (reach * 0.55f, reach * 0.9f);
                }

                // The upper bound is exclusive, giving 4 to 9 props. The pick from theme.Props
                // below depends on the same rule to stay within the array.
                var count = rnd.Range(4, 10);
                for (var k = 0; k < count; k++)
                {
                    var kind = theme.Props[rnd.Range(0, theme.Props.Length)];
                    var pa = rnd.Range(0f, MathF.Tau);
                    // Drawing the radius evenly, not the area, packs props more densely towards
                    // the inner edge and thins them out at the rim.
                    var pr = rnd.Range(inner, outer);
                    var scale = rnd.Range(0.6f, 1.6f);
                    var prop = SceneryKit.Solid(cluster, kind.ToString(), SceneryKit.PropMesh(kind), SceneryKit.VertexLit, at + new Vector3(MathF.Sin(pa) * pr, ground, MathF.Cos(pa) * pr), new Vector3(scale), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
                    prop.IsDetail = kind is PropKind.Bush or PropKind.Rock;
                }
            }
        }

        /// <summary>Distance across the ground from <paramref name="p"/> to the line through the course's path points.</summary>
        private float DistanceToCourse(Vector3 p)
        {
            // Stays at the maximum when the path has fewer than two points. Callers then treat
            // every spot as far from the course, so no hill is pushed and no cluster is refused.
            var best = float.MaxValue;
            var q = new Vector2(p.X, p.Z);
            for (var i = 0; i + 1 < layout.Path.Count; i++)
            {
                var a = new Vector2(layout.Path[i].Position.X, layout.Path[i].Position.Z);
                var b = new Vector2(layout.Path[i + 1].Position.X, layout.Path[i + 1].Position.Z);
                var ab = b - a;
                // The nearest point on the segment as a fraction, clamped to its ends. From (0, 0)
                // to (10, 0), the point (13, 4) gives 1.3, clamped to 1, so the distance is
                // measured to (10, 0) and is 5. A segment of almost no length counts as its start
                // point, which avoids dividing by zero.
                var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + (ab * t)));
            }

            return best;
        }

        /// <summary>The course's solid pieces and its spectators.</summary>
        public void Pieces()
        {
            _course = Child(root, "Course");
            // One mesh builder per parent object, so the lines on decks an old bus loses sit under
            // that group and disappear with it, while the rest share a single mesh.
            var markings = new Dictionary<SceneObject, MeshBuilder>();
            foreach (var p in layout.Pieces)
            {
                if (LaneMarkings.Marks(p))
                {
                    var group = ParentFor(p);
                    if (!markings.TryGetValue(group, out var lines))
                    {
                        lines = new MeshBuilder();
                        markings[group] = lines;
                    }

                    LaneMarkings.Add(lines, p);
                }

                var o = Child(ParentFor(p), p.Kind.ToString());
                o.Position = p.Center;
                o.Rotation = p.Rotation;
                o.LocalScale = p.Size;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.UnitBox;
                r.Material = CourseLook.For(p.Kind, p.Kind == PieceKind.Spectator ? p.Variant : p.Segment);
                r.IsStatic = p.Kind != PieceKind.Spectator;
                r.IsDetail = p.Kind is PieceKind.Spectator;
                // Pieces not marked solid are only drawn; they get no collider and keep the layer
                // they were created with.
                if (p.Solid)
                {
                    o.Layer = CourseLayer;
                    if (p.Kind == PieceKind.Rail)
                    {
                        Barriers.AddCollider(o);
                    }
                    else
                    {
                        // The object's scale already holds the piece's size, so the collider stays
                        // one unit. Giving it the piece's size would apply that size twice.
                        o.AddComponent(new BoxCollider { Size = Vector3.One });
                    }
                }
            }

            foreach (var (group, lines) in markings)
            {
                // Runs after the loop over the pieces, since a group's mesh can be built only once
                // the lines of all its pieces have been added.
                var r = Child(group, "LaneMarkings").AddComponent<MeshRenderer>();
                r.Mesh = lines.Build(group.Name + " lane markings");
                r.Material = CourseLook.LanePaint;
                r.IsStatic = true;
            }
        }

        /// <summary>
        /// Chooses the parent and creates it when first needed. A spectator goes into its segment's
        /// crowd whether or not it is marked OldBus, because Triggers finds the people to cheer by
        /// segment.
        /// </summary>
        private SceneObject ParentFor(CoursePiece p)
        {
            var parent = p.OldBus ? OldBusGroup(p.Segment) : _course!;
            if (p.Kind == PieceKind.Spectator)
            {
                // Spectators move when they cheer, so they are not merged into the still geometry.
                if (!_crowds.TryGetValue(p.Segment, out parent))
                {
                    parent = Child(_course!, $"Crowd{p.Segment}");
                    _crowds[p.Segment] = parent;
                }
            }

            return parent;
        }

        /// <summary>
        /// Pieces and Triggers both come here, so a segment's geometry and its trigger volumes
        /// share one object and are switched off together. A segment with nothing to lose gets no
        /// group.
        /// </summary>
        private SceneObject OldBusGroup(int segment)
        {
            if (!_oldBusGroups.TryGetValue(segment, out var g))
            {
                g = Child(_course!, $"OldBusSegment{segment}");
                _oldBusGroups[segment] = g;
            }

            return g;
        }

        /// <summary>Path points and checkpoint rings (the ring of point k marks it; point 0 and the last point
        /// have none). Only the first ring shows at the start.</summary>
        public void PathAndCheckpoints()
        {
            var checkpoints = Child(root, "checkpoints");
            var markers = Child(root, "Markers");
            var areas = new List<SceneObject>();
            for (var i = 0; i < layout.Path.Count; i++)
            {
                var pp = layout.Path[i];
                var point = Child(checkpoints, $"Point{i}");
                point.Position = pp.Position;
                point.Rotation = pp.Rotation;
                point.AddComponent(new CoursePoint { DriveSpeed = pp.DriveSpeed, RideEntry = pp.RideEntry });
                // Ring numbers and array positions differ by one: with five path points, rings 1,
                // 2 and 3 land at indices 0, 1 and 2 of CheckPointsArea. A path of fewer than
                // three points has no rings.
                if (i >= 1 && i <= layout.Path.Count - 2)
                {
                    areas.Add(CheckpointRing(markers, i, pp));
                }
            }

            record.checkpoints = checkpoints;
            record.CheckPointsArea = [.. areas];
        }

        private SceneObject CheckpointRing(SceneObject markers, int i, PathPoint pp)
        {
            var ring = Child(markers, $"Checkpoint{i}");
            // Lifts the centre above the path point by less than the ring's radius of 4.2, so the
            // lowest part dips below the point and the opening reaches down to the driving
            // surface.
            ring.Position = pp.Position + new Vector3(0, 2.6f, 0);
            ring.Rotation = pp.Rotation;
            var rr = ring.AddComponent<MeshRenderer>();
            rr.Mesh = CourseLook.Ring;
            rr.Material = CourseLook.Marker;
            var sparkle = Child(ring, "Sparkle").AddComponent(new ParticleEffect().Configure(ParticleKind.Sparkle));
            sparkle.MaxParticles = 40;

            // For players who cannot tell the ring's green: a white diamond in its middle.
            var diamond = Child(ring, "Diamond");
            // The eighth of a turn stands the square box on its corner, making a diamond about
            // 1.84 across from a side of 1.3.
            diamond.LocalRotation = MathX.FromEuler(0, 0, 45);
            diamond.LocalScale = new Vector3(1.3f, 1.3f, 0.25f);
            var dr = diamond.AddComponent<MeshRenderer>();
            dr.Mesh = MeshBuilder.UnitBox;
            dr.Material = CourseLook.MarkerShape;
            ring.AddComponent(new Options.ColourBlindShape { Shape = diamond });
            ring.SetActive(i == 1);
            return ring;
        }

        public void SpawnAndFinishCamera()
        {
            var spawn = Child(root, "spawnPoint");
            spawn.SetWorldPlacement(layout.Spawn.Position, layout.Spawn.Rotation);
            record.spawnPoint = spawn;

            var finishCam = Child(root, "finishCameraTargetPosition");
            finishCam.SetWorldPlacement(layout.FinishCamera.Position, layout.FinishCamera.Rotation);
            record.finishCameraTargetPosition = finishCam;
        }

        /// <summary>Trigger volumes: the finish with its confetti, the rides, the crowds that cheer.</summary>
        public void Triggers()
        {
            var triggers = Child(root, "Triggers");
            // Counts rides, not triggers, so that the names Ride0, Ride1 and so on run without
            // gaps when other triggers lie between them.
            var rideIndex = 0;
            foreach (var t in layout.Triggers)
            {
                var o = Child(t.OldBus ? OldBusGroup(t.Segment) : triggers, t.Tag);
                o.Tag = t.Tag;
                o.Position = t.Center;
                o.Rotation = t.Rotation;
                o.AddComponent(new BoxCollider { Size = t.Size, IsTrigger = true });
                if (t.Tag == "finish")
                {
                    var confetti = Child(o, "Confetti").AddComponent(new ParticleEffect().Configure(ParticleKind.Confetti));
                    confetti.Owner.LocalPosition = new Vector3(0, 5f, 0);
                    confetti.Owner.LocalRotation = MathX.FromEuler(-90, 0, 0);
                    // Keeps the confetti from going off as the level appears; the effect is handed
                    // to Celebrate on the same trigger object.
                    confetti.PlayOnStart = false;
                    o.AddComponent(new Celebrate { Effect = confetti });
                }

                if (t.Ride != null)
                {
                    BuildRide(root, o, t.Ride, rideIndex++);
                }

                // The people are copied from the crowd's children here, so spectators added later
                // would not cheer. A crowd trigger whose segment has no spectators gets no
                // CrowdCheer.
                if (t.Tag == "crowd" && _crowds.TryGetValue(t.Segment, out var people))
                {
                    o.AddComponent(new CrowdCheer { People = [.. people.Children] });
                }
            }
        }

        /// <summary>A reset zone under the whole course: whatever falls is put back.</summary>
        public void ResetZone()
        {
            var reset = Child(root, "ResetZone");
            reset.Tag = "collider";
            // Three units high and centred at 2.5, the zone fills heights 1 to 4 above the ground.
            // It extends at least 200 beyond the course's bounds on each side, to catch a vehicle
            // that flies wide.
            reset.Position = new Vector3(_centre.X, 2.5f, _centre.Z);
            reset.AddComponent(new BoxCollider { Size = new Vector3(_span + 400f, 3f, _span + 400f), IsTrigger = true });
        }

        /// <summary>The intro: two still views, then a flight low over the course that ends the tour.</summary>
        public void Intro()
        {
            var stops = new List<SceneObject>();
            for (var i = 0; i < layout.CameraStops.Count; i++)
            {
                var s = Child(root, $"CameraStop{i}");
                s.SetWorldPlacement(layout.CameraStops[i].Position, layout.CameraStops[i].Rotation);
                // Stops start switched off and are handed over in layout order through
                // cameraLocations.
                s.SetActive(false);
                stops.Add(s);
            }

            var flyGroup = Child(root, "FlyPath");
            for (var i = 0; i < layout.FlyPath.Count; i++)
            {
                Child(flyGroup, $"Fly{i}").Position = layout.FlyPath[i];
            }

            var flyLength = 0f;
            // Adds up the straight stretches between neighbouring points; with fewer than two
            // points the length stays 0 and the minimum speed below applies.
            for (var i = 1; i < layout.FlyPath.Count; i++)
            {
                flyLength += Vector3.Distance(layout.FlyPath[i - 1], layout.FlyPath[i]);
            }

            // The flight is attached to the last stop, so the layout has to hold at least one or
            // this index throws. Speed grows with length so that long courses do not drag: 210
            // units give 50, while 42 would give 10 and is raised to 12.
            stops[^1].AddComponent(new pathFollow
            {
                PathGroup = flyGroup,
                movingSpeed = MathF.Max(12f, flyLength / 4.2f),
                damping = 3f,
                DistanceFrompoint = 3f,
                RestartingPoint = layout.FlyPath.Count - 1,
            });
            record.cameraLocations = [.. stops];
        }

        /// <summary>What an old bus loses: the handler switches these groups off.</summary>
        public void OldBusGroups()
        {
            // Takes a copy of the groups made so far, so a step that can create one has to run
            // before this.
            var oldBus = root.AddComponent<OldBusHandler>();
            oldBus.objectsToDeactive = [.. _oldBusGroups.Values];
        }
    }

    /// <summary>
    /// Sets up the objects of one ride and hands them to the animationHandler on its trigger. The
    /// spline, camera and burst hang from the level's root, but the glowing gate is a child of the
    /// trigger, so it goes dark with the trigger when an old bus loses that segment. The ride needs
    /// at least one point.
    /// </summary>
    private static void BuildRide(SceneObject root, SceneObject trigger, RideLayout ride, int index)
    {
        var scene = root.Scene;
        var handler = trigger.AddComponent<animationHandler>();
        handler.Speed = ride.Speed;
        handler.freeze = ride.Freeze;
        handler.UseVelocity = ride.UseVelocity;
        handler.changeCamera = ride.ChangeCamera;

        var splineObj = scene.CreateObject($"Ride{index}Spline", root);
        var spline = splineObj.AddComponent<Spline>();
        spline.SetPoints(ride.Points);
        handler.spineController = splineObj;

        var cam = scene.CreateObject($"Ride{index}Camera", root);
        cam.Position = ride.CameraPosition;
        // Aims at the middle entry of the list, not the middle of the distance: with five points
        // that is index 2.
        cam.LookAt(ride.Points[ride.Points.Count / 2]);
        cam.AddComponent<lookat>();
        handler.cameraObj = cam;

        // The second camera object: a burst of sparks at the top of the ride, fired afresh for every ride.
        var burst = scene.CreateObject($"Ride{index}Burst", root);
        // Starts from the first point and moves only to a strictly higher one, so where several
        // share the greatest height the earliest along the ride gets the burst.
        var top = ride.Points[0];
        foreach (var p in ride.Points)
        {
            if (p.Y > top.Y)
            {
                top = p;
            }
        }

        burst.Position = top;
        var fx = burst.AddComponent(new ParticleEffect().Configure(ParticleKind.Confetti));
        fx.Burst = 50;
        handler.camobj2 = burst;

        // The ride's entry glows so the player sees where it starts.
        var glow = scene.CreateObject("RideGate", trigger);
        // Relative to the trigger, so the gate takes on its position and rotation and faces the
        // way the trigger does.
        glow.LocalPosition = new Vector3(0, 1.2f, 0);
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = CourseLook.Ring;
        r.Material = CourseLook.RideGlow;
    }
}

/// <summary>What the built-in driver knows of a path point: the speed to aim for and whether a ride starts after it.</summary>
public sealed class CoursePoint : Component
{
    /// <summary>
    /// Copied from the layout's path point by PathAndCheckpoints, along with RideEntry; later
    /// changes to the layout do not reach it.
    /// </summary>
    public float DriveSpeed;
    public bool RideEntry;
}
