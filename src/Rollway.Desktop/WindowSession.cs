using System.Diagnostics;
using Raylib_cs;
using Rollway.Desktop.Input;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.Ui;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>
/// One run of the game in an open window: each frame reads input, follows the monitor, runs the engine,
/// draws, takes the screenshots asked for and, with --timing, records what the frame cost; the next frame's
/// input and engine run while the driver finishes drawing the one before (see <see cref="Run"/>).
/// </summary>
internal sealed partial class WindowSession : IDisposable
{
    private readonly Launch _launch;
    private readonly CommandLine _options;
    private readonly WindowOptions _windowOptions;
    private readonly GameLog _log;
    private readonly WindowHost.SoundOutput _sound;
    private readonly GameEngine _engine;
    private readonly UiRenderer _ui;
    private readonly SceneRenderer _renderer;
    private readonly InputPump _input;
    private readonly bool _multisampleAllowed;
    private readonly bool _software;
    private readonly RenderScale _scale;

    /// <summary>The setting (in content/settings.json) for the 3D view's resolution: "auto" or a share such as "0.75".</summary>
    public const string RenderScaleSetting = "Render.Scale";
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _multisampleOn;
    private int _done;
    private int _exitCode;

    public WindowSession(Launch launch, bool multisample, bool software)
    {
        _launch = launch;
        _options = launch.Options;
        _log = launch.Log;
        _multisampleAllowed = _multisampleOn = multisample;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        FollowMonitor(force: true);

        _sound = WindowHost.OpenSound(_log);
        _windowOptions = new WindowOptions(_options.WindowGiven || _options.Screenshot != null || _options.Timing, _log);
        _engine = launch.CreateEngine(_sound.Backend, backgroundBuilds: true, _windowOptions);
        _ui = new UiRenderer(_log);
        _software = software;
        _renderer = new SceneRenderer { Software = software };
        _scale = new RenderScale(ChosenScale());
        _renderer.Scale = _scale.Current;
        _input = new InputPump(_log);
        _figures = new Figures(_options.Frames);
        _screenshot = _options.Screenshot != null ? Path.GetFullPath(_options.Screenshot) : null;
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or the frames asked for are done. Each frame is
    /// drawn, handed to the graphics driver, and while it is being finished (on a software renderer its pixels
    /// are only shaded then, by the renderer's own threads) the next frame's input is read and the game is
    /// updated; then the frame is shown. The input is as fresh as before: it is read just before the update
    /// that uses it.
    /// </summary>
    public int Run()
    {
        if (_options.Fullscreen)
        {
            WindowHost.ToggleFullscreen();
        }

        _engine.Start(_launch.StartScene);
        var last = _clock.Elapsed.TotalSeconds;
        Raylib.PollInputEvents();
        var update = NextUpdate(ref last);
        PrepareDraw();
        _shownAt = _clock.Elapsed.TotalMilliseconds;
        while (update.Running && !Raylib.WindowShouldClose())
        {
            var frame = _figures.BeginFrame(_clock);
            var cover = Draw(_clock.Elapsed.TotalSeconds);
            var stats = _renderer.Stats;
            _done++;
            var lastFrame = _options.Frames is { } n && _done >= n;
            Capture(lastFrame);
            if (!_software)
            {
                FollowFrameTime(_clock.Elapsed.TotalMilliseconds - frame.Start + update.Ms, cover >= 0);
            }

            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            var more = !lastFrame && !_engine.ScriptedRunEnded;
            if (more)
            {
                Raylib.PollInputEvents();
                update = NextUpdate(ref last);
                if (update.Running)
                {
                    PrepareDraw();
                }
            }

            Raylib.SwapScreenBuffer();
            if (_software)
            {
                // Drawing, the driver finishing it and showing it, with the update in its shadow.
                FollowFrameTime(_clock.Elapsed.TotalMilliseconds - frame.Start, cover >= 0);
            }

            HoldToCap();
            if (_options.Timing)
            {
                _figures.EndFrame(ref frame, _clock, more ? update : default, _engine.Scenes.ActiveName, cover >= 0, stats);
            }

            if (!more)
            {
                break;
            }
        }

        if (_options.Timing)
        {
            _figures.Report(_log, _cap);
            _log.Info($"timing: static level geometry was merged into {_renderer.StaticRebuilds} groups over the run.");
            _log.Info($"timing: the 3D view went on screen in one pass with a window-wide panel in {_ui.SceneCombined} frames.");
        }

        return _exitCode;
    }

    /// <summary>When the last frame was shown (after its wait for the frame cap), ms on the session's clock.</summary>
    private double _shownAt;

    /// <summary>What one update cost, and whether the game goes on.</summary>
    private readonly record struct UpdateCost(bool Running, double Ms, long Bytes);

    /// <summary>Reads the input and runs one engine frame of the time since the last.</summary>
    private UpdateCost NextUpdate(ref double last)
    {
        var start = _clock.Elapsed.TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var now = _clock.Elapsed.TotalSeconds;
        var dt = (float)(now - last);
        last = now;
        ReadInput();
        var running = Update(dt);
        return new UpdateCost(running, _clock.Elapsed.TotalMilliseconds - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>Waits out what is left of the frame's share of a second at the frame cap (none when uncapped).</summary>
    private void HoldToCap()
    {
        if (_cap > 0)
        {
            var left = (1000.0 / _cap) - (_clock.Elapsed.TotalMilliseconds - _shownAt);
            if (left > 0)
            {
                Raylib.WaitTime(left / 1000.0);
            }
        }

        _shownAt = _clock.Elapsed.TotalMilliseconds;
    }

    private void ReadInput()
    {
        _input.Read(_engine.Input);
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            WindowHost.ToggleFullscreen();
        }

        // A window moved to another monitor takes that monitor's rate.
        if ((_done & 63) == 0)
        {
            FollowMonitor(force: false);
        }
    }

    /// <summary>Runs one engine frame; false when the game asked to quit.</summary>
    private bool Update(float dt)
    {
        _engine.Frame(dt);
        if (_options.Frames is { } n && _done == n - 30)
        {
            foreach (var path in _options.Show)
            {
                _engine.Scenes.Active.FindObject(path, includeInactive: true)?.SetActive(true);
            }
        }

        _windowOptions.ApplyPending();
        _ui.TextScale = _windowOptions.TextScale;
        if (_engine.Device.QuitRequested)
        {
            return false;
        }

        var wantMultisample = _multisampleAllowed && _engine.Quality.Current.Msaa;
        if (wantMultisample != _multisampleOn)
        {
            GlNative.SetMultisample(wantMultisample);
            _multisampleOn = wantMultisample;
        }

        return true;
    }

    /// <summary>The widget covering the whole window in the frame prepared, or -1.</summary>
    private int _cover = -1;

    /// <summary>
    /// What the next frame's drawing needs that draws nothing: the covering widget, the interface's sprites
    /// and hidden areas, the scene gathered and culled.
    /// </summary>
    private void PrepareDraw()
    {
        var screen = _engine.Input.ScreenSize;
        _cover = UiRenderer.CoveringWidget(_engine, screen);
        _ui.Prepare(_engine, _cover);
        if (_cover < 0)
        {
            _renderer.PrepareView(_engine, screen, _ui);
        }
    }

    /// <summary>Draws the scene and the interface prepared; returns the widget covering the whole window, or -1.</summary>
    private int Draw(double now)
    {
        var screen = _engine.Input.ScreenSize;

        // Behind a loading screen nothing else shows: skip it.
        var cover = _cover;
        Raylib.BeginDrawing();
        _ui.BeginFrame();
        if (cover < 0)
        {
            _renderer.Draw(_engine, screen, _ui);
        }
        else
        {
            _renderer.Skip(_engine);
        }

        _ui.DrawScreen(_engine, screen, now, cover);
        return cover;
    }

    /// <summary>
    /// The 3D view's resolution from the command line, else from the "Render.Scale" setting; automatic when
    /// neither says. Scripted screenshots and timed runs stay at full resolution unless told otherwise: the
    /// same picture and the same work on every machine, however loaded.
    /// </summary>
    private float? ChosenScale()
    {
        var scripted = _options.Screenshot != null || _options.Timing;
        var text = _options.RenderScale ?? (scripted ? "1" : _engine.Settings.GetValueOrDefault(RenderScaleSetting));
        if (RenderScale.TryParse(text, out var scale))
        {
            return scale;
        }

        _log.Warning($"The setting {RenderScaleSetting} '{text}' is neither auto nor a share from 0.25 to 1: the resolution is chosen automatically.");
        return null;
    }

    /// <summary>
    /// Lets the frame's cost choose the 3D view's resolution. A software renderer draws only when asked to
    /// finish, so there the cost is taken once the frame has been shown: the drawing, the driver finishing it
    /// (the next update runs meanwhile) and showing it, without the wait for the frame cap. Elsewhere it is
    /// what the processor spent on the update and on handing the frame over.
    /// </summary>
    private void FollowFrameTime(double frameMs, bool covered)
    {
        if (!_scale.IsAutomatic || covered)
        {
            return;
        }

        if (_scale.Record(frameMs))
        {
            _renderer.Scale = _scale.Current;
            _log.Info($"The 3D view is now drawn at {_scale.Current:P0} of the window's resolution to keep the frame rate.");
        }
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _ui.Dispose();
        _sound.Dispose();
    }
}
