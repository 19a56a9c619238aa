using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;

namespace Rollway.Game.Scenery;

/// <summary>
/// What a player feels through the screen as the bus drives: a puff of dust under the wheels when it lands
/// from a jump, sparks where its body scrapes a rail, and a shake of the chase camera on hard landings and
/// hits. The effects are two particle emitters of its own, placed from the bus's size, so they cost a couple
/// of draw calls at most.
/// </summary>
public sealed class BusFeedback : Component
{
    public ChaseCamera? Camera;

    /// <summary>Falling faster than this (m/s) when the wheels touch down raises dust; the shake grows from here.</summary>
    public float DustLanding = 3f;

    /// <summary>A landing or a hit this hard (m/s) gives the strongest shake.</summary>
    public float HardHit = 14f;

    private VehicleController? _bus;
    private ParticleEffect? _dust;
    private ParticleEffect? _sparks;
    private bool _wasGrounded = true;
    private float _fallSpeed;
    private float _sparkTime;

    public ParticleEffect? Dust => _dust;

    public ParticleEffect? Sparks => _sparks;

    protected override void OnCreated()
    {
        _bus = GetComponent<VehicleController>();
        _dust = Emitter("Landing dust", ParticleKind.Dust, 0f);
        _dust.Burst = 40;
        _dust.StartSize = 0.8f;
        _dust.EndSize = 3.2f;
        _dust.Speed = 4f;
        _dust.Spread = 80f;
        _sparks = Emitter("Scrape sparks", ParticleKind.Sparkle, 0f);
        (_sparks.EmissionRate, _sparks.Lifetime, _sparks.Speed, _sparks.Spread) = (90f, 0.45f, 6f, 60f);
        (_sparks.StartSize, _sparks.EndSize, _sparks.Gravity) = (0.22f, 0.05f, new Vector3(0, -9f, 0));
        _sparks.StartColor = new Color(1f, 0.85f, 0.35f, 1f);
        _sparks.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
    }

    private ParticleEffect Emitter(string name, ParticleKind kind, float height)
    {
        var o = Scene.CreateObject(name, Owner);
        o.LocalPosition = new Vector3(0, height, 0);
        var fx = o.AddComponent(new ParticleEffect { PlayOnStart = false }.Configure(kind));
        fx.Looping = kind != ParticleKind.Dust;
        fx.MaxParticles = 80;
        // Take the particle store now rather than at the first landing or scrape.
        fx.Burst = 0;
        fx.Play();
        fx.Stop();
        return fx;
    }

    protected override void OnFrame()
    {
        if (_bus?.Body == null || _dust == null || _sparks == null)
        {
            return;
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

        var hit = _bus.TakeImpact();
        if (hit > 2f)
        {
            Camera?.Shake(MathX.Clamp01(hit / HardHit) * 0.8f);
        }

        if (_bus.IsScrapingWall && _bus.Speed > 8f)
        {
            _sparks.Owner.Position = _bus.WallContactPoint;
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
