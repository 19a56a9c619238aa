using System.Diagnostics;
using Raylib_cs;

namespace Rollway.Desktop;

/// <summary>
/// A small window with one message, for the few problems that stop the game before its own window opens
/// (another game using the data directory). The caller has made sure there is a display. It closes on a key, a click, the close button, after
/// the given number of frames when there is one, or after twenty seconds.
/// </summary>
internal static class MessageWindow
{
    /// <summary>Says why the game cannot start, in one line and (for a window run) in a window; returns exit code 1.</summary>
    public static int Refuse(string why, CommandLine options)
    {
        Console.Error.WriteLine($"Rollway: {why}");
        if (!options.Headless)
        {
            Show("Rollway cannot start", why, options.Frames);
        }

        return 1;
    }

    public static void Show(string title, string message, int? frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 200, title);
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, 52);
            var shown = Stopwatch.StartNew();
            for (var n = 0; !Raylib.WindowShouldClose() && (frames == null || n < frames) && shown.Elapsed.TotalSeconds < 20; n++)
            {
                if (n > 0 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(23, 31, 51, 255));
                Raylib.DrawText(title, 24, 20, 28, new Color(255, 184, 26, 255));
                for (var i = 0; i < lines.Count; i++)
                {
                    Raylib.DrawText(lines[i], 24, 66 + (i * 26), 20, Color.RayWhite);
                }

                Raylib.DrawText("Press any key to close.", 24, 164, 16, Color.LightGray);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = "";
            }

            line = line.Length == 0 ? word : line + " " + word;
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }
}
