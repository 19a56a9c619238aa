using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Vehicles;
using Rollway.Game.Derby;
using Rollway.Game.Scenes;

namespace Rollway.Game.Scenery;

/// <summary>
/// What a bus sounds like when it meets the world: a thump on landing that grows with the fall, a crash into a
/// wall and a hit on another vehicle that grow with the closing speed, metal grinding while the body scrapes a
/// rail, and in the derby the hiss of a smoking engine and the blast of a wreck. They are heard from where the bus
/// is, the player's at full volume anywhere near the chase camera; all follow the sound switch and the scene's
/// effects level, and with the sound switched off the bus's engine, tyres and wind are silent too.
/// </summary>
public sealed class BusSounds : Component
{
    /// <summary>The player's bus: heard at full volume within <see cref="PlayerNear"/> metres, as its engine is (the chase camera at its farthest setting, or lagging at race speed, is closer).</summary>
    public bool Player;

    public const float PlayerNear = 22f;

    /// <summary>Another bus is heard at full volume within this distance and falls off beyond it.</summary>
    public const float OtherNear = 8f;

    /// <summary>Falling at least this fast (m/s) when the wheels touch down is heard; the thump is full at <see cref="HardLanding"/>.</summary>
    public float SoftLanding = 3f;

    public float HardLanding = 13f;

    /// <summary>Closing speed (m/s) of the softest hit heard, and of one heard at full volume.</summary>
    public float SoftHit = 2.5f;

    public float HardHit = 15f;

    /// <summary>Speed (km/h) from which a scrape along a rail is heard, and at which it is full.</summary>
    public float ScrapeFrom = 8f;

    public float ScrapeFull = 70f;

    /// <summary>A sound heard again within this many seconds only if it is clearly harder (a rattle of contacts is one hit).</summary>
    public const float Settle = 0.15f;

    private VehicleController? _bus;
    private SoundSource? _landing;
    private SoundSource? _crash;
    private SoundSource? _hit;
    private SoundSource? _scrape;
    private SoundSource? _smoke;
    private SoundSource? _blast;
    private SceneObject? _smokeFx;
    private SceneObject? _fireFx;
    private SceneObject? _blastFx;
    private bool _smoking;
    private bool _burning;
    private bool _blown;
    private bool _wasGrounded = true;
    private float _fallSpeed;
    private float _level = 1f;
    private float _scrapeQuiet;

    public SoundSource? CrashSound => _crash;

    public SoundSource? HitSound => _hit;

    public SoundSource? ScrapeSound => _scrape;

    protected override void OnCreated()
    {
        var group = Scene.CreateObject("Bus sounds", Owner);
        SoundSource Source(string name, SoundClip clip, bool loop = false) => Scene.CreateObject(name, group).AddComponent(new SoundSource
        {
            Clip = clip,
            Loop = loop,
            Spatial = true,
        });
        _landing = Source("landing", SoundSynth.Landing);
        _crash = Source("crash", SoundSynth.Crash);
        _hit = Source("hit", SoundSynth.Hit);
        _scrape = Source("scrape", SoundSynth.Scrape, loop: true);
        _smoke = Source("smoke", SoundSynth.Smoke);
        _blast = Source("blast", SoundSynth.Blast);
    }

    protected override void OnSceneStart()
    {
        _bus = GetComponent<VehicleController>();
        var cues = FindFirst<SoundCues>();
        _level = cues == null ? 1f : cues.SoundOn ? cues.EffectsLevel : 0f;
        foreach (var s in new[] { _landing, _crash, _hit, _scrape, _smoke, _blast })
        {
            if (s != null)
            {
                s.NearDistance = Player ? PlayerNear : OtherNear;
            }
        }

        // Sound switched off is silence: the bus's engine, tyres and wind go quiet with its knocks.
        if (_level <= 0f && _bus != null)
        {
            foreach (var running in new[] { _bus.EngineSound, _bus.TyreSound, _bus.WindSound })
            {
                if (running != null)
                {
                    running.Volume = 0f;
                }
            }
        }

        if (GetComponent<PlayerDerbyScript>() is { } player)
        {
            (_smokeFx, _fireFx, _blastFx) = (player.Smoke, player.fireSmoke, player.SmokeBlast);
        }
        else if (GetComponent<aiDerbyScript>() is { } opponent)
        {
            (_smokeFx, _fireFx, _blastFx) = (opponent.Smoke, opponent.fireSmoke, opponent.SmokeBlast);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var points = collision.Points;
        var normal = points.Count > 0 ? points[0].Normal : System.Numerics.Vector3.Zero;
        var closing = MathF.Abs(System.Numerics.Vector3.Dot(collision.RelativeVelocity, normal));
        var other = collision.Other.GetComponentInParent<VehicleController>();
        if (other != null)
        {
            if (HeardHere(other.Owner.GetComponent<BusSounds>()))
            {
                Play(_hit, Strength(closing, SoftHit, HardHit));
            }
        }
        else if (MathF.Abs(normal.Y) < 0.6f)
        {
            Play(_crash, Strength(closing, SoftHit, HardHit));
        }
    }

    protected override void OnFrame()
    {
        if (_bus?.Body == null)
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
            Play(_landing, Strength(_fallSpeed, SoftLanding, HardLanding));
            _fallSpeed = 0f;
        }

        _wasGrounded = grounded;
        Scrape(_bus);
        DerbyDamage();
    }

    /// <summary>The grinding loop runs while the body scrapes a rail at speed, louder the faster; it stops a moment after.</summary>
    private void Scrape(VehicleController bus)
    {
        if (_scrape == null)
        {
            return;
        }

        if (bus.IsScrapingWall && bus.Speed > ScrapeFrom && _level > 0f)
        {
            _scrapeQuiet = 0.12f;
            _scrape.Volume = _level * (0.3f + (0.7f * Math.Clamp((bus.Speed - ScrapeFrom) / (ScrapeFull - ScrapeFrom), 0f, 1f)));
            if (!_scrape.IsPlaying)
            {
                _scrape.Play();
            }

            return;
        }

        if (_scrape.IsPlaying)
        {
            _scrapeQuiet -= Time.FrameTime;
            if (_scrapeQuiet <= 0f)
            {
                _scrape.Stop();
            }
        }
    }

    /// <summary>The derby's damage effects as they come on: smoke, then fire (both hiss), then the wreck's blast.</summary>
    private void DerbyDamage()
    {
        var smoking = _smokeFx is { ActiveSelf: true };
        var burning = _fireFx is { ActiveSelf: true };
        var blown = _blastFx is { ActiveSelf: true };
        if ((smoking && !_smoking) || (burning && !_burning))
        {
            Play(_smoke, burning ? 1f : 0.75f);
        }

        if (blown && !_blown)
        {
            Play(_blast, 1f);
        }

        (_smoking, _burning, _blown) = (smoking, burning, blown);
    }

    /// <summary>A ram between two buses is heard once: from the player's bus when it is one of them, otherwise from
    /// the bus whose name comes first.</summary>
    private bool HeardHere(BusSounds? other) =>
        other == null || Player || (!other.Player && string.CompareOrdinal(Owner.Name, other.Owner.Name) <= 0);

    /// <summary>0 below <paramref name="soft"/>, then from a quarter up to full at <paramref name="hard"/>.</summary>
    private static float Strength(float speed, float soft, float hard) =>
        speed < soft ? 0f : 0.25f + (0.75f * Math.Clamp((speed - soft) / (hard - soft), 0f, 1f));

    private void Play(SoundSource? source, float strength)
    {
        if (source == null || strength <= 0f || _level <= 0f)
        {
            return;
        }

        var volume = strength * _level;
        if (source.IsPlaying && source.PlaybackTime < Settle && volume < source.Volume * 1.5f)
        {
            return;
        }

        source.Volume = volume;
        source.Play();
    }
}
