using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Rollway.Desktop;

/// <summary>
/// The program's options. Parsing, help and shell completion (the "[suggest]" directive) come from
/// System.CommandLine; what the game adds is its own checks and the rule that a bad option is one line.
/// </summary>
internal sealed class CommandLine
{
    public string? DataDir { get; private init; }

    public bool Headless { get; private init; }

    public int? Frames { get; private init; }

    public string? Scene { get; private init; }

    public int? Level { get; private init; }

    public string? Screenshot { get; private init; }

    public int Width { get; private init; } = 1280;

    public int Height { get; private init; } = 720;

    public bool Fullscreen { get; private init; }

    /// <summary>Objects to open before the end of the run (--show).</summary>
    public IReadOnlyList<string> Show { get; private init; } = [];

    /// <summary>The window's size or fullscreen was given on the command line (it then stands over the player's options).</summary>
    public bool WindowGiven { get; private init; }

    public bool Offline { get; private init; }

    public int? Seed { get; private init; }

    public bool Autopilot { get; private init; }

    /// <summary>Print frame-time statistics at the end of the run.</summary>
    public bool Timing { get; private init; }

    /// <summary>The 3D view's resolution as given ("auto" or a share of the window's), or null for the setting's.</summary>
    public string? RenderScale { get; private init; }

    /// <summary>Also write the debug lines to the console and the log file.</summary>
    public bool Verbose { get; private init; }

    /// <summary>Play this many random input events over every scene, checking the game's rules after each (headless).</summary>
    public int? Monkey { get; private init; }

    /// <summary>Play levels by autopilot and by monkey in turns for this many seconds of wall time, sampling memory (headless).</summary>
    public int? Soak { get; private init; }

    /// <summary>Mix the run's sound in step with the game clock and write it to this WAV file (headless).</summary>
    public string? SoundOut { get; private init; }

    /// <summary>The options as the parser knows them (one instance per parse: options keep their results).</summary>
    private sealed class Options
    {
        public readonly Option<string> DataDir = Path("--data-dir", "DIR", directory: true, "keep the preferences and the log in DIR (default: $XDG_DATA_HOME/rollway or ~/.local/share/rollway)");
        public readonly Option<bool> Headless = new("--headless") { Description = "no window and no sound; every frame advances 1/60 s of game time, as fast as the machine runs" };
        public readonly Option<int?> Frames = Whole("--frames", "N", 1, "stop after N frames");
        public readonly Option<string> Scene = new("--scene") { HelpName = "NAME|INDEX", Description = "start in this scene (Splash, Menu, Game, SecondMode, DerbyMode, or its build index)" };
        public readonly Option<int?> Level = Whole("--level", "N", 0, "store N as the current level before the scene starts");
        public readonly Option<bool> Autopilot = new("--autopilot") { Description = "let the built-in driver play the level" };
        public readonly Option<string> Screenshot = Path("--screenshot", "FILE", directory: false, "save a PNG of the last frame, then exit (needs the window; each frame then advances 1/60 s)");
        public readonly Option<(int W, int H)?> Size = new("--size") { HelpName = "WxH", Description = "window size in pixels (default 1280x720)", CustomParser = ParseSize };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start in fullscreen (F11 switches)" };
        public readonly Option<bool> Offline = new("--offline") { Description = "behave as if there were no internet connection" };
        public readonly Option<int?> Seed = Whole("--seed", "N", int.MinValue, "seed the game's randomness");
        public readonly Option<bool> Timing = new("--timing") { Description = "print frame-time figures when the run ends" };
        public readonly Option<string> RenderScale = new("--render-scale")
        {
            HelpName = "auto|S",
            Description = "draw the 3D view at S (0.25 to 1) of the window's resolution, or choose by the frame time (auto, the default)",
            CustomParser = r =>
            {
                var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!string.IsNullOrWhiteSpace(v) && Rendering.RenderScale.TryParse(v, out _))
                {
                    return v;
                }

                r.AddError($"option --render-scale needs auto or a share from 0.25 to 1, not '{v}'");
                return null;
            },
        };
        public readonly Option<string[]> Show = new("--show") { HelpName = "PATH", Description = "open this panel of the scene (an object's path) 30 frames before the end; may be given more than once (a developer aid for screenshots)", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "also write debug lines to the console and the log file" };
        public readonly Option<int?> Monkey = Whole("--monkey", "N", 1, "play N random input events over every scene, checking the game's rules after each; exits 1 when one broke (with --headless; the same --seed replays a run; 1 unless given)");
        public readonly Option<int?> Soak = Whole("--soak", "SECONDS", 1, "play every mode's levels by autopilot and by monkey in turns for SECONDS of wall time, writing their figures to soak.csv in the data directory (with --headless; tools/soak/soak.sh also plots them)");
        public readonly Option<string> SoundOut = Path("--sound-out", "FILE", directory: false, "mix the run's sound in step with the game clock (1/60 s a frame) and write it to FILE as a 48 kHz stereo WAV, for measuring a scene's mix without a sound device (with --headless)");
        public readonly RootCommand Root;

        public Options(IEnumerable<string> scenes)
        {
            Scene.CompletionSources.Add(scenes.ToArray());
            Root = new RootCommand("Rollway - bus stunts, races and derby.")
            {
                DataDir, Headless, Frames, Scene, Level, Autopilot, Screenshot, Size, Fullscreen, Offline, Seed, Timing, RenderScale, Show, Verbose, Monkey, Soak, SoundOut,
            };
            Root.Validators.Add(r =>
            {
                if (r.GetValue(Headless) && r.GetResult(Screenshot) != null)
                {
                    r.AddError("option --screenshot needs the window: leave out --headless");
                }

                foreach (var (given, name) in new[] { (r.GetResult(Monkey) != null, "--monkey"), (r.GetResult(Soak) != null, "--soak"), (r.GetResult(SoundOut) != null, "--sound-out") })
                {
                    if (given && !r.GetValue(Headless))
                    {
                        r.AddError($"option {name} runs headless: add --headless");
                    }
                }

                if (r.GetResult(Monkey) != null && r.GetResult(Soak) != null)
                {
                    r.AddError("options --monkey and --soak are two different runs: give one");
                }
            });
        }
    }

    /// <summary>What a parse came to: options to run with, an action the parser takes itself (help, completion), or one line of error.</summary>
    public sealed record Parsed(CommandLine? Options, ParseResult Result, string? Error)
    {
        /// <summary>True when the parser answers the command line itself (--help, "[suggest]").</summary>
        public bool IsOwnAction => Error == null && Result.Action is not null and not ParseErrorAction;

        public int InvokeOwnAction(TextWriter output) => Result.Invoke(new InvocationConfiguration { Output = output });
    }

    /// <summary>Parses the arguments; <paramref name="scenes"/> are offered when a shell completes --scene.</summary>
    public static Parsed Parse(IReadOnlyList<string> args, IEnumerable<string>? scenes = null)
    {
        var o = new Options(scenes ?? []);
        var r = o.Root.Parse(args);
        if (r.Action is not null and not ParseErrorAction)
        {
            return new(null, r, null);
        }

        if (r.Errors.Count > 0)
        {
            return new(null, r, OneLine(r.Errors[0].Message));
        }

        var size = r.GetValue(o.Size);
        return new(new CommandLine
        {
            DataDir = r.GetValue(o.DataDir),
            Headless = r.GetValue(o.Headless),
            Frames = r.GetValue(o.Frames),
            Scene = r.GetValue(o.Scene),
            Level = r.GetValue(o.Level),
            Autopilot = r.GetValue(o.Autopilot),
            Screenshot = r.GetValue(o.Screenshot),
            Width = size?.W ?? 1280,
            Height = size?.H ?? 720,
            Fullscreen = r.GetValue(o.Fullscreen),
            WindowGiven = size != null || r.GetValue(o.Fullscreen),
            Offline = r.GetValue(o.Offline),
            Seed = r.GetValue(o.Seed) ?? (r.GetResult(o.Monkey) != null || r.GetResult(o.Soak) != null ? 1 : null),
            Timing = r.GetValue(o.Timing),
            RenderScale = r.GetValue(o.RenderScale),
            Verbose = r.GetValue(o.Verbose),
            Show = r.GetValue(o.Show) ?? [],
            Monkey = r.GetValue(o.Monkey),
            Soak = r.GetValue(o.Soak),
            SoundOut = r.GetValue(o.SoundOut),
        }, r, null);
    }

    /// <summary>The help text, as --help prints it.</summary>
    public static string Usage()
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        Parse(["--help"]).InvokeOwnAction(w);
        return w.ToString();
    }

    private static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    private static Option<int?> Whole(string name, string helpName, int min, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min)
            {
                return n;
            }

            r.AddError($"option {name} needs a whole number of at least {min}, not '{v}'");
            return null;
        },
    };

    /// <summary>A path: not empty, nothing a file system refuses, a directory where one is wanted and a file where a file is.</summary>
    private static Option<string> Path(string name, string helpName, bool directory, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (string.IsNullOrWhiteSpace(v))
            {
                r.AddError($"option {name} needs a path, not an empty value");
                return null;
            }

            if (v.Contains('\0', StringComparison.Ordinal))
            {
                r.AddError($"option {name} needs a path without NUL characters");
                return null;
            }

            string full;
            try
            {
                full = System.IO.Path.GetFullPath(v);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                r.AddError($"option {name} cannot use '{v}': {ex.Message}");
                return null;
            }

            if (directory && File.Exists(full))
            {
                r.AddError($"option {name} needs a directory, and '{v}' is a file");
                return null;
            }

            if (!directory && (Directory.Exists(full) || System.IO.Path.EndsInDirectorySeparator(v)))
            {
                r.AddError($"option {name} needs a file name, and '{v}' is a directory");
                return null;
            }

            return v;
        },
    };

    private static (int W, int H)? ParseSize(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
        {
            return (w, h);
        }

        r.AddError($"option --size needs WIDTHxHEIGHT of at least 320x240, not '{v}'");
        return null;
    }

    /// <summary>Where the game keeps its data unless told otherwise.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.Combine(xdg, "rollway");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "rollway");
    }
}
