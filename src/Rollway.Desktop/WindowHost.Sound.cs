using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Desktop.Audio;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>Sound output: the audio device when one opens, else silence.</summary>
internal static partial class WindowHost
{
    /// <summary>The audio device when one opens, else silence (said once in the log).</summary>
    internal sealed class SoundOutput : IDisposable
    {
        private readonly MixerStream? _stream;
        private readonly bool _deviceOpen;

        public SoundOutput(ISoundBackend backend, MixerStream? stream = null, bool deviceOpen = false)
        {
            Backend = backend;
            _stream = stream;
            _deviceOpen = deviceOpen;
        }

        public ISoundBackend Backend { get; }

        public void Dispose()
        {
            _stream?.Dispose();
            if (_deviceOpen)
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    internal static SoundOutput OpenSound(GameLog log)
    {
        AlsaQuiet.Install();

        // Raylib's own warning about a missing device is left out: the game says it once below.
        s_openingAudio = true;
        Raylib.InitAudioDevice();
        s_openingAudio = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio device could be opened: the game runs without sound.");
            return new SoundOutput(new SilentSoundBackend());
        }

        var stream = MixerStream.Open(log);
        if (stream == null)
        {
            return new SoundOutput(new SilentSoundBackend(), deviceOpen: true);
        }

        // The effects are synthesised once, away from the frames: a crowd's cheer takes tens of milliseconds to
        // make, which its first play in a level would otherwise spend inside one frame.
        _ = Task.Run(() =>
        {
            foreach (var clip in SoundSynth.Effects)
            {
                _ = clip.Samples;
            }
        });
        return new SoundOutput(stream.Mixer, stream, deviceOpen: true);
    }

    /// <summary>
    /// The sound library prints a screenful of errors when a machine has no sound card; the game says it once
    /// itself, so those are silenced.
    /// </summary>
    private static class AlsaQuiet
    {
        public static unsafe void Install()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
            {
                return;
            }

            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            {
                var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
                setHandler(&Ignore);
            }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(nint file, int line, nint function, int error, nint format)
        {
        }
    }
}
