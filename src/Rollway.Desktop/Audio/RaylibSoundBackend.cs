/*
 * Turns play, update and stop requests for engine sound sources into Raylib calls, using two
 * caches keyed by object identity: a loaded sound per clip and a list of voices per source. Play
 * finds or builds the voice for the source's current clip and loop flag; Update and Stop then act
 * on the voices that source has gathered so far. Looping voices are streams that run dry unless
 * Pump refills them, while one-shot voices are aliases that borrow the sample data of the clip's
 * cached sound. Pump releases the voices of destroyed sources, and Dispose releases the rest,
 * voices before clips because of that borrowing.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.Audio;
using Rollway.Engine.Device;

namespace Rollway.Desktop.Audio;

/// <summary>
/// Plays the sound model through Raylib's audio device. Each clip becomes one sound in memory; each source
/// that plays it gets its own alias (so two buses can rev at once), and looping sources get a music stream
/// of their own, which loops without a gap. Use it only while the device is ready.
/// </summary>
internal sealed class RaylibSoundBackend : ISoundBackend, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundSource, List<Voice>> _voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list for Pump, which keeps removal out of the loop over _voices.
    /// </summary>
    private readonly List<SoundSource> _gone = [];
    private readonly GameLog _log;

    /// <summary>
    /// One clip played by one source in one mode. Loop decides which native fields count: Music and
    /// WavMemory when it is true, Alias when it is false.
    /// </summary>
    private sealed unsafe class Voice
    {
        public required SoundClip Clip;
        public required bool Loop;
        public Sound Alias;
        public Music Music;
        public void* WavMemory;
        /// <summary>
        /// Stays false when loading failed. The voice is kept in its list all the same, so later
        /// plays neither retry the load nor repeat the warning.
        /// </summary>
        public bool Valid;
    }

    public RaylibSoundBackend(GameLog log) => _log = log;

    public bool IsAudible => true;

    public void Play(SoundSource source, float volume, float pitch)
    {
        var clip = source.Clip;
        if (clip == null)
        {
            return;
        }

        var voice = VoiceFor(source, clip, source.Loop);
        if (voice == null || !voice.Valid)
        {
            return;
        }

        if (voice.Loop)
        {
            // Stopping rewinds the stream, so playing a source that already sounds starts the loop
            // again from its beginning.
            Raylib.StopMusicStream(voice.Music);
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Alias, volume);
            Raylib.SetSoundPitch(voice.Alias, pitch);
            Raylib.PlaySound(voice.Alias);
        }
    }

    public void Update(SoundSource source, float volume, float pitch)
    {
        if (!_voices.TryGetValue(source, out var list))
        {
            return;
        }

        // A source that has changed its clip or loop flag owns several voices, and an earlier one
        // may still be sounding, so all valid ones follow the new volume and pitch.
        foreach (var v in list)
        {
            if (!v.Valid)
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.SetMusicVolume(v.Music, volume);
                Raylib.SetMusicPitch(v.Music, pitch);
            }
            else
            {
                Raylib.SetSoundVolume(v.Alias, volume);
                Raylib.SetSoundPitch(v.Alias, pitch);
            }
        }
    }

    public void Stop(SoundSource source)
    {
        if (!_voices.TryGetValue(source, out var list))
        {
            return;
        }

        foreach (var v in list)
        {
            if (!v.Valid)
            {
                continue;
            }

            if (v.Loop)
            {
                // Only playback ends here; the voice stays loaded for the next Play.
                Raylib.StopMusicStream(v.Music);
            }
            else
            {
                Raylib.StopSound(v.Alias);
            }
        }
    }

    /// <summary>Once a frame: feeds the music streams and lets go of the voices of sources that are gone.</summary>
    public void Pump()
    {
        _gone.Clear();
        foreach (var (source, list) in _voices)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }

            foreach (var v in list)
            {
                if (v.Loop && v.Valid)
                {
                    Raylib.UpdateMusicStream(v.Music);
                }
            }
        }

        foreach (var source in _gone)
        {
            foreach (var v in _voices[source])
            {
                Release(v);
            }

            _voices.Remove(source);
        }
    }

    private Voice? VoiceFor(SoundSource source, SoundClip clip, bool loop)
    {
        if (!_voices.TryGetValue(source, out var list))
        {
            list = [];
            _voices[source] = list;
        }

        foreach (var v in list)
        {
            // The mode is part of the match because a stream and an alias are different native
            // objects: a clip played both ways by one source gets two voices.
            if (ReferenceEquals(v.Clip, clip) && v.Loop == loop)
            {
                return v;
            }
        }

        var voice = loop ? MakeMusic(clip) : MakeAlias(clip);
        list.Add(voice);
        return voice;
    }

    private Voice MakeAlias(SoundClip clip)
    {
        var voice = new Voice { Clip = clip, Loop = false };
        var sound = ClipSound(clip);
        // When the clip's sound failed to load, ClipSound has already logged it, and the voice is
        // returned invalid without trying an alias.
        if (Raylib.IsSoundValid(sound))
        {
            voice.Alias = Raylib.LoadSoundAlias(sound);
            voice.Valid = Raylib.IsSoundValid(voice.Alias);
        }

        return voice;
    }

    private unsafe Voice MakeMusic(SoundClip clip)
    {
        var voice = new Voice { Clip = clip, Loop = true };
        // The image is a 44-byte header plus two bytes per sample, so 48000 samples give 96044
        // bytes.
        var wav = WaveFile.Encode(clip.Samples, clip.SampleRate);
        // The stream reads the file image while it plays: it must stay where it is until the stream is unloaded.
        voice.WavMemory = NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(voice.WavMemory, wav.Length));
        // Raylib picks the decoder by this extension and reads it as a C string, hence the closing
        // NUL.
        fixed (byte* type = ".wav\0"u8)
        {
            voice.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)voice.WavMemory, wav.Length);
        }

        voice.Valid = Raylib.IsMusicValid(voice.Music);
        if (voice.Valid)
        {
            // Music is a struct, so the flag has to be set on the voice's own field to reach the
            // later UpdateMusicStream calls.
            voice.Music.Looping = true;
        }
        else
        {
            _log.Warning($"The sound '{clip.Name}' could not be streamed; it stays silent.");
        }

        return voice;
    }

    private unsafe Sound ClipSound(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        // UnloadWave frees this block with Raylib's allocator, so it must come from MemAlloc. The
        // minimum of one sample keeps the request at two bytes for an empty clip.
        var data = (short*)Raylib.MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(short)));
        WaveFile.ToPcm16(samples, new Span<short>(data, samples.Length));
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        sound = Raylib.LoadSoundFromWave(wave);
        // The loaded sound holds its own copy of the samples, so the wave can go at once.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Warning($"The sound '{clip.Name}' could not be loaded; it stays silent.");
        }

        // A failed sound is cached too, which limits the warning to one per clip.
        _clips[clip] = sound;
        return sound;
    }

    private static unsafe void Release(Voice v)
    {
        if (v.Valid)
        {
            if (v.Loop)
            {
                Raylib.StopMusicStream(v.Music);
                Raylib.UnloadMusicStream(v.Music);
            }
            else
            {
                Raylib.StopSound(v.Alias);
                Raylib.UnloadSoundAlias(v.Alias);
            }
        }

        // Checked outside the Valid test because MakeMusic allocates before it knows whether the
        // stream loads. It must follow the unload, since the stream reads from this memory.
        if (v.WavMemory != null)
        {
            NativeMemory.Free(v.WavMemory);
            v.WavMemory = null;
        }

        v.Valid = false;
    }

    public void Dispose()
    {
        foreach (var list in _voices.Values)
        {
            foreach (var v in list)
            {
                Release(v);
            }
        }

        _voices.Clear();
        foreach (var s in _clips.Values)
        {
            if (Raylib.IsSoundValid(s))
            {
                Raylib.UnloadSound(s);
            }
        }

        // With both caches empty, a second Dispose finds nothing to release.
        _clips.Clear();
    }
}
