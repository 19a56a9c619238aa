/*
 * Builds sky materials, sun lights and low-poly scenery in code, and puts meshes into a scene.
 * Meshes are made once and shared: the props when the type is initialised, the tree on first use,
 * a hill on the first request for its theme name and variant. Trees, props and hills carry their
 * colours in the mesh, so they are drawn with VertexLit. TreeRing shows the whole path: it
 * scatters the shared tree by creating one child object per tree through Solid.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Scenery;

/// <summary>Sky, sun, ground and scenery pieces shared by the scenes.</summary>
public static class SceneryKit
{
    /// <summary>A gradient sky material (turned by "_Rotation").</summary>
    public static Material Sky(string name, Color top, Color horizon, Color ground)
    {
        // CourseTheme.Light reads back the three colour keys set below and blends them towards its
        // haze, so the names must stay the same in both places.
        var m = new Material(name, horizon, ShaderKind.Sky);
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_BottomColor", ground);
        m.SetFloat("_Rotation", 0f);
        return m;
    }

    public static readonly Material[] Skies =
    [
        Sky("Sky Day", new Color(0.18f, 0.42f, 0.85f), new Color(0.72f, 0.84f, 0.96f), new Color(0.45f, 0.5f, 0.45f)),
        Sky("Sky Evening", new Color(0.2f, 0.22f, 0.55f), new Color(0.98f, 0.62f, 0.38f), new Color(0.35f, 0.3f, 0.3f)),
        Sky("Sky Clear", new Color(0.1f, 0.35f, 0.8f), new Color(0.6f, 0.8f, 1f), new Color(0.4f, 0.45f, 0.5f)),
    ];

    /// <summary>Sun, ambient light and fog for a scene.</summary>
    public static SceneObject Sun(Scene scene, Vector3 eulerDegrees, Color? color = null, float intensity = 1f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Makes only the light object; the scene's ambient light and fog are not touched here.
        // With no colour given, the light keeps the one it was created with.
        var o = scene.CreateObject("Sun");
        o.EulerAngles = eulerDegrees;
        var l = o.AddComponent<Light>();
        l.Color = color ?? l.Color;
        l.Intensity = intensity;
        return o;
    }

    /// <summary>
    /// Creates a child of the parent that draws one mesh. Position, scale and rotation are in the
    /// parent's space; a missing scale means one and a missing rotation means no turn.
    /// </summary>
    public static MeshRenderer Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null, Quaternion? rotation = null, bool isStatic = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalScale = scale ?? Vector3.One;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Each cylinder is given by its centre and height, and the layers overlap so no gap shows:
    /// trunk 0 to 2, then leaves from 1.9 to 4.1, 3.6 to 5.4 and 5.1 to 6.3.
    /// </summary>
    private static readonly Lazy<Mesh> TreeMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.WithColor(new Color(0.45f, 0.3f, 0.18f)).Cylinder(new Vector3(0, 1f, 0), 0.22f, 2f, 6);
        b.WithColor(new Color(0.2f, 0.55f, 0.25f)).Cylinder(new Vector3(0, 3f, 0), 1.4f, 2.2f, 7);
        b.WithColor(new Color(0.25f, 0.62f, 0.28f)).Cylinder(new Vector3(0, 4.5f, 0), 0.95f, 1.8f, 7);
        b.WithColor(new Color(0.3f, 0.68f, 0.3f)).Cylinder(new Vector3(0, 5.7f, 0), 0.45f, 1.2f, 6);
        return b.Build("tree");
    });

    public static Mesh Tree => TreeMesh.Value;

    // ---- props of the land: a few dozen flat-shaded triangles each, so a level can have many ----

    private static readonly Color Bark = new(0.42f, 0.29f, 0.18f);

    /// <summary>
    /// Gives each prop a fresh builder, so neither shapes nor the current colour carry over from
    /// one prop to the next.
    /// </summary>
    private static Mesh Prop(string name, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        return b.Build(name);
    }

    /// <summary>A cone along +Y from <paramref name="baseY"/> (radius <paramref name="radius"/>) to a point <paramref name="height"/> above.</summary>
    private static void Cone(MeshBuilder b, float baseY, float radius, float height, int segments)
    {
        var apex = new Vector3(0, baseY + height, 0);
        // A point on the axis, 0.3 of the way up, which lies behind each side face; it goes to
        // Triangle as the inner reference point. The cone gets no base, so it is open from below.
        var inside = new Vector3(0, baseY + (height * 0.3f), 0);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            b.Triangle(new Vector3(MathF.Sin(a0) * radius, baseY, MathF.Cos(a0) * radius), apex, new Vector3(MathF.Sin(a1) * radius, baseY, MathF.Cos(a1) * radius), inside);
        }
    }

    /// <summary>A trunk under two cones; the upper one in <paramref name="top"/> (white for snow).</summary>
    private static Mesh Pine(string name, Color needles, Color top) => Prop(name, b =>
    {
        b.WithColor(Bark).Cylinder(new Vector3(0, 0.8f, 0), 0.2f, 1.6f, 5, caps: false);
        b.WithColor(needles);
        // The lower cone spans 1.2 to 4.3 and the upper one 3.05 to 5.75, so the upper cone's open
        // base is hidden inside the lower one.
        Cone(b, 1.2f, 1.75f, 3.1f, 7);
        b.WithColor(top);
        Cone(b, 3.05f, 1.1f, 2.7f, 6);
    });

    /// <summary>
    /// Initialised in textual order, so Bark must stay declared above this table. A new PropKind
    /// needs an entry here, or PropMesh throws for it. Shapes stand around y = 0, the ground.
    /// </summary>
    private static readonly Dictionary<PropKind, Mesh> Props = new()
    {
        [PropKind.Tree] = Prop("broadleaf", b =>
        {
            b.WithColor(Bark).Cylinder(new Vector3(0, 1.1f, 0), 0.22f, 2.2f, 5, caps: false);
            b.WithColor(new Color(0.22f, 0.5f, 0.22f)).Sphere(new Vector3(0, 3.4f, 0), 1.9f, 3, 6);
            b.WithColor(new Color(0.3f, 0.6f, 0.26f)).Sphere(new Vector3(0.5f, 4.3f, 0.3f), 1.1f, 3, 5);
        }),
        [PropKind.Pine] = Pine("pine", new Color(0.13f, 0.36f, 0.2f), new Color(0.16f, 0.42f, 0.23f)),
        [PropKind.SnowPine] = Pine("snowy pine", new Color(0.14f, 0.32f, 0.22f), new Color(0.92f, 0.95f, 1f)),
        [PropKind.Palm] = Prop("palm", b =>
        {
            // A leaning trunk and a crown of drooping leaves.
            var lean = MathX.FromEuler(0, 0, 8);
            // Leaning 8 degrees about the centre moves each end by 2.4 × sin 8° ≈ 0.33 in x, so
            // the foot lands near x = 0 and the head near (-0.7, 4.8), where the crown is placed.
            b.WithColor(new Color(0.55f, 0.42f, 0.26f)).Cylinder(new Vector3(-0.35f, 2.4f, 0), 0.2f, 4.8f, 5, lean, caps: false);
            b.WithColor(new Color(0.24f, 0.56f, 0.22f));
            var top = new Vector3(-0.7f, 4.8f, 0);
            for (var k = 0; k < 6; k++)
            {
                var a = k * MathF.Tau / 6f;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                var side = Vector3.Cross(Vector3.UnitY, dir) * 0.45f;
                // Each leaf is two triangles sharing the edge from crown to tip. Its middle rises
                // 0.25 above the crown and its tip falls 1.1 below, which makes it droop.
                var tip = top + (dir * 2.6f) - new Vector3(0, 1.1f, 0);
                var mid = top + (dir * 1.3f) + new Vector3(0, 0.25f, 0);
                b.Triangle(top, mid + side, tip, top - new Vector3(0, 1f, 0));
                b.Triangle(top, tip, mid - side, top - new Vector3(0, 1f, 0));
            }
        }),
        [PropKind.Bush] = Prop("bush", b =>
        {
            b.WithColor(new Color(0.28f, 0.5f, 0.22f)).Sphere(new Vector3(0, 0.55f, 0), 0.9f, 3, 6);
            b.WithColor(new Color(0.34f, 0.56f, 0.24f)).Sphere(new Vector3(0.7f, 0.4f, 0.2f), 0.6f, 3, 5);
        }),
        [PropKind.Rock] = Prop("rock", b =>
        {
            // The centre is lower than the radius, so the rock reaches below y = 0 and looks sunk
            // into the ground.
            b.WithColor(new Color(0.55f, 0.53f, 0.5f)).Sphere(new Vector3(0, 0.45f, 0), 1f, 3, 5);
            b.WithColor(new Color(0.47f, 0.45f, 0.43f)).Sphere(new Vector3(0.8f, 0.25f, 0.4f), 0.55f, 2, 4);
        }),
        [PropKind.Cactus] = Prop("cactus", b =>
        {
            b.WithColor(new Color(0.3f, 0.52f, 0.27f));
            b.Cylinder(new Vector3(0, 1.6f, 0), 0.32f, 3.2f, 6);
            b.Cylinder(new Vector3(0.62f, 1.9f, 0), 0.2f, 1.3f, 5);
            // This box and the one below are elbows that join the upright arms to the trunk, whose
            // radius is 0.32.
            b.Box(new Vector3(0.42f, 1.3f, 0), new Vector3(0.5f, 0.3f, 0.3f));
            b.Cylinder(new Vector3(-0.55f, 2.3f, 0), 0.18f, 1f, 5);
            b.Box(new Vector3(-0.38f, 1.9f, 0), new Vector3(0.4f, 0.26f, 0.26f));
        }),
    };

    /// <summary>The shared mesh of a prop (vertex colours: draw it with <see cref="VertexLit"/>).</summary>
    public static Mesh PropMesh(PropKind kind) => Props[kind];

    /// <summary>
    /// Keyed by theme name, not by colours: two themes with the same name and variant would get
    /// whichever mesh was built first. Read and written only under the lock in Mountain.
    /// </summary>
    private static readonly Dictionary<(string Theme, int Variant), Mesh> Mountains = [];

    /// <summary>
    /// A hill of unit radius and unit height: rings of uneven radius rising to a flat-ish top, each face
    /// coloured by its height from <see cref="CourseTheme.HillLow"/> to <see cref="CourseTheme.HillHigh"/>
    /// (white above the snow line where the theme has snow), so sun and height both shade it.
    /// </summary>
    public static Mesh Mountain(CourseTheme theme, int variant)
    {
        ArgumentNullException.ThrowIfNull(theme);
        lock (Mountains)
        {
            if (Mountains.TryGetValue((theme.Name, variant), out var cached))
            {
                return cached;
            }

            // Seeded by the variant alone, so a variant keeps its shape across themes and only the
            // colours differ. An added or reordered draw changes the existing hills.
            var rnd = new GameRandom(1000 + variant);
            const int segments = 9;
            float[] heights = [0f, 0.32f, 0.66f, 0.92f];
            float[] radii = [1f, 0.74f, 0.44f, 0.16f];
            var rings = new Vector3[heights.Length][];
            for (var r = 0; r < heights.Length; r++)
            {
                rings[r] = new Vector3[segments];
                for (var k = 0; k < segments; k++)
                {
                    // Each ring is turned half a step (20 of 40 degrees) from the one below, so
                    // its points sit between the lower ones and the faces come out even.
                    var a = (k + (r * 0.5f)) * MathF.Tau / segments;
                    var radius = radii[r] * (r == 0 ? 1f : rnd.Range(0.8f, 1.15f));
                    // The bottom ring gets no jitter, so the foot stays level at y = 0 with radius
                    // 1 and scaling the hill gives a known footprint.
                    var y = r == 0 ? 0f : heights[r] * rnd.Range(0.85f, 1.1f);
                    rings[r][k] = new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
                }
            }

            var b = new MeshBuilder();
            var centre = new Vector3(0, 0.3f, 0);
            Color Shade(float y) =>
                theme.SnowCaps && y > 0.62f ? new Color(0.95f, 0.97f, 1f) : Color.Lerp(theme.HillLow, theme.HillHigh, Math.Clamp(y / 0.9f, 0f, 1f));
            for (var r = 0; r + 1 < heights.Length; r++)
            {
                for (var k = 0; k < segments; k++)
                {
                    var a0 = rings[r][k];
                    var a1 = rings[r][(k + 1) % segments];
                    var b0 = rings[r + 1][k];
                    var b1 = rings[r + 1][(k + 1) % segments];
                    // Two triangles fill each cell between rings, and the modulo joins the last
                    // point to the first. The colour comes from the mean height of the corners:
                    // 0.45 gives an even mix of HillLow and HillHigh.
                    b.WithColor(Shade((a0.Y + a1.Y + b0.Y) / 3f)).Triangle(a0, b0, a1, centre);
                    b.WithColor(Shade((a1.Y + b0.Y + b1.Y) / 3f)).Triangle(a1, b0, b1, centre);
                }
            }

            var top = rings[^1];
            var peak = new Vector3(0, 1f, 0);
            for (var k = 0; k < segments; k++)
            {
                // The fixed height 0.95 gives the whole cap one colour: white with snow caps,
                // otherwise HillHigh, as 0.95 / 0.9 is clamped to 1.
                b.WithColor(Shade(0.95f)).Triangle(top[k], peak, top[(k + 1) % segments], centre);
            }

            var mesh = b.Build($"{theme.Name} hill {variant}");
            Mountains[(theme.Name, variant)] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// White, so it adds no tint of its own to the colours stored in the mesh.
    /// </summary>
    public static readonly Material VertexLit = new("Vertex colours", Color.White) { Gloss = 0.05f };
    public static readonly Material Grass = new("Grass", new Color(0.36f, 0.62f, 0.3f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.08f), Gloss = 0f };
    public static readonly Material Asphalt = new("Asphalt", new Color(0.32f, 0.33f, 0.36f)) { Texture = TextureKind.Asphalt, TextureScale = new Vector2(0.25f), Gloss = 0.1f };
    public static readonly Material Concrete = new("Concrete", new Color(0.72f, 0.72f, 0.7f)) { Gloss = 0.05f };
    public static readonly Material Stage = new("Stage", new Color(0.2f, 0.22f, 0.28f)) { Gloss = 0.3f };
    public static readonly Material StageRing = new("Stage ring", new Color(1f, 0.72f, 0.1f), ShaderKind.Glow);


    /// <summary>A ring of low-poly trees around a centre.</summary>
    public static void TreeRing(SceneObject parent, Vector3 center, float radius, int count, GameRandom? random = null, int seed = 7)
    {
        // A generator passed in wins over the seed and is advanced by four draws per tree, which
        // shifts whatever the caller draws next.
        var rnd = random ?? new GameRandom(seed);
        for (var i = 0; i < count; i++)
        {
            // The jitter is at most 0.3 of a step either way, so neighbours keep at least 0.4 of a
            // step between them: with 12 trees, 12 of 30 degrees.
            var a = (i + rnd.Range(-0.3f, 0.3f)) * MathF.Tau / count;
            var r = radius * rnd.Range(0.85f, 1.25f);
            var s = rnd.Range(0.8f, 1.5f);
            Solid(parent, "Tree", Tree, VertexLit, center + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), new Vector3(s), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
        }
    }
}
