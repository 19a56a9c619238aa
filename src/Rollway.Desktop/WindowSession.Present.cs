using System.Globalization;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>The screenshots taken of a frame: the scripted one and F12's.</summary>
internal sealed partial class WindowSession
{
    private readonly string? _screenshot;

    /// <summary>Saves the screenshots this frame asks for (the scripted one, F12's) from the frame before it is shown.</summary>
    private void Capture(bool lastFrame)
    {
        if (lastFrame && _screenshot != null && !SaveScreenshot(_screenshot, _log))
        {
            _exitCode = 1;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12) && !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"rollway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            SaveScreenshot(Path.Combine(_launch.DataDir, name), _log);
        }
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
}
