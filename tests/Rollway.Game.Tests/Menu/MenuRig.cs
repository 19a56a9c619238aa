using Rollway.Engine.Ads;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Menu;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Menu;

/// <summary>The menu scene on the real build settings, with ways to adjust the services and the scene before it starts.</summary>
internal static class MenuRig
{
    public static readonly IReadOnlyDictionary<string, string> Settings =
        GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), null);

    public static GameHarness Harness(Dictionary<string, int>? prefs = null, DeviceOptions? device = null, Action<AdSimulation>? ads = null, IReadOnlySet<string>? flags = null)
    {
        var h = new GameHarness(prefs, device: device, flags: flags, settings: Settings);
        ads?.Invoke(h.Engine.Ads.Simulation);
        return h;
    }

    /// <summary>Starts the menu scene directly; <paramref name="configure"/> adjusts its manager before the scene starts.</summary>
    public static GameHarness StartMenu(Dictionary<string, int>? prefs = null, DeviceOptions? device = null, Action<AdSimulation>? ads = null, Action<MainMenuManager>? configure = null)
    {
        var h = Harness(prefs, device, ads);
        if (configure != null)
        {
            h.Engine.Scenes.SceneBuilt += s =>
            {
                if (s.Name == GameScenes.Menu)
                {
                    configure(s.FindAll<MainMenuManager>(includeInactive: true)[0]);
                }
            };
        }

        return h.Start(GameScenes.Menu).Frames(1);
    }

    public static MainMenuManager Manager(this GameHarness h) => h.Find<MainMenuManager>();

    /// <summary>An object of the menu's interface, found by its path under the canvas ("MainMenuPanel/MenuCard/PlayButton").</summary>
    public static SceneObject Ui(this GameHarness h, string path) => h.Object("Canvas/" + path);

    public static GameHarness ClickUi(this GameHarness h, string path) => h.Click("Canvas/" + path);

    public static Dictionary<string, int> Prefs(params (string Key, int Value)[] values) =>
        values.ToDictionary(v => v.Key, v => v.Value, StringComparer.Ordinal);

    /// <summary>A player who has been through the first start (coins as given).</summary>
    public static Dictionary<string, int> Returning(int coins = 500, params (string Key, int Value)[] more)
    {
        var d = Prefs([(PreferenceKeys.FirstTime, 1), (PreferenceKeys.SoundControl, 1), (PreferenceKeys.TotalPoints, coins), (PreferenceKeys.FirstTimePolicy, 1), (PreferenceKeys.PolicyShow, 1)]);
        foreach (var (k, v) in more)
        {
            d[k] = v;
        }

        return d;
    }
}
