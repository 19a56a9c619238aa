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

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        s_playing = null;
        Raylib.UnloadAudioStream(_stream);
    }
}
