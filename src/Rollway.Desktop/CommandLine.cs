using System.Globalization;

namespace Rollway.Desktop;

/// <summary>The program's options.</summary>
internal sealed class CommandLine
{
    public string? DataDir { get; private set; }

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? Scene { get; private set; }

    public int? Level { get; private set; }

    public string? Screenshot { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    public bool Offline { get; private set; }

    public int? Seed { get; private set; }

    public bool Help { get; private set; }

    public bool Autopilot { get; private set; }

    /// <summary>Print frame-time statistics at the end of the run.</summary>
    public bool Timing { get; private set; }

    public const string Usage = """
        Rollway - bus stunts, races and derby.

        Usage: Rollway [options]

          --data-dir DIR      keep preferences and the log in DIR
                              (default: $XDG_DATA_HOME/rollway or ~/.local/share/rollway)
          --headless          no window and no sound; every frame advances 1/60 s, as fast as possible
          --frames N          stop after N frames
          --scene NAME|INDEX  start in this scene (Splash, Menu, Game, SecondMode, DerbyMode, or a build index)
          --level N           store N as the current level before the scene starts
          --autopilot         let the built-in driver play the level
          --screenshot FILE   save a PNG of the last frame, then exit (needs the window)
          --size WxH          window size in pixels (default 1280x720)
          --fullscreen        start in fullscreen (F11 switches)
          --offline           act as if there were no internet connection
          --seed N            seed the game's randomness
          --timing            print frame-time statistics when the run ends
          --help              show this help
        """;

    /// <summary>Parses the arguments; on a bad one returns null and the one-line reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"option {a} needs a value");
                }

                return args[++i];
            }

            int Int(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                {
                    throw new FormatException($"option {a} needs a whole number of at least {min}, not '{v}'");
                }

                return n;
            }

            try
            {
                switch (a)
                {
                    case "--data-dir":
                        cl.DataDir = Value();
                        break;
                    case "--headless":
                        cl.Headless = true;
                        break;
                    case "--frames":
                        cl.Frames = Int(1);
                        break;
                    case "--scene":
                        cl.Scene = Value();
                        break;
                    case "--level":
                        cl.Level = Int(0);
                        break;
                    case "--screenshot":
                        cl.Screenshot = Value();
                        break;
                    case "--size":
                        var size = Value();
                        var parts = size.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) || w < 320 || h < 240 || w > 16384 || h > 16384)
                        {
                            throw new FormatException($"option --size needs WIDTHxHEIGHT of at least 320x240, not '{size}'");
                        }

                        (cl.Width, cl.Height) = (w, h);
                        break;
                    case "--fullscreen":
                        cl.Fullscreen = true;
                        break;
                    case "--offline":
                        cl.Offline = true;
                        break;
                    case "--seed":
                        cl.Seed = Int(int.MinValue);
                        break;
                    case "--autopilot":
                        cl.Autopilot = true;
                        break;
                    case "--timing":
                        cl.Timing = true;
                        break;
                    case "--help" or "-h":
                        cl.Help = true;
                        break;
                    default:
                        throw new FormatException($"unknown option '{a}' (see --help)");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }

        if (cl.Headless && cl.Screenshot != null)
        {
            error = "option --screenshot needs the window: leave out --headless";
            return null;
        }

        return cl;
    }

    /// <summary>Where the game keeps its data unless told otherwise.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "rollway");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "rollway");
    }
}
