using Raylib_cs;

namespace Rollway.Desktop;

/// <summary>The frame cap follows the monitor the window is on.</summary>
internal sealed partial class WindowSession
{
    private int _monitor = -1;
    private int _cap;

    /// <summary>Takes the frame rate of the window's monitor when it changed (or when forced).</summary>
    private void FollowMonitor(bool force)
    {
        var monitor = Raylib.GetCurrentMonitor();
        if (!force && monitor == _monitor)
        {
            return;
        }

        _monitor = monitor;
        _cap = FrameCap(_options, monitor);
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
}
