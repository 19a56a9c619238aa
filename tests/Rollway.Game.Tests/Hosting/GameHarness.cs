using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Game.Tests.Hosting;

/// <summary>
/// The real game, headless: in-memory store, fixed 1/60 s frames, seeded randomness, recorded sound.
/// Steps frames or seconds, finds objects, presses buttons, reads labels, panels, keys and the log.
/// </summary>
public sealed class GameHarness
{
    public const float FrameSeconds = 1f / 60f;

    public GameHarness(IReadOnlyDictionary<string, int>? prefs = null, int seed = 1234, DeviceOptions? device = null, SceneCatalog? catalog = null, IReadOnlySet<string>? flags = null, IReadOnlyDictionary<string, string>? settings = null, IDataFiles? files = null)
    {
        Store = new MemoryPreferenceStore(prefs);
        Files = files ?? new MemoryDataFiles();
        Sound = new RecordingSoundBackend();
        Engine = new GameEngine(catalog ?? GameScenes.CreateCatalog(), new EngineOptions
        {
            Preferences = Store,
            Sound = Sound,
            Seed = seed,
            RethrowHookExceptions = true,
            Flags = flags,
            Files = Files,
            Settings = settings ?? GameSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings.json"), null),
            Device = device ?? new DeviceOptions { SystemMemoryMB = 4096, ReachabilityProbe = () => Reachability.ViaLocalAreaNetwork },
        });
    }

    public GameEngine Engine { get; }

    public MemoryPreferenceStore Store { get; }

    /// <summary>The game's own files (records, replays, options).</summary>
    public IDataFiles Files { get; }

    public RecordingSoundBackend Sound { get; }

    public Scene Scene => Engine.Scenes.Active;

    public GameHarness Start(string scene)
    {
        Engine.Start(scene);
        return this;
    }

    public GameHarness Frames(int n)
    {
        Engine.RunFrames(n, FrameSeconds);
        return this;
    }

    public GameHarness Seconds(float s)
    {
        Engine.RunSeconds(s, FrameSeconds);
        return this;
    }

    /// <summary>Runs frames until the condition holds; fails the test when it never does within the limit.</summary>
    public GameHarness Until(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        var frames = (int)(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return this;
            }

            Engine.Frame(FrameSeconds);
        }

        Assert.Fail($"Not reached within {maxSeconds} s: {what ?? "condition"} (scene {Scene.Name})");
        return this;
    }

    public int Pref(string key) => Store.GetInt(key);

    public SceneObject Object(string nameOrPath) =>
        Scene.FindObject(nameOrPath, includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"No object '{nameOrPath}' in scene {Scene.Name}");

    public bool IsActive(string nameOrPath) => Object(nameOrPath).ActiveInHierarchy;

    public T Find<T>() where T : class =>
        Scene.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"No active {typeof(T).Name} in scene {Scene.Name}");

    public string Text(string nameOrPath) => Object(nameOrPath).RequireComponent<Label>().Text;

    /// <summary>Clicks a button by its object name, as a player would (it must be active and interactable).</summary>
    public GameHarness Click(string nameOrPath)
    {
        var b = Object(nameOrPath).RequireComponent<Button>();
        Assert.True(b.Click(), $"Button '{nameOrPath}' could not be clicked (active: {b.IsActiveAndEnabled}, interactable: {b.Interactable})");
        return this;
    }

    /// <summary>Moves the mouse to the centre of a widget and clicks there through the pointer events.</summary>
    public GameHarness Tap(string nameOrPath)
    {
        Engine.Ui.Layout();
        var w = Object(nameOrPath).RequireComponent<Widget>();
        var p = w.ScreenRect.Center;
        var input = Engine.Input;
        input.BeginFrame();
        input.SetMouse(p, Vector2.Zero);
        input.SetMouseButton(MouseButton.Left, true);
        Engine.Frame(FrameSeconds);
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        Engine.Frame(FrameSeconds);
        return this;
    }

    /// <summary>Holds a key for one frame (pressed this frame, released the next).</summary>
    public GameHarness Press(Key key)
    {
        Engine.Input.BeginFrame();
        Engine.Input.SetKey(key, true);
        Engine.Frame(FrameSeconds);
        Engine.Input.BeginFrame();
        Engine.Input.SetKey(key, false);
        Engine.Frame(FrameSeconds);
        return this;
    }

    public bool Logged(string line) => Engine.Log.Contains(line);

    /// <summary>The level of the first line with exactly this text, or null when none was logged.</summary>
    public LogLevel? LevelOf(string line) => Engine.Log.Recent.Find(e => e.Message == line) is { Message: not null } e ? e.Level : null;
}
