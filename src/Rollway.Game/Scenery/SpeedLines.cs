using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Scenery;

/// <summary>
/// Faint streaks at the edges of the view that rush outwards once the followed bus is fast: none below
/// <see cref="FromSpeed"/>, growing to <see cref="MaxOpacity"/> at <see cref="FullSpeed"/>. The streaks run
/// along the view axis, so they read as lines radiating from the middle of the screen; a few times a second
/// they jump to a new turn and depth, which makes them flicker past. One small see-through mesh, kept in
/// front of the camera it is put on, and switched off while it would be invisible.
/// </summary>
public sealed class SpeedLines : Component
{
    /// <summary>km/h where the streaks start to show.</summary>
    public float FromSpeed = 70f;

    /// <summary>km/h where they are at their strongest.</summary>
    public float FullSpeed = 120f;

    public float MaxOpacity = 0.35f;

    /// <summary>Seconds each pattern of streaks shows before the next (shorter as the speed grows).</summary>
    public float Flicker = 0.09f;

    public const int Count = 22;

    private static readonly Mesh Streaks = BuildStreaks();

    private ChaseCamera? _chase;
    private VehicleController? _bus;
    private SceneObject? _busObject;
    private MeshRenderer? _renderer;
    private float _next;
    private int _cycle;

    /// <summary>How strongly the streaks show now (0 hidden).</summary>
    public float Opacity { get; private set; }

    protected override void OnCreated()
    {
        _chase = GetComponent<ChaseCamera>();
        var o = Scene.CreateObject("Speed lines", Owner);
        _renderer = o.AddComponent<MeshRenderer>();
        _renderer.Mesh = Streaks;
        _renderer.Material = new Material("Speed lines", new Color(1f, 1f, 1f, 0f), ShaderKind.Unlit) { Gloss = 0f };
        o.SetActive(false);
    }

    /// <summary>The streaks' strength at <paramref name="kmh"/>.</summary>
    public float OpacityAt(float kmh) => MaxOpacity * MathF.Sqrt(MathX.Clamp01((kmh - FromSpeed) / MathF.Max(1f, FullSpeed - FromSpeed)));

    protected override void OnFrame()
    {
        var target = _chase?.Target;
        if (target != _busObject)
        {
            _busObject = target;
            _bus = target?.GetComponent<VehicleController>();
        }

        var speed = _bus?.Speed ?? 0f;
        Opacity = Time.TimeScale > 0f ? OpacityAt(speed) : 0f;
        var shown = Opacity > 0.005f && !(_chase?.InsideTarget ?? false);
        var o = _renderer!.Owner;
        if (o.ActiveSelf != shown)
        {
            o.SetActive(shown);
        }

        if (!shown)
        {
            return;
        }

        _renderer.Material!.Color = new Color(1f, 1f, 1f, Opacity);
        _next -= Time.FrameTime;
        if (_next > 0f)
        {
            return;
        }

        // A new pattern: turned about the view axis and set nearer or further, from a fixed sequence.
        _cycle++;
        _next = Flicker * (1.4f - (Opacity / MaxOpacity * 0.6f));
        var turn = Frac(_cycle * 0.618034f) * 360f;
        var depth = Frac(_cycle * 0.381966f);
        o.LocalRotation = MathX.FromEuler(0, 0, turn);
        o.LocalPosition = new Vector3(0, 0, -1.2f * depth);
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Thin quads parallel to the view axis (looking down +Z), so each one runs from the edge of the
    /// view towards its middle; spread round an oval near the edges of a wide view, each at its own reach.</summary>
    private static Mesh BuildStreaks()
    {
        var positions = new Vector3[Count * 4];
        var normals = new Vector3[Count * 4];
        var indices = new int[Count * 12];
        for (var i = 0; i < Count; i++)
        {
            var angle = (i + (0.37f * (i % 3))) / Count * MathF.Tau;
            var (s, c) = MathF.SinCos(angle);
            // At depth `reach` the streak sits at the edge of a 62 degree view; it starts just outside the edge and
            // ends part of the way in, thinning towards its inner end.
            var reach = 3f + (2f * Frac(i * 0.7548f));
            var side = new Vector3(c * 1.1f, s * 0.62f, 0f) * reach;
            var tangent = Vector3.Normalize(new Vector3(-side.Y, side.X, 0f)) * (0.01f * reach);
            var near = reach / 1.25f;
            var far = reach / (0.55f + (0.15f * Frac(i * 0.4142f)));
            var v = i * 4;
            positions[v] = new Vector3(side.X, side.Y, near) - tangent;
            positions[v + 1] = new Vector3(side.X, side.Y, near) + tangent;
            positions[v + 2] = new Vector3(side.X, side.Y, far) + (tangent * 0.3f);
            positions[v + 3] = new Vector3(side.X, side.Y, far) - (tangent * 0.3f);
            var n = -Vector3.Normalize(side);
            for (var k = 0; k < 4; k++)
            {
                normals[v + k] = n;
            }

            // Both windings, so the streak shows whichever way the host culls (only one side is ever drawn).
            ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2];
            for (var k = 0; k < quad.Length; k++)
            {
                indices[(i * 12) + k] = v + quad[k];
            }
        }

        return new Mesh("Speed lines", positions, normals, indices);
    }
}
