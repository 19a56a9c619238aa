using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _ownMaterial;

    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Level geometry that never moves: the host may merge it with its neighbours.</summary>
    public bool IsStatic;

    /// <summary>Whether the host may skip it at low quality (small details).</summary>
    public bool IsDetail;

    /// <summary>A copy of the material that belongs to this renderer alone (made on first use).</summary>
    public Material OwnMaterial
    {
        get
        {
            if (_ownMaterial == null)
            {
                _ownMaterial = (Material ?? new Material("default", Color.White)).Clone();
                Material = _ownMaterial;
            }

            return _ownMaterial;
        }
    }
}

/// <summary>The view into the scene. The first enabled camera of the scene is the one drawn.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;
    public float Far = 1500f;
    public Color Background = new(0.45f, 0.65f, 0.9f);

    /// <summary>Higher depth cameras win when several are enabled.</summary>
    public int Depth;
}

/// <summary>The sun: a directional light along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    public Vector3 Direction => Owner.Forward;
}

/// <summary>Scene-wide drawing settings: sky, ambient light, fog, quality.</summary>
public sealed class RenderSettings
{
    public Material? Skybox { get; set; }

    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.92f);

    /// <summary>Distance at which fog starts, and where it is complete.</summary>
    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 600f;

    /// <summary>
    /// Whether the sun casts shadows where the renderer is software (no graphics card): off where the view
    /// spends most of its time on a close-up and the shadows would cost more than they show.
    /// </summary>
    public bool ShadowsOnSoftwareRendering { get; set; } = true;

    /// <summary>Bumped when static geometry of the scene changed, so the host rebuilds its merged meshes.</summary>
    public int StaticVersion { get; private set; }

    public void MarkStaticChanged() => StaticVersion++;
}

/// <summary>
/// The quality table. Level 0 is full quality; higher levels shed cost: shorter view distance, fewer
/// particles, no detail meshes, no shadows.
/// </summary>
public sealed class QualitySettings
{
    public static readonly QualityLevel[] Table =
    [
        new("Full", ViewDistance: 900f, ParticleScale: 1f, DrawDetails: true, Shadows: true, Msaa: true),
        new("Balanced", ViewDistance: 600f, ParticleScale: 0.6f, DrawDetails: true, Shadows: false, Msaa: false),
        new("Fast", ViewDistance: 380f, ParticleScale: 0.35f, DrawDetails: false, Shadows: false, Msaa: false),
    ];

    /// <summary>The level in force; the game starts on the balanced level until the menu decides.</summary>
    public int Level { get; private set; } = 1;

    public QualityLevel Current => Table[Level];

    /// <summary>Selects a level (clamped into the table). <paramref name="applyExpensiveChanges"/> lets the host rebuild what the level changes.</summary>
    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        Level = Math.Clamp(level, 0, Table.Length - 1);
        if (applyExpensiveChanges)
        {
            Version++;
        }
    }

    public int Version { get; private set; }
}

public sealed record QualityLevel(string Name, float ViewDistance, float ParticleScale, bool DrawDetails, bool Shadows, bool Msaa);
