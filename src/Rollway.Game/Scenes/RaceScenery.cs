/*
 * Dresses a race level in the look of its theme. Build sets the scene's fog, ambient light and
 * lights from the Themes table, lays the ground and a ring of hills, then picks the roadside props
 * by theme name. The nested Along class walks the road's samples and calls back into methods such
 * as Tree, Building and Crag with a spot clear of the road. One GameRandom is shared by the hills,
 * the walk and the props, so adding, removing or reordering a draw changes what is placed after
 * it.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Race;
using Rollway.Game.Scenery;

namespace Rollway.Game.Scenes;

/// <summary>How a race theme looks: its ground, the earth under a raised road, distant hills (solid, shaded by height
/// in the colours of <paramref name="Hills"/>, as the stunt courses' are), light and fog.</summary>
public sealed record RaceTheme(Material Ground, Material Bank, CourseTheme Hills, Color Ambient, Color Fog, float FogEnd, Color SunColor, float SunIntensity);

/// <summary>The scenery along a race road, by theme: town blocks, fields and farms, mountain rock, the lit
/// night city, the sea shore, the desert, the forest and the stadium.</summary>
public static class RaceScenery
{
    /// <summary>
    /// The colour is given as a hex number, and one scale serves both texture directions.
    /// </summary>
    private static Material Lit(string name, uint rgb, float gloss = 0.05f, TextureKind texture = TextureKind.None, float scale = 1f) =>
        new(name, Color.FromHex(rgb)) { Gloss = gloss, Texture = texture, TextureScale = new Vector2(scale) };

    private static readonly Material Pavement = Lit("Pavement", 0x8F8D87, 0.05f, TextureKind.Grid, 0.5f);
    private static readonly Material Earth = Lit("Earth", 0x7A6A4E, 0f, TextureKind.Noise, 0.1f);
    private static readonly Material Rock = Lit("Rock", 0x7C7873, 0.05f, TextureKind.Noise, 0.05f);
    private static readonly Material Snow = Lit("Snow cap", 0xEEF2F8, 0.2f);
    /// <summary>
    /// These three come from the stunt courses' ground table, so a change to an entry there shows
    /// here too.
    /// </summary>
    private static readonly Material Sand = CourseLook.Grounds["sand"];
    private static readonly Material Water = CourseLook.Grounds["water"];
    private static readonly Material Grass = CourseLook.Grounds["grass"];
    private static readonly Material DarkGrass = Lit("Forest floor", 0x3B5A2C, 0f, TextureKind.Grass, 0.06f);
    private static readonly Material Mesa = Lit("Mesa", 0xB8643A, 0f, TextureKind.Stripes, 0.08f);
    private static readonly Material Fence = Lit("Fence", 0xE8E1D0);
    private static readonly Material Roof = Lit("Roof", 0x9B3B2E, 0.1f);
    private static readonly Material Barn = Lit("Barn", 0xA23A2A);
    private static readonly Material Pole = Lit("Pole", 0x3A3D44, 0.4f);
    private static readonly Material LampGlow = new("Street lamp", new Color(1f, 0.85f, 0.5f), ShaderKind.Glow);
    private static readonly Material WindowGlow = new("Lit windows", new Color(1f, 0.78f, 0.4f), ShaderKind.Glow);
    private static readonly Material Floodlight = new("Floodlight", new Color(0.95f, 0.97f, 1f), ShaderKind.Glow);

    /// <summary>
    /// The order matters: Building picks any entry at random, but Farmhouse takes index 1 (cream)
    /// and Grandstand index 3 (blue).
    /// </summary>
    private static readonly Material[] Walls =
    [
        Lit("Wall brick", 0xB5654A, 0.05f, TextureKind.Bricks, 0.25f), Lit("Wall cream", 0xE6D8B8, 0.05f, TextureKind.Bricks, 0.25f),
        Lit("Wall grey", 0x8E939C, 0.1f, TextureKind.Grid, 0.2f), Lit("Wall blue", 0x5D7EA8, 0.2f, TextureKind.Grid, 0.2f),
        Lit("Wall ochre", 0xC99A4B, 0.05f, TextureKind.Bricks, 0.25f),
    ];

    /// <summary>Hills under the night sky: dark blue-grey, a little lighter towards the top.</summary>
    private static readonly CourseTheme NightHills = CourseTheme.Meadow with { Name = "night", HillLow = new Color(0.07f, 0.09f, 0.14f), HillHigh = new Color(0.13f, 0.16f, 0.24f) };

    /// <summary>
    /// Static fields are set from top to bottom, so the materials, Walls and NightHills must stay
    /// above this table or its entries would hold null. The values run ground, bank, hills,
    /// ambient, fog, fog end, sun colour and sun strength.
    /// </summary>
    private static readonly Dictionary<string, RaceTheme> Themes = new()
    {
        ["town"] = new(Pavement, Earth, CourseTheme.Meadow, new Color(0.45f, 0.47f, 0.52f), new Color(0.75f, 0.82f, 0.9f), 650f, new Color(1f, 0.96f, 0.88f), 1.05f),
        ["country"] = new(Grass, Grass, CourseTheme.Meadow, new Color(0.42f, 0.46f, 0.5f), new Color(0.72f, 0.84f, 0.95f), 750f, new Color(1f, 0.95f, 0.85f), 1.05f),
        ["mountain"] = new(Rock, Rock, CourseTheme.Alpine, new Color(0.45f, 0.48f, 0.55f), new Color(0.8f, 0.86f, 0.95f), 900f, new Color(1f, 0.97f, 0.92f), 1.1f),
        ["night"] = new(Pavement, Earth, NightHills, new Color(0.16f, 0.18f, 0.28f), new Color(0.05f, 0.06f, 0.12f), 420f, new Color(0.55f, 0.62f, 0.9f), 0.35f),
        ["coast"] = new(Water, Sand, CourseTheme.Coast, new Color(0.46f, 0.5f, 0.56f), new Color(0.75f, 0.86f, 0.96f), 850f, new Color(1f, 0.95f, 0.85f), 1.1f),
        ["desert"] = new(Sand, Sand, CourseTheme.Desert, new Color(0.5f, 0.46f, 0.42f), new Color(0.93f, 0.84f, 0.7f), 800f, new Color(1f, 0.92f, 0.78f), 1.2f),
        ["forest"] = new(DarkGrass, DarkGrass, CourseTheme.Storm, new Color(0.38f, 0.43f, 0.42f), new Color(0.62f, 0.74f, 0.72f), 520f, new Color(1f, 0.95f, 0.85f), 0.95f),
        ["stadium"] = new(Grass, Grass, CourseTheme.Meadow, new Color(0.45f, 0.47f, 0.52f), new Color(0.72f, 0.82f, 0.94f), 700f, new Color(1f, 0.96f, 0.9f), 1.1f),
    };

    /// <summary>
    /// A name missing from the table gets the country look. RaceLook.For also calls this for the
    /// bank material, so ground and banks agree.
    /// </summary>
    public static RaceTheme Theme(string name) => Themes.TryGetValue(name, out var t) ? t : Themes["country"];

    /// <summary>The night sky, for the night course.</summary>
    public static readonly Material NightSky = SceneryKit.Sky("Sky Night", new Color(0.01f, 0.02f, 0.07f), new Color(0.1f, 0.12f, 0.25f), new Color(0.03f, 0.03f, 0.05f));

    /// <summary>
    /// Built on first use and then shared by the pines. Colours are stored in the mesh, which is
    /// why the trees are drawn with the VertexLit material.
    /// </summary>
    private static readonly Lazy<Mesh> PineMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.WithColor(new Color(0.4f, 0.27f, 0.16f)).Cylinder(new Vector3(0, 1.2f, 0), 0.25f, 2.4f, 6);
        // The green tiers overlap so no gap shows: this one spans heights 1.9 to 4.5 and the next
        // 4.0 to 6.4, while the trunk ends at 2.4.
        b.WithColor(new Color(0.13f, 0.36f, 0.2f)).Cylinder(new Vector3(0, 3.2f, 0), 2f, 2.6f, 7);
        b.WithColor(new Color(0.15f, 0.4f, 0.22f)).Cylinder(new Vector3(0, 5.2f, 0), 1.45f, 2.4f, 7);
        b.WithColor(new Color(0.17f, 0.45f, 0.24f)).Cylinder(new Vector3(0, 7f, 0), 0.9f, 2.2f, 6);
        b.WithColor(new Color(0.2f, 0.5f, 0.27f)).Cylinder(new Vector3(0, 8.5f, 0), 0.35f, 1.4f, 5);
        return b.Build("pine");
    });

    private static readonly Lazy<Mesh> PalmMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.WithColor(new Color(0.55f, 0.42f, 0.28f)).Cylinder(new Vector3(0, 3.5f, 0), 0.22f, 7f, 6);
        b.WithColor(new Color(0.25f, 0.6f, 0.25f));
        for (var k = 0; k < 6; k++)
        {
            // Six leaves, 60 degrees apart. Each is 3.4 long with its centre 1.6 out, so its inner
            // end reaches just past the trunk's axis and the leaves meet at the top.
            var yaw = k * 60f;
            var rot = MathX.FromEuler(20f, yaw, 0);
            b.Box(new Vector3(0, 7f, 0) + Vector3.Transform(new Vector3(0, 0, 1.6f), rot), new Vector3(0.7f, 0.12f, 3.4f), rot);
        }

        return b.Build("palm");
    });

    private static readonly Lazy<Mesh> CactusMesh = new(() =>
    {
        var b = new MeshBuilder().WithColor(new Color(0.3f, 0.55f, 0.3f));
        b.Cylinder(new Vector3(0, 2f, 0), 0.4f, 4f, 7);
        b.Cylinder(new Vector3(0.8f, 2.4f, 0), 0.28f, 1.8f, 6);
        // A short box joins the arm to the trunk: it runs from x 0.05 to 0.85, reaching the arm's
        // centre line at 0.8, near the arm's foot. The other arm is joined in the same way.
        b.Box(new Vector3(0.45f, 1.6f, 0), new Vector3(0.8f, 0.4f, 0.4f));
        b.Cylinder(new Vector3(-0.75f, 2.9f, 0), 0.25f, 1.4f, 6);
        b.Box(new Vector3(-0.4f, 2.3f, 0), new Vector3(0.7f, 0.35f, 0.35f));
        return b.Build("cactus");
    });

    private static readonly Lazy<Mesh> LampPostMesh = new(() =>
    {
        var b = new MeshBuilder().WithColor(new Color(0.22f, 0.24f, 0.28f));
        b.Cylinder(new Vector3(0, 3.5f, 0), 0.12f, 7f, 6);
        // The arm reaches out along -Z to about -2.1. LampPost relies on this direction when it
        // turns the post and hangs the lamp head.
        b.Box(new Vector3(0, 7f, -1f), new Vector3(0.16f, 0.16f, 2.2f));
        return b.Build("lamp post");
    });

    /// <summary>
    /// Expects a finished layout, because placement depends on its road samples, bounds, width and
    /// opening view. Fog and ambient light belong to the scene, not to the root, so building
    /// another level overwrites them.
    /// </summary>
    public static void Build(SceneObject root, RaceLayout layout, RaceLevelFile level)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(level);
        var scene = root.Scene;
        var theme = Theme(level.Theme);
        scene.Render.Ambient = theme.Ambient;
        scene.Render.FogColor = theme.Fog;
        // Fog begins at 30% of its end distance: at night 420 gives 126, in the mountains 900
        // gives 270.
        scene.Render.FogStart = theme.FogEnd * 0.3f;
        scene.Render.FogEnd = theme.FogEnd;
        foreach (var light in scene.FindAll<Light>())
        {
            light.Color = theme.SunColor;
            light.Intensity = theme.SunIntensity;
        }

        var centre = (layout.BoundsMin + layout.BoundsMax) / 2f;
        // The longer side of the road's bounds, so the square ground and the round ring of hills
        // fit a course that runs mainly one way.
        var span = MathF.Max(layout.BoundsMax.X - layout.BoundsMin.X, layout.BoundsMax.Z - layout.BoundsMin.Z);
        // One unit thick and centred at -0.5, so its top lies at height 0, the level the props
        // count from. It reaches at least 800 past the bounds, while the hills' centres lie at
        // most 480 past half the span.
        var ground = SceneryKit.Solid(root, "Ground", MeshBuilder.UnitBox, theme.Ground, new Vector3(centre.X, -0.5f, centre.Z), new Vector3(span + 1600f, 1f, span + 1600f));
        ground.Owner.AddComponent(new BoxCollider { Size = Vector3.One });
        // Of the themes in the table, coast alone has water as its ground, so there the surface
        // texture scrolls.
        if (theme.Ground == Water)
        {
            ground.Owner.AddComponent(new textureMoving { horizontalScrollSpeed = 0.02f, verticalScrollSpeed = 0.01f });
        }

        // The seed comes from the level name's length, so a level gets the same scenery each time
        // it is built; a name of 10 letters gives 1310.
        var rnd = new GameRandom(level.Name.Length * 131);
        for (var i = 0; i < 12; i++)
        {
            // Hills are 30 degrees apart with up to about 11.5 degrees of shift either way, so
            // neighbours keep at least 7 degrees between them and their order round the ring
            // holds.
            var a = (i * MathF.Tau / 12) + rnd.Range(-0.2f, 0.2f);
            var d = (span / 2f) + 320f + rnd.Range(0f, 160f);
            // One draw sets the whole size: h = 100 gives a scale of 140 wide and 60 high. The
            // mountain theme raises the upper limit from 120 to 220.
            var h = rnd.Range(50f, level.Theme == "mountain" ? 220f : 120f);
            // Turned by its place in the ring, not by a draw: the props placed after the hills stay where they were.
            var hill = SceneryKit.Solid(root, "Hill", SceneryKit.Mountain(theme.Hills, i % 4), SceneryKit.VertexLit, new Vector3(centre.X + (MathF.Sin(a) * d), 0, centre.Z + (MathF.Cos(a) * d)), new Vector3(h * 1.4f, h * 0.6f, h * 1.4f), MathX.FromEuler(0, i * 47f, 0));
            hill.IsDetail = false;
        }

        // Side distances are counted from the road's middle line, so adding half the width makes
        // the numbers below read as distances from the road's edge.
        var half = layout.Width / 2f;
        var along = new Along(root, layout, rnd);
        // In these calls the clearance is smaller than the nearest placing distance. A prop
        // therefore passes beside its own stretch and is refused where another part of the road
        // comes close. A theme name without a case gets ground and hills but no props.
        switch (level.Theme)
        {
            case "town":
            case "night":
                var night = level.Theme == "night";
                // Buildings get the road and a clearance of their own, since the walk tests one
                // point and a block is up to 16 wide.
                along.Each(11f, 0.85f, half + 9f, half + 14f, half + 7f, (o, at, yaw, _) => Building(o, at, yaw, rnd, night, layout.Road, half + 6f));
                along.Each(30f, 1f, half + 2.2f, half + 2.2f, half + 1.5f, (o, at, yaw, _) => LampPost(o, at, yaw));
                along.Strips(Pavement, half + 0.1f, 4.5f);
                break;
            case "country":
                along.Each(9f, 0.5f, half + 10f, half + 60f, half + 8f, (o, at, yaw, _) => Tree(o, SceneryKit.Tree, at, rnd));
                along.Each(60f, 0.35f, half + 30f, half + 60f, half + 22f, (o, at, yaw, _) => Farmhouse(o, at, yaw, rnd, layout, half + 12f));
                along.Fences(half + 3f);
                break;
            case "forest":
                // About seven trees in ten are pines. The draw is made inside the callback, so
                // spots that were refused use none.
                along.Each(5f, 0.9f, half + 6f, half + 28f, half + 5f, (o, at, yaw, _) => Tree(o, rnd.Value() < 0.7f ? PineMesh.Value : SceneryKit.Tree, at, rnd));
                along.Each(12f, 0.8f, half + 28f, half + 80f, half + 22f, (o, at, yaw, _) => Tree(o, PineMesh.Value, at, rnd));
                break;
            case "mountain":
                along.Each(40f, 0.7f, half + 34f, half + 80f, half + 26f, (o, at, yaw, _) => Crag(o, at, rnd, layout));
                // Height is forced to 0 so the trees stand on the ground slab, whatever height the
                // walk worked out from the road.
                along.Each(12f, 0.5f, half + 14f, half + 40f, half + 10f, (o, at, yaw, _) => Tree(o, PineMesh.Value, at with { Y = 0 }, rnd));
                break;
            case "coast":
                along.Each(40f, 0.7f, half + 35f, half + 90f, half + 28f, (o, at, yaw, _) => Island(o, at, rnd));
                break;
            case "desert":
                along.Each(14f, 0.6f, half + 8f, half + 50f, half + 6f, (o, at, yaw, _) => Tree(o, CactusMesh.Value, at, rnd));
                along.Each(70f, 0.7f, half + 60f, half + 140f, half + 45f, (o, at, yaw, _) => MesaRock(o, at, rnd));
                break;
            case "stadium":
                along.Each(40f, 0.6f, half + 16f, half + 16f, half + 12f, (o, at, _, _) => Floodlights(o, at));
                // Stands are limited to the first 280 units of the road by the last argument.
                along.Each(34f, 1f, half + 9f, half + 9f, half + 7f, (o, at, yaw, _) => Grandstand(o, at, yaw), until: 280f);
                along.Strips(CourseLook.Stand, half + 0.6f, 1.6f, 1.2f);
                break;
        }

        if (level.Theme == "night")
        {
            along.Each(24f, 1f, half + 2.2f, half + 2.2f, half + 1.5f, (o, at, yaw, _) => LampPost(o, at, yaw));
        }
    }

    /// <summary>Walks along the road placing scenery beside it, never on any part of the road.</summary>
    private sealed class Along(SceneObject root, RaceLayout layout, GameRandom rnd)
    {
        /// <summary>
        /// Steps along the road by distance and tries both sides at each stop. The spacing varies
        /// by 20% either way, so 11 gives steps of 8.8 to 13.2. Chance is the share of tries kept,
        /// near and far bound the distance from the middle line, and the callback receives the
        /// root, the spot, a yaw facing the road and the side (-1 or 1).
        /// </summary>
        public void Each(float spacing, float chance, float near, float far, float clearance, Action<SceneObject, Vector3, float, float> place, float until = float.MaxValue)
        {
            var road = layout.Road;
            var next = 0f;
            for (var i = 0; i + 1 < road.Count; i++)
            {
                var a = road[i];
                var b = road[i + 1];
                var length = b.Distance - a.Distance;
                // A long segment can hold several stops and a short one none, as the next distance
                // carries over between segments. The length test keeps the division below from a
                // zero length.
                while (next <= b.Distance && next <= until && length > 0.01f)
                {
                    // Between two points of the middle line: where the road is at this distance, and which way it runs.
                    var t = Math.Clamp((next - a.Distance) / length, 0f, 1f);
                    var here = Vector3.Lerp(a.Position, b.Position, t);
                    // Direction comes from the nearer sample and is not blended; only the position
                    // is.
                    var s = t < 0.5f ? a : b;
                    // Moved on once per stop, so both sides share the same place along the road.
                    next += spacing * rnd.Range(0.8f, 1.2f);
                    foreach (var side in new[] { -1f, 1f })
                    {
                        if (rnd.Value() > chance)
                        {
                            continue;
                        }

                        // Right points across the road, so a negative side gives the left.
                        var at = here + (s.Right * (side * rnd.Range(near, far)));
                        // Beside a raised road things stand on the ground at 0; otherwise they
                        // follow the road's height less its lift, but never below 0.
                        at.Y = layout.Elevated ? 0f : MathF.Max(0f, here.Y - RaceTrackBuilder.GroundLift);

                        // Nothing stands in the opening view's way either.
                        var view = layout.OpeningView.Position;
                        // Measured flat, without height, so a view high above the grid still keeps
                        // 30 units around it free.
                        var fromView = new Vector2(at.X - view.X, at.Z - view.Z).Length();
                        if (fromView > 30f && RaceTrackBuilder.ClearOf(road, at, clearance))
                        {
                            // The quarter turn makes the prop's own +Z point at the road from
                            // either side. Building and Grandstand therefore extend backwards
                            // along -Z.
                            place(root, at, s.Yaw + (side > 0 ? -90f : 90f), side);
                        }
                    }
                }
            }
        }

        /// <summary>A strip along both road edges (pavements, stand fronts), kept off the road's other parts.</summary>
        public void Strips(Material material, float from, float width, float height = 0.18f)
        {
            var road = layout.Road;
            for (var i = 0; i + 1 < road.Count; i++)
            {
                var a = road[i];
                var b = road[i + 1];
                var dir = b.Position - a.Position;
                var len = dir.Length();
                // Very short segments have no dependable direction to turn the strip by, so they
                // are left out.
                if (len < 0.5f)
                {
                    continue;
                }

                var rot = MathX.LookRotation(dir, Vector3.UnitY);
                foreach (var side in new[] { -1f, 1f })
                {
                    // Half the width is added so that the inner edge lies at the given distance: a
                    // pavement from 0.1 past the road edge and 4.5 wide has its centre 2.35 past
                    // it.
                    var mid = ((a.Position + b.Position) / 2f) + (a.Right * (side * (from + (width / 2f))));
                    if (!RaceTrackBuilder.ClearOf(road, mid, from - 0.5f))
                    {
                        continue;
                    }

                    // The box reaches from 0.2 below the middle line's height up to the strip's
                    // height. The extra unit of length overlaps the neighbours and closes gaps in
                    // bends.
                    SceneryKit.Solid(root, "Strip", MeshBuilder.UnitBox, material, mid + new Vector3(0, (height / 2f) - 0.1f, 0), new Vector3(width, height + 0.2f, len + 1f), rot);
                }
            }
        }

        public void Fences(float off)
        {
            var road = layout.Road;
            for (var i = 0; i + 1 < road.Count; i += 2)
            {
                var a = road[i];
                // A fence panel spans two segments, and the limit covers a leftover single one:
                // with 4 samples the panels run 0 to 2 and 2 to 3.
                var b = road[Math.Min(road.Count - 1, i + 2)];
                var dir = b.Position - a.Position;
                if (dir.Length() < 1f)
                {
                    continue;
                }

                var rot = MathX.LookRotation(dir, Vector3.UnitY);
                foreach (var side in new[] { -1f, 1f })
                {
                    var mid = ((a.Position + b.Position) / 2f) + (a.Right * (side * off));
                    if (RaceTrackBuilder.ClearOf(road, mid, off - 0.5f))
                    {
                        // Two thin rails at heights 0.55 and 0.95, without posts or colliders of
                        // their own here.
                        SceneryKit.Solid(root, "Fence", MeshBuilder.UnitBox, Fence, mid + new Vector3(0, 0.55f, 0), new Vector3(0.12f, 0.12f, dir.Length()), rot);
                        SceneryKit.Solid(root, "Fence", MeshBuilder.UnitBox, Fence, mid + new Vector3(0, 0.95f, 0), new Vector3(0.12f, 0.12f, dir.Length()), rot);
                    }
                }
            }
        }
    }

    private static void Tree(SceneObject parent, Mesh mesh, Vector3 at, GameRandom rnd)
    {
        // Size is drawn before the turn. The point given is the tree's foot, as the meshes made
        // here start at height 0.
        var s = rnd.Range(0.85f, 1.5f);
        SceneryKit.Solid(parent, "Tree", mesh, SceneryKit.VertexLit, at, new Vector3(s), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
    }

    /// <summary>
    /// The point given is the middle of the front wall at ground level, with the block behind it.
    /// The three sizes are drawn before the corner test, so a refused building still uses three
    /// draws.
    /// </summary>
    private static void Building(SceneObject parent, Vector3 at, float yaw, GameRandom rnd, bool night, IReadOnlyList<RoadSample> road, float clearance)
    {
        var w = rnd.Range(9f, 16f);
        var d = rnd.Range(8f, 12f);
        var h = rnd.Range(8f, 26f);
        var rot = MathX.FromEuler(0, yaw, 0);

        // Every corner of the block keeps off the road (the road bends round blocks at the corners of streets).
        foreach (var corner in new[] { new Vector3(-w / 2f, 0, 0), new Vector3(w / 2f, 0, 0), new Vector3(-w / 2f, 0, -d), new Vector3(w / 2f, 0, -d) })
        {
            if (!RaceTrackBuilder.ClearOf(road, at + Vector3.Transform(corner, rot), clearance))
            {
                return;
            }
        }

        // Moves the centre half the depth away from the road, which keeps the front wall on the
        // given point.
        var back = Vector3.Transform(new Vector3(0, 0, -d / 2f), rot);
        SceneryKit.Solid(parent, "Building", MeshBuilder.UnitBox, Walls[rnd.Range(0, Walls.Length)], at + back + new Vector3(0, h / 2f, 0), new Vector3(w, h, d), rot);
        SceneryKit.Solid(parent, "Roof", MeshBuilder.UnitBox, Roof, at + back + new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.4f, 0.6f, d + 0.4f), rot);
        // Rows start at 3 and rise by 3.2 while below the height less 1: a block 10 high has rows
        // at 3 and 6.2. About a quarter of the rows stay dark.
        if (night)
        {
            // Rows of lit windows on the side facing the road.
            for (var y = 3f; y < h - 1f; y += 3.2f)
            {
                if (rnd.Value() < 0.75f)
                {
                    // The pane is 0.1 thick and centred 0.06 in front of the wall, so it stands
                    // 0.01 clear and does not flicker against it.
                    SceneryKit.Solid(parent, "Windows", MeshBuilder.UnitBox, WindowGlow, at + Vector3.Transform(new Vector3(0, 0, 0.06f), rot) + new Vector3(0, y, 0), new Vector3(w * rnd.Range(0.5f, 0.85f), 1.1f, 0.1f), rot);
                }
            }
        }
    }

    private static void LampPost(SceneObject parent, Vector3 at, float yaw)
    {
        // The post's arm points along -Z, so half a turn is added to bring it over the road.
        var rot = MathX.FromEuler(0, yaw + 180f, 0);
        SceneryKit.Solid(parent, "LampPost", LampPostMesh.Value, SceneryKit.VertexLit, at, Vector3.One, rot);
        SceneryKit.Solid(parent, "LampHead", MeshBuilder.UnitBox, LampGlow, at + Vector3.Transform(new Vector3(0, 6.85f, -1.9f), rot), new Vector3(0.5f, 0.2f, 0.9f), rot);
    }

    private static void Farmhouse(SceneObject parent, Vector3 at, float yaw, GameRandom rnd, RaceLayout layout, float clearance)
    {
        var rot = MathX.FromEuler(0, yaw + rnd.Range(-20f, 20f), 0);
        // The barn stands 13 to the side of the house, where the walk has not tested, so it gets
        // its own test against the road and the opening view. Failing it drops the house as well.
        var barn = at + Vector3.Transform(new Vector3(13f, 0, 2f), rot);
        var view = layout.OpeningView.Position;
        if (!RaceTrackBuilder.ClearOf(layout.Road, barn, clearance) || new Vector2(barn.X - view.X, barn.Z - view.Z).Length() < 40f)
        {
            return;
        }

        SceneryKit.Solid(parent, "Farmhouse", MeshBuilder.UnitBox, Walls[1], at + new Vector3(0, 3f, 0), new Vector3(10f, 6f, 8f), rot);
        // The roof spans 5.9 to 7.3, sinking slightly into the walls that end at 6.
        SceneryKit.Solid(parent, "Roof", MeshBuilder.UnitBox, Roof, at + new Vector3(0, 6.6f, 0), new Vector3(10.6f, 1.4f, 8.8f), rot);
        SceneryKit.Solid(parent, "Barn", MeshBuilder.UnitBox, Barn, barn + new Vector3(0, 4f, 0), new Vector3(9f, 8f, 14f), rot);
    }

    private static void Crag(SceneObject parent, Vector3 at, GameRandom rnd, RaceLayout layout)
    {
        // Crags beside a raised road are 15 taller, 40 to 80 instead of 25 to 65.
        var h = rnd.Range(25f, 65f) + (layout.Elevated ? 15f : 0f);
        var w = rnd.Range(18f, 36f);
        // A faceted peak shaded by height with snow above the snow line, as the mountains of the stunt courses.
        SceneryKit.Solid(parent, "Crag", SceneryKit.Mountain(CourseTheme.Alpine, (int)h % 4), SceneryKit.VertexLit, at with { Y = 0 }, new Vector3(w * 0.5f, h * 0.55f, w * 0.5f * rnd.Range(0.8f, 1.3f)), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
    }

    /// <summary>A sand island with a rock and a few palms.</summary>
    private static void Island(SceneObject parent, Vector3 at, GameRandom rnd)
    {
        var w = rnd.Range(14f, 40f);
        var h = rnd.Range(4f, 10f);
        // Centred at height 0, so the lower half of the ball lies under the water.
        SceneryKit.Solid(parent, "Island", MeshBuilder.UnitSphere, Sand, at with { Y = 0 }, new Vector3(w, h, w * rnd.Range(0.6f, 1.2f)));
        // The upper bound is not included, so an island gets one to three palms. The count is
        // drawn once, when the loop starts.
        for (var k = rnd.Range(1, 4); k > 0; k--)
        {
            // Palms stay within a fifth of the width from the middle, where the island's top is
            // still high enough for their feet.
            var off = new Vector3(rnd.Range(-0.2f, 0.2f) * w, 0, rnd.Range(-0.2f, 0.2f) * w);
            Tree(parent, PalmMesh.Value, (at with { Y = h * 0.42f }) + off, rnd);
        }

        SceneryKit.Solid(parent, "Cliff", MeshBuilder.UnitSphere, Rock, (at with { Y = 0 }) + new Vector3(rnd.Range(-4f, 4f), 0, rnd.Range(-4f, 4f)), new Vector3(w * 0.5f, rnd.Range(8f, 22f), w * 0.4f));
    }

    private static void MesaRock(SceneObject parent, Vector3 at, GameRandom rnd)
    {
        var w = rnd.Range(30f, 70f);
        var h = rnd.Range(25f, 60f);
        // Raised by half its height so that its base rests on the ground.
        SceneryKit.Solid(parent, "Mesa", MeshBuilder.UnitBox, Mesa, at with { Y = h / 2f }, new Vector3(w, h, w * rnd.Range(0.6f, 1.1f)), MathX.FromEuler(0, rnd.Range(0f, 90f), 0));
    }

    /// <summary>Tiers of seats facing the track under a roof.</summary>
    private static void Grandstand(SceneObject parent, Vector3 at, float yaw)
    {
        var rot = MathX.FromEuler(0, yaw, 0);
        for (var tier = 0; tier < 4; tier++)
        {
            // Each tier is 2.4 deep and starts where the one before ends. Heights of 1.2, 2.7, 4.2
            // and 5.7, all measured from the ground, make the steps.
            var back = Vector3.Transform(new Vector3(0, 0, -1.5f - (tier * 2.4f)), rot);
            var h = 1.2f + (tier * 1.5f);
            SceneryKit.Solid(parent, "Tier", MeshBuilder.UnitBox, tier % 2 == 0 ? CourseLook.Stand : Walls[3], at + back + new Vector3(0, h / 2f, 0), new Vector3(30f, h, 2.4f), rot);
        }

        // Covers depths 0 to 11 behind the front, a little more than the tiers, which end at 9.9.
        SceneryKit.Solid(parent, "StandRoof", MeshBuilder.UnitBox, Roof, at + Vector3.Transform(new Vector3(0, 9f, -5.5f), rot), new Vector3(31f, 0.4f, 11f), rot);
    }

    private static void Floodlights(SceneObject parent, Vector3 at)
    {
        // The mast ends at 22 and the lamp block begins at 21.5, so they join. Neither is turned
        // towards the road.
        SceneryKit.Solid(parent, "Mast", MeshBuilder.UnitBox, Pole, at + new Vector3(0, 11f, 0), new Vector3(0.8f, 22f, 0.8f));
        SceneryKit.Solid(parent, "Floodlight", MeshBuilder.UnitBox, Floodlight, at + new Vector3(0, 22.5f, 0), new Vector3(4f, 2f, 0.5f));
    }
}
