using Raylib_cs;
using Rollway.Desktop.Rendering;

namespace Rollway.Desktop;

/// <summary>
/// The game in a window: Raylib opens it, the engine runs a frame, the renderer draws the scene and the
/// interface, sound goes to the audio device (or nowhere when there is none), and input comes back.
/// F11 switches fullscreen, F12 saves a screenshot into the data directory; Escape belongs to the game.
/// The frame loop itself is <see cref="WindowSession"/>.
/// </summary>
internal static partial class WindowHost
{
    public const string Title = "Rollway";

    public static int Run(Launch launch)
    {
        var log = launch.Log;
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

        try
        {
            using var session = new WindowSession(launch, multisample && !software, software);
            return session.Run();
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

    internal static void ToggleFullscreen()
    {
        // A borderless window over the whole monitor: no mode switch, and alt-tab behaves.
        Raylib.ToggleBorderlessWindowed();
    }
}
