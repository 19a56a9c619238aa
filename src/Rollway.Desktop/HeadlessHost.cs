using System.Diagnostics;
using Rollway.Desktop.Monkey;
using Rollway.Engine.Audio;

namespace Rollway.Desktop;

/// <summary>Runs the real game loop with no window and no sound: every frame is 1/60 s, as fast as the machine allows.</summary>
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

        var engine = launch.CreateEngine(new SilentSoundBackend(), backgroundBuilds: false);
        var sw = Stopwatch.StartNew();
        engine.Start(launch.StartScene);
        var frames = launch.Options.Frames ?? 600;
        var done = 0;
        while (done < frames && !engine.Device.QuitRequested)
        {
            engine.Frame(FrameSeconds);
            done++;
            if (engine.ScriptedRunEnded)
            {
                break;
            }
        }

        sw.Stop();
        if (launch.Options.Timing)
        {
            launch.Log.Info($"headless: {done} frames ({done * FrameSeconds:0.0} s of game time) in {sw.Elapsed.TotalMilliseconds:0} ms of wall time, {sw.Elapsed.TotalMilliseconds * 1000.0 / Math.Max(1, done):0.0} us per frame");
        }

        return engine.Device.ExitCode;
    }
}
