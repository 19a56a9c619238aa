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
/// draws, takes the screenshots asked for and, with --timing, records what the frame cost.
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
        _windowOptions = new WindowOptions(_options.WindowGiven || _options.Screenshot != null || _options.Timing);
        _engine = launch.CreateEngine(_sound.Backend, backgroundBuilds: true, _windowOptions);
        _ui = new UiRenderer(_log);
        _renderer = new SceneRenderer();
        _input = new InputPump(_log);
        _figures = new Figures(_options.Frames);
        _screenshot = _options.Screenshot != null ? Path.GetFullPath(_options.Screenshot) : null;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frames asked for are done.</summary>
    public int Run()
    {
        if (_options.Fullscreen)
        {
            WindowHost.ToggleFullscreen();
        }

        _engine.Start(_launch.StartScene);
        var last = _clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose())
        {
            var frame = _figures.BeginFrame(_clock);
            var now = _clock.Elapsed.TotalSeconds;
            var dt = (float)(now - last);
            last = now;

            ReadInput();
            if (!Update(dt))
            {
                break;
            }

            _figures.EndUpdate(ref frame, _clock);
            var cover = Draw(now);
            _done++;
            var lastFrame = _options.Frames is { } n && _done >= n;
            Present(lastFrame);
            if (_options.Timing)
            {
                _figures.EndFrame(ref frame, _clock, _engine.Scenes.ActiveName, cover >= 0, _renderer.Stats);
            }

            if (lastFrame || _engine.ScriptedRunEnded)
            {
                break;
            }
        }

        if (_options.Timing)
        {
            _figures.Report(_log, _cap);
            _log.Info($"timing: static level geometry was merged into {_renderer.StaticRebuilds} groups over the run.");
        }

        return _exitCode;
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
        _sound.Pump();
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

    /// <summary>Draws the scene and the interface; returns the widget covering the whole window, or -1.</summary>
    private int Draw(double now)
    {
        var screen = _engine.Input.ScreenSize;
        Raylib.BeginDrawing();
        _ui.BeginFrame();

        // Behind a loading screen nothing else shows: skip it.
        var cover = UiRenderer.CoveringWidget(_engine, screen);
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

    public void Dispose()
    {
        _renderer.Dispose();
        _ui.Dispose();
        _sound.Dispose();
    }
}
