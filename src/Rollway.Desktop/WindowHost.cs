using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Desktop.Audio;
using Rollway.Desktop.Input;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.Ui;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>
/// The game in a window: Raylib opens it, the engine runs a frame, the renderer draws the scene and the
/// interface, sound goes to the audio device (or nowhere when there is none), and input comes back.
/// F11 switches fullscreen, F12 saves a screenshot into the data directory; Escape belongs to the game.
/// </summary>
internal static class WindowHost
{
    public const string Title = "Rollway";

    private static GameLog? s_raylibLog;
    private static bool s_multisample;
    private static bool s_openingAudio;

    public static int Run(Launch launch)
    {
        var options = launch.Options;
        var log = launch.Log;
        var screenshot = options.Screenshot != null ? Path.GetFullPath(options.Screenshot) : null;

        RouteRaylibLog(log);

        // Multisampling is asked for before the window exists, and software GL would spend half of every frame
        // on it: leave it out where no graphics card can be seen.
        var multisample = !GlNative.LikelySoftware();
        if (!OpenWindow(launch, multisample))
        {
            log.Error("No window could be opened: no display was found (set DISPLAY, or use --headless).");
            return 1;
        }

        var renderer = GlNative.Renderer();
        var software = GlNative.IsSoftware(renderer);
        if (software && multisample)
        {
            GlNative.SetMultisample(false);
        }

        log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} on {(renderer.Length > 0 ? renderer : "an unknown renderer")}{(software ? " (software rendering: no multisampling)" : "")}.");
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        s_multisample = multisample && !software;

        try
        {
            return RunWindow(launch, screenshot);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the window hidden (it is shown once it is set up).</summary>
    private static bool OpenWindow(Launch launch, bool multisample)
    {
        var options = launch.Options;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!options.Timing)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);

        // Raylib saves its own captures into the directory it starts in: make that the data directory.
        var workingDirectory = Environment.CurrentDirectory;
        Environment.CurrentDirectory = launch.DataDir;
        try
        {
            Raylib.InitWindow(options.Width, options.Height, Title);
        }
        finally
        {
            Environment.CurrentDirectory = workingDirectory;
        }

        return Raylib.IsWindowReady();
    }

    private static int RunWindow(Launch launch, string? screenshot)
    {
        var options = launch.Options;
        var log = launch.Log;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        var monitor = Raylib.GetCurrentMonitor();
        var cap = FrameCap(options, monitor);
        Raylib.SetTargetFPS(cap);

        using var sound = OpenSound(log);
        var engine = launch.CreateEngine(sound.Backend, backgroundBuilds: true);
        using var ui = new UiRenderer(log);
        using var renderer = new SceneRenderer();
        var input = new InputPump(log);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        engine.Start(launch.StartScene);
        var frames = options.Frames;
        // Each scene gets its own figures; the first frames of a scene (loading, first uploads) are left out.
        var warmUp = Math.Min(60, Math.Max(0, (frames ?? 600) / 5));
        var stats = new List<(string Scene, bool Covered, FrameStats Stats)>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var done = 0;
        var exitCode = 0;
        var screenshotCounter = 0;
        var multisampleOn = s_multisample;
        while (!Raylib.WindowShouldClose())
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;

            input.Read(engine.Input);
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullscreen();
            }

            // A window moved to another monitor takes that monitor's rate.
            if ((done & 63) == 0 && Raylib.GetCurrentMonitor() is var m && m != monitor)
            {
                monitor = m;
                cap = FrameCap(options, monitor);
                Raylib.SetTargetFPS(cap);
            }

            engine.Frame(dt);
            sound.Pump();
            if (engine.Device.QuitRequested)
            {
                break;
            }

            var wantMultisample = s_multisample && engine.Quality.Current.Msaa;
            if (wantMultisample != multisampleOn)
            {
                GlNative.SetMultisample(wantMultisample);
                multisampleOn = wantMultisample;
            }

            var updateEnd = clock.Elapsed.TotalMilliseconds;
            var allocatedUpdate = GC.GetAllocatedBytesForCurrentThread();
            var screen = engine.Input.ScreenSize;
            Raylib.BeginDrawing();
            ui.BeginFrame();
            engine.Ui.Layout();

            // Behind a loading screen nothing else shows: skip it.
            var cover = UiRenderer.CoveringWidget(engine, screen);
            if (cover < 0)
            {
                renderer.Draw(engine, screen, ui);
            }
            else
            {
                renderer.Skip(engine);
            }

            ui.DrawScreen(engine, screen, now, cover);
            done++;

            var lastFrame = frames is { } n && done >= n;
            if (lastFrame && screenshot != null && !SaveScreenshot(screenshot, log))
            {
                exitCode = 1;
            }

            var f12 = Raylib.IsKeyPressed(KeyboardKey.F12) && !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl);
            if (f12)
            {
                var name = string.Create(CultureInfo.InvariantCulture, $"rollway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
                SaveScreenshot(Path.Combine(launch.DataDir, name), log);
            }

            Raylib.EndDrawing();
            if (f12)
            {
                // Raylib takes its own capture on F12 as well: keep only ours.
                var own = Path.Combine(launch.DataDir, string.Create(CultureInfo.InvariantCulture, $"screenshot{screenshotCounter:000}.png"));
                screenshotCounter++;
                TryDelete(own);
            }

            if (options.Timing)
            {
                var frameEnd = clock.Elapsed.TotalMilliseconds;
                var allocatedEnd = GC.GetAllocatedBytesForCurrentThread();
                var s = renderer.Stats;

                // Frames behind a full-window panel (a loading screen) cost next to nothing: counted apart.
                var sceneName = engine.Scenes.ActiveName;
                var index = -1;
                for (var i = 0; i < stats.Count && index < 0; i++)
                {
                    index = stats[i].Scene == sceneName && stats[i].Covered == (cover >= 0) ? i : -1;
                }

                if (index < 0)
                {
                    stats.Add((sceneName, cover >= 0, new FrameStats(warmUp)));
                    index = stats.Count - 1;
                }

                stats[index].Stats.Add(frameEnd - frameStart, updateEnd - frameStart, frameEnd - updateEnd, allocatedUpdate - allocatedBefore, allocatedEnd - allocatedUpdate, s.DrawCalls, s.Triangles);
            }
            if (lastFrame || engine.ScriptedRunEnded)
            {
                break;
            }
        }

        if (options.Timing)
        {
            var capText = cap > 0 ? $"capped at {cap} fps" : "uncapped";
            foreach (var (scene, covered, sceneStats) in stats)
            {
                if (sceneStats.Count > 0)
                {
                    log.Info(sceneStats.Report(covered ? scene + " behind a full-window panel" : scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), capText));
                }
            }

            log.Info($"timing: static level geometry was merged into {renderer.StaticRebuilds} groups over the run.");
        }

        return exitCode;
    }

    /// <summary>Frames a second to hold to: the monitor's refresh rate (60 where it cannot be told); none while timing.</summary>
    private static int FrameCap(CommandLine options, int monitor)
    {
        if (options.Timing)
        {
            return 0;
        }

        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        return refresh > 0 ? refresh : 60;
    }

    private static void ToggleFullscreen()
    {
        // A borderless window over the whole monitor: no mode switch, and alt-tab behaves.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Saves what has been drawn so far this frame (call before the frame is shown).</summary>
    private static bool SaveScreenshot(string path, GameLog log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (Raylib.ExportImage(image, path))
            {
                log.Info($"Screenshot saved: {path} ({image.Width}x{image.Height}).");
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The screenshot {path} could not be saved: {ex.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        log.Error($"The screenshot {path} could not be saved.");
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) && DateTime.Now - File.GetLastWriteTime(path) < TimeSpan.FromSeconds(10))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- sound ---------------------------------------------------------------------------------

    /// <summary>The audio device when one opens, else silence (said once in the log).</summary>
    private sealed class SoundOutput : IDisposable
    {
        private readonly RaylibSoundBackend? _raylib;

        public SoundOutput(ISoundBackend backend)
        {
            Backend = backend;
            _raylib = backend as RaylibSoundBackend;
        }

        public ISoundBackend Backend { get; }

        public void Pump() => _raylib?.Pump();

        public void Dispose()
        {
            if (_raylib != null)
            {
                _raylib.Dispose();
                Raylib.CloseAudioDevice();
            }
        }
    }

    private static SoundOutput OpenSound(GameLog log)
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

        return new SoundOutput(new RaylibSoundBackend(log));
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

    // ---- Raylib's log ----------------------------------------------------------------------------

    private static unsafe void RouteRaylibLog(GameLog log)
    {
        s_raylibLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || s_raylibLog == null)
        {
            return;
        }

        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (s_openingAudio && level == (int)TraceLogLevel.Warning && message.StartsWith("AUDIO:", StringComparison.Ordinal))
        {
            return;
        }

        if (level >= (int)TraceLogLevel.Error)
        {
            s_raylibLog.Error("raylib: " + message);
        }
        else
        {
            s_raylibLog.Warning("raylib: " + message);
        }
    }
}
