using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Audio;

/// <summary>
/// The game's own mixer: every playing source is a voice, mixed in stereo, through the master bus (DC blocker
/// and limiter) into whatever output pulls frames with <see cref="Render"/> (the sound device's thread, or the
/// offline render in step with the game clock).
/// </summary>
/// <remarks>
/// Two sides meet here. The game side (<see cref="Play"/>, <see cref="Update"/>, <see cref="Stop"/> and
/// <see cref="ISoundBackend.EndFrame"/>, on the game thread) keeps which voice plays which source, works out what each should
/// sound like (volume, pan, distance, Doppler) and posts it. The audio side (<see cref="Render"/>) takes what was
/// posted at the start of each block and then mixes without holding anything the game thread waits for: the
/// game thread never waits longer than it takes to copy a few numbers.
/// </remarks>
public sealed partial class Mixer : ISoundBackend
{
    public const int DefaultSampleRate = 48000;

    /// <summary>How long a stopped source fades out.</summary>
    public const float StopFadeSeconds = 0.02f;

    /// <summary>How long a sound still ringing fades when its source plays again (a new chime replaces it).</summary>
    public const float ReplaceFadeSeconds = 0.01f;

    /// <summary>How long a sound fades in at its start (unless its clip starts from silence).</summary>
    public const float StartFadeSeconds = 0.004f;

    /// <summary>Frames mixed at once.</summary>
    private const int Block = 256;

    private readonly object _gate = new();
    private readonly ManualResetEventSlim _silence = new(false);
    private bool _fadingOut;
    private int _quietFrames;
    private int _renderedFrames;
    private readonly int _voiceCount;

    // Game side.
    private readonly Dictionary<SoundSource, int> _current = new(ReferenceEqualityComparer.Instance);
    private readonly SoundSource?[] _owner;
    private readonly bool[] _busy;
    private readonly Stack<int> _free;
    private AudioSystem? _audio;

    // Posted by the game side, taken by the audio side (under the gate).
    private readonly Command[] _commands = new Command[256];
    private int _commandCount;
    private readonly float[] _postL;
    private readonly float[] _postR;
    private readonly float[] _postPitch;
    private readonly ISoundGenerator?[] _postSpare;
    private float _postDuck = 1f;

    // Posted by the audio side, taken by the game side (under the gate).
    private readonly bool[] _ended;
    private readonly bool[] _wantsSpare;
    private readonly bool[] _finishedNow;

    // Audio side.
    private readonly MixerVoice[] _voices;
    private readonly Command[] _taken = new Command[256];
    private readonly float[] _takenL;
    private readonly float[] _takenR;
    private readonly float[] _takenPitch;
    private readonly float[] _mix = new float[Block * 2];
    private readonly MasterBus _master;
    private readonly float _glide;
    private readonly float _duckGlide;
    private float _duck = 1f;
    private float _duckTarget = 1f;

    private enum CommandKind
    {
        Start,
        Stop,
    }

    private struct Command
    {
        public CommandKind Kind;
        public int Voice;
        public SoundClip? Clip;
        public ISoundGenerator? Generator;
        public ISoundGenerator? Spare;
        public bool Loop;
        public float GainL;
        public float GainR;
        public float Pitch;
        public float Seconds;
    }

    public Mixer(int sampleRate = DefaultSampleRate, int voices = 64)
    {
        SampleRate = sampleRate;
        _voiceCount = voices;
        _owner = new SoundSource?[voices];
        _busy = new bool[voices];
        _free = new Stack<int>(voices);
        for (var i = voices - 1; i >= 0; i--)
        {
            _free.Push(i);
        }

        _postL = new float[voices];
        _postR = new float[voices];
        _postPitch = new float[voices];
        _postSpare = new ISoundGenerator?[voices];
        _takenL = new float[voices];
        _takenR = new float[voices];
        _takenPitch = new float[voices];
        _ended = new bool[voices];
        _wantsSpare = new bool[voices];
        _finishedNow = new bool[voices];
        _spatial = new SpatialState[voices];
        _voices = new MixerVoice[voices];
        for (var i = 0; i < voices; i++)
        {
            _voices[i] = new MixerVoice();
        }

        _master = new MasterBus(sampleRate);

        // Gains and pitch glide with a time constant of about 3 ms; the music duck eases over about 0.3 s.
        _glide = 1f - MathF.Exp(-1f / (0.003f * sampleRate));
        _duckGlide = 1f - MathF.Exp(-1f / (0.1f * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The mixer makes sound; whether anyone hears it is the output's business.</summary>
    public bool IsAudible => true;

    /// <summary>Voices sounding or fading out (game side's count).</summary>
    public int VoicesInUse => _voiceCount - _free.Count;

    void ISoundBackend.Attach(AudioSystem audio) => _audio = audio;

    public void Play(SoundSource source, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(source);
        var clip = source.Clip;
        if (clip == null)
        {
            return;
        }

        if (!clip.IsStreamed)
        {
            // Made here, on the game thread, the first time: never on the audio thread.
            _ = clip.Samples;
        }

        lock (_gate)
        {
            // A sound still ringing on this source makes way quickly for the new one, which comes in as it goes.
            var fadeIn = StartFadeSeconds;
            if (_current.Remove(source, out var old))
            {
                PostStop(old, ReplaceFadeSeconds);
                fadeIn = ReplaceFadeSeconds;
            }

            if (_free.Count == 0 || _commandCount == _commands.Length)
            {
                return;
            }

            var v = _free.Pop();
            _busy[v] = true;
            _owner[v] = source;
            _current[source] = v;
            var (l, r, p) = Targets(source, v, volume, pitch, fresh: true);
            _postL[v] = l;
            _postR[v] = r;
            _postPitch[v] = p;
            _commands[_commandCount++] = new Command
            {
                Kind = CommandKind.Start,
                Voice = v,
                Clip = clip,
                Generator = clip.IsStreamed ? clip.CreateStream() : null,
                Spare = clip.IsStreamed && source.Loop ? clip.CreateStream() : null,
                Loop = source.Loop,
                GainL = l,
                GainR = r,
                Pitch = p,
                Seconds = fadeIn,
            };
        }
    }

    public void Update(SoundSource source, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_current.TryGetValue(source, out var v))
        {
            return;
        }

        var (l, r, p) = Targets(source, v, volume, pitch, fresh: false);
        lock (_gate)
        {
            _postL[v] = l;
            _postR[v] = r;
            _postPitch[v] = p;
        }
    }

    public void Stop(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_gate)
        {
            if (_current.Remove(source, out var v))
            {
                PostStop(v, StopFadeSeconds);
            }
        }
    }

    /// <summary>
    /// A clip that does not loop has played its length by the game's clock: a clip of samples plays out to its
    /// own end (its last milliseconds faded), a generator is faded out.
    /// </summary>
    void ISoundBackend.Ended(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_gate)
        {
            if (_current.TryGetValue(source, out var v) && _owner[v]?.Clip is { IsStreamed: false })
            {
                _current.Remove(source);
            }
        }

        if (_current.ContainsKey(source))
        {
            Stop(source);
        }
    }

    /// <summary>
    /// Once a frame on the game thread: frees the voices that ended, hands looping generators their next
    /// spare, eases the music towards the duck and moves every spatial sound to where its source now stands.
    /// </summary>
    void ISoundBackend.EndFrame(float realSeconds)
    {
        FindListener(realSeconds);
        lock (_gate)
        {
            for (var v = 0; v < _voiceCount; v++)
            {
                if (_ended[v])
                {
                    _ended[v] = false;
                    FreeVoice(v);
                }
                else if (_wantsSpare[v] && _busy[v] && _owner[v]?.Clip is { IsStreamed: true } clip)
                {
                    _wantsSpare[v] = false;
                    _postSpare[v] = clip.CreateStream();
                }
            }

            _postDuck = _audio?.MusicDuck ?? 1f;
        }

        if (_audio == null)
        {
            return;
        }

        foreach (var (source, v) in _current)
        {
            var (l, r, p) = Targets(source, v, _audio.UnduckedVolume(source), source.Pitch, fresh: false);
            lock (_gate)
            {
                _postL[v] = l;
                _postR[v] = r;
                _postPitch[v] = p;
            }
        }
    }

    /// <summary>Fades out every voice (the program is closing): <see cref="WaitUntilSilent"/> then waits for the fade.</summary>
    public void FadeOutAll()
    {
        lock (_gate)
        {
            _current.Clear();
            for (var v = 0; v < _voiceCount; v++)
            {
                if (_busy[v])
                {
                    PostStop(v, StopFadeSeconds);
                }
            }

            _silence.Reset();
            _fadingOut = true;
        }
    }

    /// <summary>Waits (at most <paramref name="limit"/>) until the output has played the fade of <see cref="FadeOutAll"/> and the limiter's delay.</summary>
    public bool WaitUntilSilent(TimeSpan limit) => _silence.Wait(limit);

    private void PostStop(int voice, float seconds)
    {
        if (_commandCount < _commands.Length)
        {
            _commands[_commandCount++] = new Command { Kind = CommandKind.Stop, Voice = voice, Seconds = seconds };
        }
    }

    private void FreeVoice(int v)
    {
        if (!_busy[v])
        {
            return;
        }

        if (_owner[v] is { } s && _current.TryGetValue(s, out var cur) && cur == v)
        {
            _current.Remove(s);
        }

        _busy[v] = false;
        _owner[v] = null;
        _postSpare[v] = null;
        _wantsSpare[v] = false;
        _free.Push(v);
    }

    /// <summary>
    /// Mixes the next frames (interleaved stereo, <c>stereo.Length / 2</c> frames) of everything playing. Called
    /// by the output, on its own thread or in step with the game.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        _renderedFrames = stereo.Length / 2;
        TakePosted();
        while (stereo.Length > 0)
        {
            var n = Math.Min(Block, stereo.Length / 2);
            if (n == 0)
            {
                stereo.Clear();
                break;
            }

            var mix = _mix.AsSpan(0, 2 * n);
            mix.Clear();

            // The duck eases once per block: at 256 frames that is steps of a few thousandths.
            var duckStep = 1f - MathF.Pow(1f - _duckGlide, n);
            _duck += (_duckTarget - _duck) * duckStep;
            for (var v = 0; v < _voiceCount; v++)
            {
                var voice = _voices[v];
                if (voice.Active && !voice.MixInto(mix, _glide, _duck))
                {
                    voice.Release();
                    _finishedNow[v] = true;
                }
            }

            _master.Process(mix);
            mix.CopyTo(stereo);
            stereo = stereo[(2 * n)..];
        }

        PostFinished();
    }

    /// <summary>Takes what the game side posted since the last block.</summary>
    private void TakePosted()
    {
        int count;
        lock (_gate)
        {
            count = _commandCount;
            Array.Copy(_commands, _taken, count);
            Array.Clear(_commands, 0, count);
            _commandCount = 0;
            for (var v = 0; v < _voiceCount; v++)
            {
                _takenL[v] = _postL[v];
                _takenR[v] = _postR[v];
                _takenPitch[v] = _postPitch[v];
                if (_postSpare[v] is { } spare)
                {
                    _voices[v].GiveSpare(spare);
                    _postSpare[v] = null;
                }
            }

            _duckTarget = _postDuck;
        }

        for (var i = 0; i < count; i++)
        {
            ref var c = ref _taken[i];
            var voice = _voices[c.Voice];
            if (c.Kind == CommandKind.Start)
            {
                voice.Start(c.Clip!, c.Generator, c.Spare, c.Loop, c.GainL, c.GainR, c.Pitch, SampleRate, c.Seconds);
            }
            else
            {
                voice.Stop(c.Seconds, SampleRate);
            }

            c = default;
        }

        // The latest of what the game set, over what a start command carried: a voice started in this batch
        // begins where the game has since put it.
        for (var v = 0; v < _voiceCount; v++)
        {
            _voices[v].SetTargets(_takenL[v], _takenR[v], _takenPitch[v]);
        }
    }

    /// <summary>Tells the game side which voices ended and which looping generators want a spare.</summary>
    private void PostFinished()
    {
        lock (_gate)
        {
            if (_fadingOut)
            {
                // Silent once no voice sounds and the limiter's delay has been played out.
                var sounding = false;
                foreach (var voice in _voices)
                {
                    sounding |= voice.Active;
                }

                // The device asks for frames as it plays them: once a quarter second of silence has been asked
                // for, the fade has been played even through a device that holds a good deal of sound ahead.
                _quietFrames = sounding ? 0 : _quietFrames + _renderedFrames;
                if (_quietFrames >= SampleRate / 4)
                {
                    _silence.Set();
                }
            }

            for (var v = 0; v < _voiceCount; v++)
            {
                if (_finishedNow[v])
                {
                    _finishedNow[v] = false;
                    _ended[v] = true;
                }

                if (_voices[v].WantsSpare)
                {
                    _voices[v].WantsSpare = false;
                    _wantsSpare[v] = true;
                }
            }
        }
    }
}
