using Raylib_cs;
using Rollway.Engine.Audio;
using Rollway.Engine.Device;

namespace Rollway.Desktop.Audio;

/// <summary>
/// The game's mixer played through one Raylib audio stream: the sound device's own thread asks for frames when
/// it needs them and the mixer makes them there, so a slow game frame never starves the sound. Open it only
/// while the device is ready.
/// </summary>
internal sealed unsafe class MixerStream : IDisposable
{
    /// <summary>Frames in each of the stream's two buffers: about 21 ms at 48 kHz.</summary>
    public const int BufferFrames = 1024;

    /// <summary>What the sound library's pan law leaves of a stream panned to the middle, in each ear.</summary>
    private const float CentrePanLevel = 0.6875f;

    // The device's thread calls a plain function: the one mixer playing is found here.
    private static Mixer? s_playing;
    private static GameLog? s_log;
    private static int s_failures;

    private readonly AudioStream _stream;

    private MixerStream(Mixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        _stream = stream;
    }

    public Mixer Mixer { get; }

    /// <summary>A stream fed by a new mixer, or null when the device refuses one.</summary>
    public static MixerStream? Open(GameLog log)
    {
        var mixer = new Mixer();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning("The sound device gave no stream to play into: the game runs without sound.");
            return null;
        }

        s_playing = mixer;
        s_log = log;
        Raylib.SetAudioStreamCallback(stream, &Fill);

        // The library pans a stream in the middle to 0.6875 of its level in each ear; the mix is already in
        // stereo and limited, so that is made up here and the device gets the mix as it was made.
        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
        Raylib.PlayAudioStream(stream);
        return new MixerStream(mixer, stream);
    }

    /// <summary>On the device's thread: the next frames of the mix, silence if the mixer cannot give them.</summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (s_playing is { } m)
            {
                m.Render(into);
            }
            else
            {
                into.Clear();
            }
        }
        catch (Exception ex)
        {
            // An exception must not cross into the sound library: the block stays silent, and the log hears once.
            into.Clear();
            if (Interlocked.Increment(ref s_failures) == 1)
            {
                s_log?.Warning($"The sound mixer failed ({ex.GetType().Name}: {ex.Message}); the sound may drop out.");
            }
        }
    }

    /// <summary>Fades everything out (a stream cut off mid-wave clicks), gives the device a moment to play the
    /// fade, then closes the stream.</summary>
    public void Dispose()
    {
        Mixer.FadeOutAll();
        Mixer.WaitUntilSilent(TimeSpan.FromMilliseconds(600));
        Raylib.StopAudioStream(_stream);
        s_playing = null;
        Raylib.UnloadAudioStream(_stream);
    }
}
