using Raylib_cs;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>
/// The player's window options, applied by the window host between frames: fullscreen (a borderless window
/// over the monitor, as F11 gives), the window size, the frame sync and the text size. At start a window size
/// given on the command line, or a scripted run, stands over the stored options.
/// </summary>
internal sealed class WindowOptions(bool windowFromCommandLine, GameLog log) : IHostOptions
{
    private DisplayOptions? _pending;
    private bool _first = true;

    /// <summary>The text size the interface is drawn at, as a share of the normal size.</summary>
    public float TextScale { get; private set; } = 1f;

    public void ApplyDisplay(DisplayOptions display) => _pending = display;

    /// <summary>Applies what was asked for since the last frame.</summary>
    public void ApplyPending()
    {
        if (_pending is not { } d)
        {
            return;
        }

        _pending = null;
        TextScale = d.TextScale;
        if (d.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        var first = _first;
        _first = false;
        if (first && windowFromCommandLine)
        {
            return;
        }

        var fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (d.Fullscreen != fullscreen)
        {
            WindowHost.ToggleFullscreen();
        }

        if (!d.Fullscreen && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height))
        {
            Raylib.SetWindowSize(d.Width, d.Height);
            log.Info($"The window is {d.Width}x{d.Height}, as the settings ask.");
        }
    }
}
