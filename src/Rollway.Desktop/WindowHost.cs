namespace Rollway.Desktop;

/// <summary>The game in a window: drawing, sound and input through Raylib.</summary>
internal static class WindowHost
{
    public static int Run(Launch launch)
    {
        launch.Log.Error("The window is not available in this build yet; run with --headless.");
        return 1;
    }
}
