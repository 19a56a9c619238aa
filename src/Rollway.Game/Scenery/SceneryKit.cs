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
        var o = scene.CreateObject("Sun");
        o.EulerAngles = eulerDegrees;
        var l = o.AddComponent<Light>();
        l.Color = color ?? l.Color;
        l.Intensity = intensity;
        return o;
    }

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

    public static readonly Material VertexLit = new("Vertex colours", Color.White) { Gloss = 0.05f };
    public static readonly Material Grass = new("Grass", new Color(0.36f, 0.62f, 0.3f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.08f), Gloss = 0f };
    public static readonly Material Asphalt = new("Asphalt", new Color(0.32f, 0.33f, 0.36f)) { Texture = TextureKind.Asphalt, TextureScale = new Vector2(0.25f), Gloss = 0.1f };
    public static readonly Material Concrete = new("Concrete", new Color(0.72f, 0.72f, 0.7f)) { Gloss = 0.05f };
    public static readonly Material Stage = new("Stage", new Color(0.2f, 0.22f, 0.28f)) { Gloss = 0.6f };
    public static readonly Material StageRing = new("Stage ring", new Color(1f, 0.72f, 0.1f), ShaderKind.Glow);

    private static readonly Dictionary<string, Material> Hills = new()
    {
        ["grass"] = new("Hill green", new Color(0.3f, 0.5f, 0.32f)) { Gloss = 0f },
        ["sand"] = new("Hill sand", new Color(0.78f, 0.6f, 0.42f)) { Gloss = 0f },
        ["water"] = new("Hill island", new Color(0.35f, 0.55f, 0.35f)) { Gloss = 0f },
        ["snow"] = new("Hill snow", new Color(0.85f, 0.88f, 0.95f)) { Gloss = 0.1f },
    };

    /// <summary>The colour of distant hills on a ground.</summary>
    public static Material HillMaterial(string ground) => Hills.TryGetValue(ground, out var m) ? m : Hills["grass"];

    /// <summary>A ring of low-poly trees around a centre.</summary>
    public static void TreeRing(SceneObject parent, Vector3 center, float radius, int count, GameRandom? random = null, int seed = 7)
    {
        var rnd = random ?? new GameRandom(seed);
        for (var i = 0; i < count; i++)
        {
            var a = (i + rnd.Range(-0.3f, 0.3f)) * MathF.Tau / count;
            var r = radius * rnd.Range(0.85f, 1.25f);
            var s = rnd.Range(0.8f, 1.5f);
            Solid(parent, "Tree", Tree, VertexLit, center + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), new Vector3(s), MathX.FromEuler(0, rnd.Range(0f, 360f), 0));
        }
    }
}
