using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Scenery;

/// <summary>
/// What a player feels through the screen as the bus drives: a puff of dust under the wheels when it lands
/// from a jump, sparks where its body scrapes a rail, a shake of the chase camera on hard landings and hits,
/// exhaust smoke that thickens with the throttle, and brake lights. The effects are objects of its own, placed
/// from the bus's body box, so they cost a few draw calls at most.
/// </summary>
public sealed class BusFeedback : Component
{
    public ChaseCamera? Camera;

    /// <summary>Falling faster than this (m/s) when the wheels touch down raises dust; the shake grows from here.</summary>
    public float DustLanding = 3f;

    /// <summary>A landing or a hit this hard (m/s) gives the strongest shake.</summary>
    public float HardHit = 14f;

    private static readonly Material LightOff = new("Brake light off", new Color(0.45f, 0.05f, 0.05f));
    private static readonly Material LightOn = new("Brake light on", new Color(1f, 0.12f, 0.08f), ShaderKind.Glow);

    private VehicleController? _bus;
    private ParticleEffect? _exhaust;
    private readonly MeshRenderer?[] _lights = new MeshRenderer?[2];
    private bool _lit;
    private ParticleEffect? _dust;
    private ParticleEffect? _sparks;
    private bool _wasGrounded = true;
    private float _fallSpeed;
    private float _sparkTime;
    private TyreMarks? _marks;

    /// <summary>A tyre sliding at least this hard (0 to 1) lays a mark.</summary>
    public float MarkSlide = 0.15f;

    /// <summary>Braking at least this hard above <see cref="MarkBrakeSpeed"/> (m/s) marks the road too.</summary>
    public float MarkBrake = 0.6f;

    public float MarkBrakeSpeed = 5f;

    public ParticleEffect? Dust => _dust;

    public ParticleEffect? Sparks => _sparks;

    public TyreMarks? Marks => _marks;

    protected override void OnCreated()
    {
        _bus = GetComponent<VehicleController>();
        _dust = Emitter("Landing dust", ParticleKind.Dust, 0f);
        _dust.Burst = 40;
        _dust.StartSize = 1.2f;
        _dust.EndSize = 4.5f;
        _dust.Speed = 5f;
        _dust.Spread = 80f;
        _dust.StartColor = new Color(0.88f, 0.82f, 0.7f, 0.85f);
        _dust.EndColor = new Color(0.9f, 0.86f, 0.76f, 0f);
        _sparks = Emitter("Scrape sparks", ParticleKind.Sparkle, 0f);
        // Big and many enough to read against a bright sky or grass from the chase view; they are thrown up,
        // back and out from the rail (see Scrape), so they rise clear of the body between the bus and the camera.
        (_sparks.EmissionRate, _sparks.Lifetime, _sparks.Speed, _sparks.Spread) = (220f, 0.6f, 9f, 28f);
        (_sparks.StartSize, _sparks.EndSize, _sparks.Gravity) = (0.9f, 0.2f, new Vector3(0, -12f, 0));
        _sparks.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
        _sparks.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
        _sparks.MaxParticles = 140;
        _marks = Scene.CreateObject("Tyre marks", Owner).AddComponent<TyreMarks>();

        // Dark and wide enough to read behind the bus from the chase camera's height.
        _marks.Width = 0.6f;
        _marks.Color = new Color(0.02f, 0.02f, 0.02f, 0.92f);

        // The rear of the body box: exhaust low on the left, brake lights at both corners.
        var box = GetComponent<BoxCollider>();
        var size = box?.Size ?? new Vector3(2.5f, 2.9f, 11f);
        var centre = box?.Center ?? new Vector3(0, 1.9f, 0);
        var rear = centre.Z - (size.Z / 2f);
        var bottom = centre.Y - (size.Y / 2f);
        _exhaust = Emitter("Exhaust", ParticleKind.Smoke, 0f);
        _exhaust.Owner.LocalPosition = new Vector3(-size.X * 0.3f, bottom + 0.15f, rear - 0.1f);
        _exhaust.Owner.LocalRotation = MathX.FromEuler(0, 180, 0);
        (_exhaust.EmissionRate, _exhaust.Lifetime, _exhaust.StartSize, _exhaust.EndSize, _exhaust.Spread) = (8f, 1.1f, 0.25f, 1.1f, 15f);
        _exhaust.MaxParticles = 24;
        _exhaust.Play();
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var light = Scene.CreateObject(i == 0 ? "Brake light L" : "Brake light R", Owner);
            light.LocalPosition = new Vector3(side * ((size.X / 2f) - 0.25f), bottom + 0.55f, rear - 0.03f);
            light.LocalScale = new Vector3(0.35f, 0.22f, 0.06f);
            var r = light.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.UnitBox;
            r.Material = LightOff;
            _lights[i] = r;
        }
    }

    /// <summary>Whether the brake lights are on.</summary>
    public bool BrakeLightsOn => _lit;

    private ParticleEffect Emitter(string name, ParticleKind kind, float height)
    {
        var o = Scene.CreateObject(name, Owner);
        o.LocalPosition = new Vector3(0, height, 0);
        var fx = o.AddComponent(new ParticleEffect { PlayOnStart = false }.Configure(kind));
        fx.Looping = kind != ParticleKind.Dust;
        fx.MaxParticles = 80;
        return fx;
    }

    protected override void OnFrame()
    {
        if (_bus?.Body == null || _dust == null || _sparks == null)
        {
            return;
        }

        var braking = (_bus.Brake > 0f && _bus.ForwardSpeed > 0.5f) || (_bus.Throttle > 0f && _bus.ForwardSpeed < -0.5f) || _bus.Handbrake;
        if (braking != _lit)
        {
            _lit = braking;
            foreach (var l in _lights)
            {
                if (l != null)
                {
                    l.Material = braking ? LightOn : LightOff;
                }
            }
        }

        if (_exhaust != null)
        {
            _exhaust.EmissionRate = 6f + (24f * _bus.Throttle);
        }

        var grounded = _bus.IsGrounded;
        if (!grounded)
        {
            _fallSpeed = MathF.Max(_fallSpeed, -_bus.Body.Velocity.Y);
        }
        else if (!_wasGrounded)
        {
            Landed(_fallSpeed);
            _fallSpeed = 0f;
        }

        _wasGrounded = grounded;

        LayMarks(_bus);
        var hit = _bus.TakeImpact();
        if (hit > 2f)
        {
            Camera?.Shake(MathX.Clamp01(hit / HardHit) * 0.8f);
        }

        if (_bus.IsScrapingWall && _bus.Speed > 8f)
        {
            Scrape(_bus);
            _sparkTime = 0.15f;
            if (!_sparks.IsPlaying)
            {
                _sparks.Play();
            }
        }
        else if (_sparks.IsPlaying)
        {
            _sparkTime -= Time.FrameTime;
            if (_sparkTime <= 0f)
            {
                _sparks.Stop();
            }
        }
    }

    /// <summary>
    /// Puts the spark emitter at the rail contact and aims it up, back against the bus's travel and out from
    /// the rail: the contact itself is low on the body's side or at its nose, out of the chase camera's sight,
    /// but the sparks climb above the roof line and fall behind the bus where the camera sees them.
    /// </summary>
    private void Scrape(VehicleController bus)
    {
        var velocity = bus.Body!.Velocity;
        var back = velocity.LengthSquared() > 1f ? -Vector3.Normalize(velocity) : -Owner.Forward;
        var outward = -bus.WallNormal; // the wall's normal points at the bus: out is the other way
        var aim = Vector3.Normalize((Vector3.UnitY * 1.1f) + (back * 0.9f) + (outward * 0.35f));
        var o = _sparks!.Owner;
        o.Position = bus.WallContactPoint + new Vector3(0f, 0.3f, 0f);
        o.Rotation = MathX.LookRotation(aim, Owner.Forward);
    }

    /// <summary>Each wheel that slides (over its grip, locked by the handbrake or braked hard at speed) draws
    /// its strip on the road; one that grips or leaves the ground ends it.</summary>
    private void LayMarks(VehicleController bus)
    {
        if (_marks == null)
        {
            return;
        }

        var velocity = bus.Body!.Velocity;
        var along = velocity.LengthSquared() > 1f ? Vector3.Normalize(velocity) : Owner.Forward;
        var hardBrake = bus.Brake >= MarkBrake && bus.ForwardSpeed > MarkBrakeSpeed ? bus.Brake : 0f;
        var wheels = bus.WheelColliders;
        for (var i = 0; i < wheels.Length && i < TyreMarks.MaxTracks; i++)
        {
            var w = wheels[i];
            var slide = w == null || !w.IsGrounded || !w.IsActiveAndEnabled ? 0f : MathF.Max(MathX.Clamp01(w.Slide * 4f), hardBrake * 0.8f);
            if (slide < MarkSlide)
            {
                _marks.Lift(i);
                continue;
            }

            // Even a light slide lays a mark that reads; a hard one lays it black.
            _marks.Lay(i, w!.ContactPoint, w.ContactNormal, along, MathF.Min(1f, 0.45f + slide));
        }
    }

    /// <summary>Touched down falling at <paramref name="fallSpeed"/> m/s.</summary>
    public void Landed(float fallSpeed)
    {
        if (fallSpeed < DustLanding || _dust == null)
        {
            return;
        }

        _dust.Owner.Position = Owner.Position + new Vector3(0, 0.3f, 0);
        _dust.Play();
        Camera?.Shake(MathX.Clamp01((fallSpeed - DustLanding) / (HardHit - DustLanding)));
    }
}
