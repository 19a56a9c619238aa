using Rollway.Engine.Ads;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Notifications;
using Rollway.Engine.Prefs;
using Rollway.Game.Foundation;
using Rollway.Game.Options;
using Rollway.Game.Rewards;
using Rollway.Game.Scenes;

namespace Rollway.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        var catalog = GameScenes.CreateCatalog();
        var parsed = CommandLine.Parse(args, catalog.Entries.Select(e => e.Name));
        if (parsed.IsOwnAction)
        {
            return parsed.InvokeOwnAction(Console.Out);
        }

        if (parsed.Options is not { } cl)
        {
            Console.Error.WriteLine($"Rollway: {parsed.Error}");
            return 2;
        }

        // The window library crashes the process when there is no display to open a window on: say so first.
        if (!cl.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("Rollway: no display: set DISPLAY or use --headless");
            return 1;
        }

        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Rollway: the data directory {dataDir} cannot be made: {ex.Message}");
            return 1;
        }

        using var dirLock = DataDirectoryLock.TryTake(dataDir);
        if (dirLock == null)
        {
            return MessageWindow.Refuse($"another game is using the data directory {dataDir}; close it first, or use another --data-dir", cl);
        }

        using var log = new GameLog { EchoToConsole = true, Verbose = cl.Verbose };
        log.OpenFile(Path.Combine(dataDir, "rollway.log"));
        var store = new FilePreferenceStore(Path.Combine(dataDir, "preferences.json"), log);

        var startScene = cl.Scene ?? GameScenes.Splash;
        if (catalog.Resolve(startScene) == null)
        {
            Console.Error.WriteLine($"Rollway: option --scene names no scene: '{startScene}' (scenes: {string.Join(", ", catalog.Entries.Select(e => e.Name))})");
            return 2;
        }

        if (cl.Level is { } level)
        {
            store.SetInt(PreferenceKeys.CurrentLevel, level);
        }

        var launch = new Launch(cl, dataDir, log, store, catalog, startScene);
        return cl.Headless ? HeadlessHost.Run(launch) : WindowHost.Run(launch);
    }

    /// <summary>Whether a window can be opened: on Linux and the BSDs that needs an X or Wayland display.</summary>
    private static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}

/// <summary>Everything a host needs to run the game.</summary>
internal sealed record Launch(CommandLine Options, string DataDir, GameLog Log, IPreferenceStore Store, SceneCatalog Catalog, string StartScene)
{
    public GameEngine CreateEngine(ISoundBackend sound, bool backgroundBuilds, IHostOptions? hostOptions = null, IReadOnlySet<string>? flags = null)
    {
        var settings = GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), Log);
        var ads = AdSimulation.FromSettings(settings, Log);

        // Nobody can press a video's close button in a headless run: a finished video closes by itself.
        ads.CloseWhenFinished |= Options.Headless;
        var store = !settings.TryGetValue(AdsBroker.StoreInstalledKey, out var installed) || !bool.TryParse(installed, out var on) || on;
        var engine = new GameEngine(Catalog, new EngineOptions
        {
            Preferences = Store,
            Sound = sound,
            Log = Log,
            Seed = Options.Seed,

            // A seeded run is one to be played again and compared: it repeats exactly.
            RepeatablePhysics = Options.Seed != null,
            BackgroundSceneBuilds = backgroundBuilds,
            Device = new DeviceOptions { ForceOffline = Options.Offline, Log = Log, LaunchBrowser = !Options.Headless, StoreInstalled = store },
            Settings = settings,
            Ads = ads,
            Notifications = new LocalNotifications(Path.Combine(DataDir, "notifications.json"), Log),
            Files = new DirectoryDataFiles(DataDir),
            HostOptions = hostOptions,
            Flags = flags ?? Flags(),

            // A scripted screenshot is of a moment of game time, not of however fast this machine draws; timed
            // runs cover the same moments on every machine, so their figures compare.
            FixedFrameSeconds = Options.Screenshot != null || Options.Timing ? 1f / 60f : null,
        });

        // The player's options (volumes, controls, window) apply from the first frame.
        GameOptions.Of(engine);
        return engine;
    }

    /// <summary>The run's switches from the command line.</summary>
    public HashSet<string> Flags()
    {
        var flags = new HashSet<string>(StringComparer.Ordinal);
        if (Options.Headless)
        {
            flags.Add(RunFlags.Headless);
        }

        if (Options.Autopilot)
        {
            flags.Add(RunFlags.Autopilot);
        }

        return flags;
    }
}
