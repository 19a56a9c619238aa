using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Scenery;

/// <summary>The things that stand about on the land of a theme.</summary>
public enum PropKind
{
    Tree,
    Pine,
    SnowPine,
    Palm,
    Bush,
    Rock,
    Cactus,
}

/// <summary>
/// One look of the land around a course: the ground, the hills, the props on the land, the light of the sun
/// and the sky, and the fog. The sky drawn keeps its own gradient but leans towards <see cref="Haze"/> by
/// <see cref="HazeShare"/>, and the fog takes the sky's horizon colour, so far hills melt into the sky.
/// </summary>
public sealed record CourseTheme(
    string Name,
    Material Ground,
    Color HillLow,
    Color HillHigh,
    bool SnowCaps,
    Vector3 SunEuler,
    Color SunColor,
    float SunIntensity,
    Color Ambient,
    Color Haze,
    float HazeShare,
    float FogStart,
    float FogEnd,
    PropKind[] Props,
    bool Islands)
{
    public static readonly Material GrassGround = new("Grass", new Color(0.38f, 0.6f, 0.3f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.05f), Gloss = 0f };
    public static readonly Material DryGrassGround = new("Dry grass", new Color(0.5f, 0.56f, 0.3f)) { Texture = TextureKind.Grass, TextureScale = new Vector2(0.05f), Gloss = 0f };
    public static readonly Material SandGround = new("Sand", new Color(0.8f, 0.67f, 0.49f)) { Texture = TextureKind.Sand, TextureScale = new Vector2(0.04f), Gloss = 0f };
    public static readonly Material SnowGround = new("Snow", new Color(0.93f, 0.95f, 1f)) { Texture = TextureKind.Snow, TextureScale = new Vector2(0.04f), Gloss = 0.25f };
    public static readonly Material SeaGround = new("Sea", new Color(0.1f, 0.4f, 0.6f)) { Texture = TextureKind.Water, TextureScale = new Vector2(0.025f), Gloss = 0.95f };
    public static readonly Material StormSeaGround = new("Storm sea", new Color(0.1f, 0.27f, 0.36f)) { Texture = TextureKind.Water, TextureScale = new Vector2(0.03f), Gloss = 0.9f };

    /// <summary>Sand round an island.</summary>
    public static readonly Material Beach = new("Beach", new Color(0.9f, 0.8f, 0.6f)) { Texture = TextureKind.Sand, TextureScale = new Vector2(0.1f), Gloss = 0f };

    public static readonly CourseTheme Meadow = new(
        "meadow", GrassGround, new Color(0.28f, 0.46f, 0.26f), new Color(0.5f, 0.64f, 0.36f), false,
        new Vector3(50, 35, 0), new Color(1f, 0.96f, 0.88f), 1.05f, new Color(0.44f, 0.5f, 0.56f),
        new Color(0.72f, 0.84f, 0.96f), 0.2f, 260f, 1150f, [PropKind.Tree, PropKind.Tree, PropKind.Pine, PropKind.Bush, PropKind.Rock], false);

    public static readonly CourseTheme Desert = new(
        "desert", SandGround, new Color(0.66f, 0.38f, 0.24f), new Color(0.9f, 0.64f, 0.42f), false,
        new Vector3(62, 20, 0), new Color(1f, 0.92f, 0.8f), 1f, new Color(0.5f, 0.45f, 0.42f),
        new Color(0.96f, 0.84f, 0.64f), 0.35f, 220f, 1050f, [PropKind.Cactus, PropKind.Cactus, PropKind.Rock, PropKind.Rock, PropKind.Bush], false);

    public static readonly CourseTheme Coast = new(
        "coast", SeaGround, new Color(0.3f, 0.5f, 0.27f), new Color(0.52f, 0.66f, 0.38f), false,
        new Vector3(55, -30, 0), new Color(1f, 0.97f, 0.9f), 1.05f, new Color(0.42f, 0.5f, 0.6f),
        new Color(0.7f, 0.86f, 0.97f), 0.25f, 280f, 1250f, [PropKind.Palm, PropKind.Palm, PropKind.Tree, PropKind.Rock], true);

    public static readonly CourseTheme Alpine = new(
        "alpine", SnowGround, new Color(0.4f, 0.44f, 0.5f), new Color(0.62f, 0.66f, 0.72f), true,
        new Vector3(35, 60, 0), new Color(1f, 0.97f, 0.94f), 1f, new Color(0.56f, 0.6f, 0.7f),
        new Color(0.84f, 0.89f, 0.97f), 0.3f, 200f, 950f, [PropKind.SnowPine, PropKind.SnowPine, PropKind.Pine, PropKind.Rock], false);

    public static readonly CourseTheme Storm = new(
        "storm", StormSeaGround, new Color(0.2f, 0.3f, 0.24f), new Color(0.34f, 0.42f, 0.33f), false,
        new Vector3(40, 120, 0), new Color(0.82f, 0.86f, 0.95f), 0.75f, new Color(0.36f, 0.39f, 0.46f),
        new Color(0.46f, 0.51f, 0.58f), 0.6f, 140f, 720f, [PropKind.Pine, PropKind.Pine, PropKind.Rock], true);

    public static readonly CourseTheme Sunset = new(
        "sunset", DryGrassGround, new Color(0.3f, 0.36f, 0.24f), new Color(0.62f, 0.52f, 0.32f), false,
        new Vector3(16, -60, 0), new Color(1f, 0.72f, 0.46f), 1.1f, new Color(0.5f, 0.42f, 0.46f),
        new Color(0.98f, 0.64f, 0.42f), 0.45f, 220f, 1050f, [PropKind.Tree, PropKind.Pine, PropKind.Bush, PropKind.Rock], false);

    public static readonly IReadOnlyList<CourseTheme> All = [Meadow, Desert, Coast, Alpine, Storm, Sunset];

    /// <summary>The names a level file may give as its theme.</summary>
    public static IEnumerable<string> Names => All.Select(t => t.Name);

    /// <summary>A level's theme: the one it names, or the one that goes with its ground.</summary>
    public static CourseTheme For(string? theme, string ground)
    {
        if (!string.IsNullOrEmpty(theme))
        {
            foreach (var t in All)
            {
                if (t.Name == theme)
                {
                    return t;
                }
            }
        }

        return ground switch
        {
            "sand" => Desert,
            "water" => Coast,
            "snow" => Alpine,
            _ => Meadow,
        };
    }

    /// <summary>Sets the scene's sun, ambient light and fog, and leans its sky towards the theme's haze.</summary>
    public void Light(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var render = scene.Render;
        var horizon = Haze;
        if (render.Skybox is { } sky)
        {
            foreach (var key in new[] { "_TopColor", "_HorizonColor", "_BottomColor" })
            {
                sky.SetColor(key, Color.Lerp(sky.GetColor(key), Haze, key == "_TopColor" ? HazeShare * 0.5f : HazeShare));
            }

            horizon = sky.GetColor("_HorizonColor");
        }

        render.Ambient = Ambient;
        render.FogColor = horizon;
        render.FogStart = FogStart;
        render.FogEnd = FogEnd;
        var sun = scene.FindFirst<Light>();
        if (sun != null)
        {
            sun.Owner.EulerAngles = SunEuler;
            sun.Color = SunColor;
            sun.Intensity = SunIntensity;
        }
    }
}
