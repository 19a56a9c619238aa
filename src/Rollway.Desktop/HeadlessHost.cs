using System.Diagnostics;
using Rollway.Desktop.Monkey;
using System.Globalization;
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Vehicles;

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
            render?.Frame(engine);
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

    /// <summary>
    /// The offline render of --sound-out: the mixer pulled for one frame's worth of sound after every frame. Beside
    /// the WAV goes FILE.drive.csv: the bus nearest the camera (the one heard) every frame (time, speed, revolutions, gear, throttle, name), so a
    /// measurement of the sound can be laid against what the bus did.
    /// </summary>
    private sealed class SoundRender : IDisposable
    {
        private readonly WavWriter _wav;
        private readonly StreamWriter _drive;
        private readonly float[] _block;
        private readonly List<VehicleController> _found = [];
        private VehicleController? _bus;
        private Scene? _busScene;
        private int _frame;

        private SoundRender(WavWriter wav, StreamWriter drive, Mixer mixer)
        {
            _wav = wav;
            _drive = drive;
            _drive.WriteLine("seconds,speed_kmh,rpm,gear,throttle,brake,idle_rpm,max_rpm,bus");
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
            var drive = new StreamWriter(full + ".drive.csv") { NewLine = "\n" };
            return new SoundRender(new WavWriter(File.Create(full), Mixer.DefaultSampleRate), drive, new Mixer());
        }

        public void Frame(GameEngine engine)
        {
            Mixer.Render(_block);
            _wav.Write(_block);
            // The bus heard: the one nearest the listener (the camera), looked for again every half second.
            var scene = engine.Scenes.Active;
            if (scene != _busScene || _bus is not { IsDestroyed: false } || _frame % 30 == 0)
            {
                _busScene = scene;
                _found.Clear();
                scene.FindAll(_found);
                var ear = Mixer.Listener?.Position;
                _bus = ear is { } at ? _found.MinBy(c => Vector3.DistanceSquared(c.Owner.Position, at)) : null;
            }

            _frame++;
            if (_bus != null)
            {
                var c = CultureInfo.InvariantCulture;
                _drive.WriteLine(string.Format(c, "{0:0.000},{1:0.00},{2:0},{3},{4:0.00},{5:0.00},{6:0},{7:0},{8}", _frame * FrameSeconds, _bus.ForwardSpeed * 3.6f, _bus.EngineRpm, _bus.Gear, _bus.Throttle, _bus.Brake, _bus.IdleRpm, _bus.MaxEngineRpm, _bus.Owner.Name.Replace(',', ' ')));
            }
        }

        public void Dispose()
        {
            _wav.Dispose();
            _drive.Dispose();
        }
    }
}
