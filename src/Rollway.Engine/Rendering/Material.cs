using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

public enum ShaderKind
{
    /// <summary>Lit by the sun and the sky, fogged.</summary>
    Lit,

    /// <summary>Car paint: its colour is "_SpecColor" over <see cref="Material.Color"/>, with a strong highlight.</summary>
    Paint,

    /// <summary>Not lit: drawn in its colour (signs, markings).</summary>
    Unlit,

    /// <summary>Glows: unlit and added to what is behind it (checkpoint rings, lights).</summary>
    Glow,

    /// <summary>The sky: a gradient from "_HorizonColor" to "_TopColor", turned by "_Rotation" degrees.</summary>
    Sky,
}

/// <summary>A texture made by code: the host draws it once into a small image.</summary>
public enum TextureKind
{
    None,
    Checker,
    Stripes,
    Arrows,
    Grid,
    Noise,
    Asphalt,
    Bricks,
    Grass,

    /// <summary>Wind ripples in sand.</summary>
    Sand,

    /// <summary>Soft drifts of snow with a glint here and there.</summary>
    Snow,

    /// <summary>Wave crests on open water.</summary>
    Water,
}

/// <summary>
/// How a surface looks: a colour, a shader, an optional procedural texture and named properties such as
/// "_SpecColor" and "_Rotation". Shared by reference: changing it changes every renderer that uses it.
/// </summary>
public sealed class Material(string name, Color color, ShaderKind shader = ShaderKind.Lit)
{
    private readonly Dictionary<string, Vector4> _properties = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public Color Color { get; set; } = color;

    public ShaderKind Shader { get; set; } = shader;

    public TextureKind Texture { get; set; }

    /// <summary>Texture repeats per metre (or per unit of the mesh's texture coordinates).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Texture offset (a scrolling texture moves this).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>0 = matte, 1 = glossy.</summary>
    public float Gloss { get; set; } = 0.2f;

    public bool Transparent => Color.A < 0.999f;

    /// <summary>Bumped on every change, for hosts that cache uniforms.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        _properties[name] = new Vector4(value, 0, 0, 0);
        Version++;
    }

    public float GetFloat(string name) => _properties.TryGetValue(name, out var v) ? v.X : 0f;

    public void SetColor(string name, Color c)
    {
        _properties[name] = new Vector4(c.R, c.G, c.B, c.A);
        Version++;
    }

    public Color GetColor(string name) =>
        _properties.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    /// <summary>A copy private to one renderer (a scrolling texture must not scroll every road).</summary>
    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? Name + " (copy)", Color, Shader)
        {
            Texture = Texture,
            TextureScale = TextureScale,
            TextureOffset = TextureOffset,
            Gloss = Gloss,
        };
        foreach (var (k, v) in _properties)
        {
            m._properties[k] = v;
        }

        return m;
    }

    public override string ToString() => Name;
}
