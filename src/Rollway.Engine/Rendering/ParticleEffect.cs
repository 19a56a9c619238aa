using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

public enum ParticleKind
{
    Boost,
    Smoke,
    Fire,
    Blast,
    Confetti,
    Sparkle,
    Dust,
}

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}

/// <summary>
/// A particle effect simulated on the game clock (it freezes while paused); the host draws the particles as
/// billboards, additive for light effects. Each kind has its own look, which the fields can adjust.
/// </summary>
public sealed class ParticleEffect : Component
{
    // The store is taken with the effect (as the level is built), so an effect first switched on in play, a
    // checkpoint's sparkle, allocates nothing; it only grows for an effect that asks for more.
    private Particle[] _particles = new Particle[200];
    private int _limit = 200;
    private int _count;
    private float _emitDebt;
    private bool _playing;

    public ParticleKind Kind = ParticleKind.Smoke;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 30f;

    /// <summary>Particles emitted at once when played.</summary>
    public int Burst;

    public bool Looping = true;

    /// <summary>Plays whenever the effect's object is switched on.</summary>
    public bool PlayOnStart = true;
    public float Lifetime = 1.2f;
    public float Speed = 2f;

    /// <summary>Half-angle of the emission cone around the object's forward axis, in degrees (180 = every way).</summary>
    public float Spread = 25f;

    public float StartSize = 0.5f;
    public float EndSize = 1.2f;
    public Color StartColor = new(1, 1, 1, 0.8f);
    public Color EndColor = new(1, 1, 1, 0);
    public Vector3 Gravity = Vector3.Zero;
    public int MaxParticles = 200;

    /// <summary>Light effects (boost, fire, sparkle) are added to what is behind them.</summary>
    public bool Additive;

    /// <summary>Seconds a non-looping effect keeps emitting.</summary>
    public float Duration = 0.5f;

    private float _playTime;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    public bool IsPlaying => _playing;

    /// <summary>Fills the fields with the look of a kind.</summary>
    public ParticleEffect Configure(ParticleKind kind)
    {
        Kind = kind;
        switch (kind)
        {
            case ParticleKind.Boost:
                (EmissionRate, Lifetime, Speed, Spread, StartSize, EndSize) = (90f, 0.35f, 9f, 8f, 0.45f, 0.1f);
                (StartColor, EndColor, Additive) = (new Color(0.5f, 0.8f, 1f, 0.9f), new Color(1f, 0.4f, 0.1f, 0f), true);
                break;
            case ParticleKind.Smoke:
                (EmissionRate, Lifetime, Speed, Spread, StartSize, EndSize) = (25f, 1.6f, 1.2f, 30f, 0.5f, 2.2f);
                (StartColor, EndColor, Additive, Gravity) = (new Color(0.35f, 0.35f, 0.38f, 0.6f), new Color(0.5f, 0.5f, 0.52f, 0f), false, new Vector3(0, 0.6f, 0));
                break;
            case ParticleKind.Fire:
                (EmissionRate, Lifetime, Speed, Spread, StartSize, EndSize) = (60f, 0.6f, 2.2f, 18f, 0.7f, 0.2f);
                (StartColor, EndColor, Additive, Gravity) = (new Color(1f, 0.75f, 0.2f, 0.9f), new Color(1f, 0.2f, 0.05f, 0f), true, new Vector3(0, 2f, 0));
                break;
            case ParticleKind.Blast:
                (EmissionRate, Burst, Looping, Lifetime, Speed, Spread, StartSize, EndSize) = (0f, 80, false, 0.9f, 9f, 180f, 1.2f, 0.2f);
                (StartColor, EndColor, Additive, Gravity) = (new Color(1f, 0.85f, 0.4f, 1f), new Color(0.9f, 0.2f, 0.05f, 0f), true, new Vector3(0, -4f, 0));
                break;
            case ParticleKind.Confetti:
                (EmissionRate, Burst, Looping, Lifetime, Speed, Spread, StartSize, EndSize) = (60f, 60, false, 2.8f, 8f, 35f, 0.25f, 0.25f);
                (StartColor, EndColor, Additive, Gravity, Duration) = (Color.White, Color.White.WithAlpha(0.2f), false, new Vector3(0, -6f, 0), 1.2f);
                break;
            case ParticleKind.Sparkle:
                (EmissionRate, Lifetime, Speed, Spread, StartSize, EndSize) = (20f, 1f, 0.8f, 180f, 0.35f, 0f);
                (StartColor, EndColor, Additive) = (new Color(1f, 1f, 0.7f, 1f), new Color(1f, 0.9f, 0.3f, 0f), true);
                break;
            case ParticleKind.Dust:
                (EmissionRate, Lifetime, Speed, Spread, StartSize, EndSize) = (30f, 1.1f, 1.5f, 50f, 0.4f, 1.6f);
                (StartColor, EndColor, Additive, Gravity) = (new Color(0.65f, 0.58f, 0.46f, 0.5f), new Color(0.7f, 0.64f, 0.52f, 0f), false, new Vector3(0, 0.3f, 0));
                break;
        }

        return this;
    }

    /// <summary>An effect that plays on start plays again every time its object is switched on.</summary>
    protected internal override void OnEnabled()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public void Play()
    {
        _playing = true;
        _playTime = 0f;
        EnsureCapacity();
        for (var i = 0; i < Burst; i++)
        {
            Emit();
        }
    }

    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    private void EnsureCapacity()
    {
        var max = Math.Max(1, (int)(MaxParticles * Engine.Quality.Current.ParticleScale));
        if (_particles.Length < max)
        {
            Array.Resize(ref _particles, max);
        }

        _limit = max;
        _count = Math.Min(_count, max);
    }

    protected internal override void OnFrame()
    {
        var dt = Time.FrameTime;
        if (dt <= 0f)
        {
            return;
        }

        // Age and move.
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Life;
            p.Size = MathX.Lerp(StartSize, EndSize, t);
            p.Color = Kind == ParticleKind.Confetti ? p.Color.WithAlpha(1f - (t * t)) : Color.Lerp(StartColor, EndColor, t);
        }

        if (!_playing)
        {
            return;
        }

        _playTime += dt;
        if (!Looping && _playTime > Duration)
        {
            _playing = false;
            return;
        }

        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            Emit();
        }
    }

    private static readonly Color[] ConfettiColors =
    [
        new(1f, 0.25f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.8f, 1f), new(0.4f, 1f, 0.45f), new(0.85f, 0.4f, 1f),
    ];

    private void Emit()
    {
        if (_count >= _limit)
        {
            return;
        }

        var rnd = Random;
        var spread = Spread * MathX.Deg2Rad;
        var yaw = rnd.Range(-spread, spread);
        var pitch = rnd.Range(-spread, spread);
        var local = Vector3.Normalize(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)));
        if (Spread >= 180f)
        {
            local = Vector3.Normalize(new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), rnd.Range(-1f, 1f)) + new Vector3(0.001f));
        }

        var dir = Owner.TransformDirection(local);
        _particles[_count++] = new Particle
        {
            Position = Owner.Position + (dir * 0.1f),
            Velocity = dir * Speed * rnd.Range(0.6f, 1.2f),
            Age = 0f,
            Life = Lifetime * rnd.Range(0.7f, 1.1f),
            Size = StartSize,
            Color = Kind == ParticleKind.Confetti ? ConfettiColors[rnd.Range(0, ConfettiColors.Length)] : StartColor,
        };
    }
}
