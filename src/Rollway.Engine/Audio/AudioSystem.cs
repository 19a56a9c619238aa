using Rollway.Engine.Core;

namespace Rollway.Engine.Audio;

/// <summary>Where sound goes: the host's device, nowhere, or a recording for tests.</summary>
public interface ISoundBackend
{
    /// <summary>True when sound really reaches the player.</summary>
    bool IsAudible { get; }

    void Play(SoundSource source, float volume, float pitch);

    void Update(SoundSource source, float volume, float pitch);

    void Stop(SoundSource source);

    /// <summary>A clip that does not loop has played its length: by default the same as a stop.</summary>
    void Ended(SoundSource source) => Stop(source);

    /// <summary>Called once when the backend starts serving <paramref name="audio"/>.</summary>
    void Attach(AudioSystem audio)
    {
    }

    /// <summary>Called once a frame after the game has moved (sources moved, volumes set).</summary>
    void EndFrame(float realSeconds)
    {
    }
}

/// <summary>No sound at all (headless runs, machines with no audio device).</summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    public bool IsAudible => false;

    public void Play(SoundSource source, float volume, float pitch) { }

    public void Update(SoundSource source, float volume, float pitch) { }

    public void Stop(SoundSource source) { }
}

/// <summary>Records what would be heard, for tests.</summary>
public sealed class RecordingSoundBackend : ISoundBackend
{
    public sealed record Played(string Clip, float Volume, float Pitch, string Source);

    public List<Played> Log { get; } = [];

    public bool IsAudible => false;

    public void Play(SoundSource source, float volume, float pitch) =>
        Log.Add(new Played(source.Clip?.Name ?? "", volume, pitch, source.Owner.Name));

    public void Update(SoundSource source, float volume, float pitch) { }

    public void Stop(SoundSource source) { }

    public bool HasPlayed(string clip) => Log.Exists(p => p.Clip == clip);
}

/// <summary>The sound sources that are playing and the one global listener volume.</summary>
public sealed class AudioSystem
{
    private readonly List<SoundSource> _playing = [];
    private float _listenerVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private float _musicDuck = 1f;

    private ISoundBackend _backend = null!;

    internal AudioSystem(ISoundBackend backend) => Backend = backend;

    public ISoundBackend Backend
    {
        get => _backend;
        internal set
        {
            _backend = value;
            value.Attach(this);
        }
    }

    /// <summary>Global volume, 0..1, applied on top of every source's volume.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => SetChannel(ref _listenerVolume, value);
    }

    /// <summary>The player's music volume, 0..1, on top of the listener volume for music clips.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => SetChannel(ref _musicVolume, value);
    }

    /// <summary>The player's effects volume, 0..1, on top of the listener volume for every other clip.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetChannel(ref _effectsVolume, value);
    }

    /// <summary>
    /// How far the music is let through under a moment that must be heard (the finish, a video): 1 not ducked,
    /// 0.3 ducked well down. The game sets it; the output eases to it.
    /// </summary>
    public float MusicDuck
    {
        get => _musicDuck;
        set => SetChannel(ref _musicDuck, value);
    }

    /// <summary>What a source plays at: its own volume, the listener's and its channel's.</summary>
    public float EffectiveVolume(SoundSource s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return UnduckedVolume(s) * (s.Clip is { IsMusic: true } ? _musicDuck : 1f);
    }

    /// <summary>The same without the music duck (for an output that eases into the duck itself).</summary>
    public float UnduckedVolume(SoundSource s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.Volume * _listenerVolume * (s.Clip is { IsMusic: true } ? _musicVolume : _effectsVolume);
    }

    /// <summary>Sets one of the volumes (0..1, NaN as 0) and tells the backend about every source playing.</summary>
    private void SetChannel(ref float channel, float value)
    {
        var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (v == channel)
        {
            return;
        }

        channel = v;
        foreach (var s in _playing)
        {
            Backend.Update(s, EffectiveVolume(s), s.Pitch);
        }
    }

    public IReadOnlyList<SoundSource> Playing => _playing;

    internal void Play(SoundSource s)
    {
        if (!_playing.Contains(s))
        {
            _playing.Add(s);
        }

        s.IsPlaying = true;
        s.PlaybackTime = 0f;
        Backend.Play(s, EffectiveVolume(s), s.Pitch);
    }

    internal void Refresh(SoundSource s) => Backend.Update(s, EffectiveVolume(s), s.Pitch);

    internal void Stop(SoundSource s)
    {
        s.IsPlaying = false;
        _playing.Remove(s);
        Backend.Stop(s);
    }

    /// <summary>Advances playback in real time (sound does not slow down with the game clock) and ends finished clips.</summary>
    internal void Update(float realSeconds)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || s.Clip == null)
            {
                s.IsPlaying = false;
                _playing.RemoveAt(i);
                Backend.Stop(s);
                continue;
            }

            s.PlaybackTime += realSeconds * s.Pitch;
            if (s.PlaybackTime >= s.Clip.Duration)
            {
                if (s.Loop)
                {
                    s.PlaybackTime %= MathF.Max(s.Clip.Duration, 0.001f);
                }
                else
                {
                    s.IsPlaying = false;
                    _playing.RemoveAt(i);
                    Backend.Ended(s);
                }
            }
        }

        Backend.EndFrame(realSeconds);
    }

    internal void StopAll()
    {
        foreach (var s in _playing.ToArray())
        {
            Stop(s);
        }
    }
}
