using System.Globalization;
using Raylib_cs;
using Rollway.Engine.Core;
using Rollway.Engine.Device;

namespace Rollway.Desktop;

/// <summary>Showing the frame, and the screenshots taken of it: the scripted one and F12's.</summary>
internal sealed partial class WindowSession
{
    private readonly string? _screenshot;
    private int _raylibCaptures;

    /// <summary>Saves the screenshots this frame asks for, then shows it.</summary>
    private void Present(bool lastFrame)
    {
        if (lastFrame && _screenshot != null && !SaveScreenshot(_screenshot, _log))
        {
            _exitCode = 1;
        }

        var f12 = Raylib.IsKeyPressed(KeyboardKey.F12) && !Raylib.IsKeyDown(KeyboardKey.LeftControl) && !Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (f12)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"rollway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            SaveScreenshot(Path.Combine(_launch.DataDir, name), _log);
        }

        Raylib.EndDrawing();
        if (f12)
        {
            // Raylib takes its own capture on F12 as well: keep only ours.
            var own = Path.Combine(_launch.DataDir, string.Create(CultureInfo.InvariantCulture, $"screenshot{_raylibCaptures:000}.png"));
            _raylibCaptures++;
            TryDelete(own);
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
}
