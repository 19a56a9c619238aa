using System.Diagnostics;
using Rollway.Desktop.Monkey;
using Rollway.Engine.Audio;

namespace Rollway.Desktop;

/// <summary>Runs the real game loop with no window and no sound (unless --sound-out records it): every frame is 1/60 s, as fast as the machine allows.</summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Launch launch)
    {
        if (launch.Options.Monkey is { } events)
        {
            return MonkeyHost.Run(launch, events);
        }

        if (launch.Options.Soak is { } seconds)
        {
            return SoakRun.Run(launch, TimeSpan.FromSeconds(seconds));
        }

        using var render = SoundRender.Open(launch);
        var engine = launch.CreateEngine(render?.Mixer ?? (ISoundBackend)new SilentSoundBackend(), backgroundBuilds: false);
        var sw = Stopwatch.StartNew();
        engine.Start(launch.StartScene);
        var frames = launch.Options.Frames ?? 600;
        var done = 0;
        while (done < frames && !engine.Device.QuitRequested)
        {
            engine.Frame(FrameSeconds);
            render?.Frame();
            done++;
            if (engine.ScriptedRunEnded)
            {
                break;
            }
        }

        sw.Stop();
        if (render != null)
        {
            launch.Log.Info($"sound: {render.Seconds:0.0} s of the mix written to {launch.Options.SoundOut}");
        }

        if (launch.Options.Timing)
        {
            launch.Log.Info($"headless: {done} frames ({done * FrameSeconds:0.0} s of game time) in {sw.Elapsed.TotalMilliseconds:0} ms of wall time, {sw.Elapsed.TotalMilliseconds * 1000.0 / Math.Max(1, done):0.0} us per frame");
        }

        return engine.Device.ExitCode;
    }

    /// <summary>The offline render of --sound-out: the mixer pulled for one frame's worth of sound after every frame.</summary>
    private sealed class SoundRender : IDisposable
    {
        private readonly WavWriter _wav;
        private readonly float[] _block;

        private SoundRender(WavWriter wav, Mixer mixer)
        {
            _wav = wav;
            Mixer = mixer;
            _block = new float[2 * (int)MathF.Round(mixer.SampleRate * FrameSeconds)];
        }

        public Mixer Mixer { get; }

        public double Seconds => (double)_wav.Frames / Mixer.SampleRate;

        public static SoundRender? Open(Launch launch)
        {
            if (launch.Options.SoundOut is not { } path)
            {
                return null;
            }

            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new SoundRender(new WavWriter(File.Create(full), Mixer.DefaultSampleRate), new Mixer());
        }

        public void Frame()
        {
            Mixer.Render(_block);
            _wav.Write(_block);
        }

        public void Dispose() => _wav.Dispose();
    }
}
