using Rollway.Engine.Core;

namespace Rollway.Engine.Audio;

/// <summary>Plays a clip. The volume heard is its own volume times the global listener volume.</summary>
public sealed class SoundSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public SoundClip? Clip;
    public bool Loop;
    public bool PlayOnStart;

    /// <summary>
    /// Heard from where its scene object stands: quieter with distance from the listener (the camera), panned
    /// left or right, pitched by the Doppler shift. Off: heard the same everywhere (music, interface sounds).
    /// </summary>
    public bool Spatial;

    /// <summary>Distance in metres within which a spatial source plays at full volume.</summary>
    public float NearDistance = 4f;

    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume)
            {
                return;
            }

            _volume = v;
            if (IsPlaying)
            {
                Audio.Refresh(this);
            }
        }
    }

    /// <summary>Playback speed: 1 normal, 2 an octave higher (an engine revving).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var p = Math.Clamp(value, 0.05f, 4f);
            if (p == _pitch)
            {
                return;
            }

            _pitch = p;
            if (IsPlaying)
            {
                Audio.Refresh(this);
            }
        }
    }

    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip == null || Owner == null || !Owner.IsLive)
        {
            return;
        }

        Audio.Play(this);
    }

    /// <summary>Plays another clip once on this source, over what it plays.</summary>
    public void PlayOneShot(SoundClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (IsPlaying)
        {
            Audio.Stop(this);
        }
    }

    protected internal override void OnSceneStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();
}
