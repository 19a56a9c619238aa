using Rollway.Engine.Ads;
using Rollway.Engine.Audio;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Notifications;
using Rollway.Engine.Prefs;
using Rollway.Engine.Rendering;
using Rollway.Engine.Ui;
using Rollway.Engine.Vehicles;

namespace Rollway.Engine.Core;

/// <summary>What an engine is made with: the store, the sound backend, the device, the seed.</summary>
public sealed class EngineOptions
{
    public IPreferenceStore? Preferences { get; init; }

    public ISoundBackend? Sound { get; init; }

    public DeviceOptions? Device { get; init; }

    public GameLog? Log { get; init; }

    public int? Seed { get; init; }

    /// <summary>Build asynchronously loaded scenes on a worker thread while the current scene keeps running.
    /// Off for headless runs and tests, where an asynchronous load is built at the next frame (deterministic).</summary>
    public bool BackgroundSceneBuilds { get; init; }

    /// <summary>Let exceptions from hooks escape (tests); otherwise they are logged and the game goes on.</summary>
    public bool RethrowHookExceptions { get; init; }

    /// <summary>Solve the physics contacts in a fixed order, so that a run with the same seed and the same input
    /// repeats exactly, step for step, from one start of the program to the next (the regular order repeats
    /// within one process only). The program turns it on for a run given a seed.</summary>
    public bool RepeatablePhysics { get; init; }

    /// <summary>Game settings from the build (web addresses, advertising identifiers, service switches).</summary>
    public IReadOnlyDictionary<string, string>? Settings { get; init; }

    /// <summary>When set, every frame advances the game by this many seconds whatever the real time (scripted
    /// screenshots show the same moment on every machine).</summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>Switches of this run from the command line ("headless", "autopilot").</summary>
    public IReadOnlySet<string>? Flags { get; init; }

    /// <summary>How the simulated rewarded-video services behave; by default read from <see cref="Settings"/>.</summary>
    public AdSimulation? Ads { get; init; }

    /// <summary>The local notifications service; by default one that keeps its schedule in memory.</summary>
    public LocalNotifications? Notifications { get; init; }

    /// <summary>The game's own files (records, replays, options); by default kept in memory.</summary>
    public IDataFiles? Files { get; init; }

    /// <summary>What the host applies of the player's options (window, sound, keys); by default nothing.</summary>
    public IHostOptions? HostOptions { get; init; }
}

/// <summary>
/// The engine: owns the clock, the scenes, the interface, the sound, the store and the device services, and
/// runs one frame at a time in a fixed order (see <see cref="Frame"/>). The host calls <see cref="Frame"/> and
/// draws what the scene holds afterwards.
/// </summary>
public sealed class GameEngine
{
    private float _physicsDebt;
    private bool _hadFocus = true;
    private int _dispatching;

    public GameEngine(SceneCatalog catalog, EngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new GameLog();
        Preferences = Options.Preferences ?? new MemoryPreferenceStore();
        Random = new GameRandom(Options.Seed);
        Device = new DeviceServices(Options.Device ?? new DeviceOptions { Log = Log });
        Audio = new AudioSystem(Options.Sound ?? new SilentSoundBackend());
        Settings = Options.Settings ?? new Dictionary<string, string>();
        Ads = new AdServices(Options.Ads ?? AdSimulation.FromSettings(Settings, Log), Log, Device.OpenUrl);
        Notifications = Options.Notifications ?? new LocalNotifications(log: Log);
        Files = Options.Files ?? new MemoryDataFiles();
        HostOptions = Options.HostOptions ?? new NoHostOptions();
        RethrowHookExceptions = Options.RethrowHookExceptions;
        Ui = new UiSystem(this);
        Driver = new DriverInput(this);
        Scenes = new SceneLoader(this, catalog);
        Persistent = new Scene(this, "Kept across scenes", -1);
        Persistent.GoLive();
        StorageNotice.Create(Persistent);
        Scenes.Active = new Scene(this, "(none)", -1);
        Scenes.Active.GoLive();
    }

    public EngineOptions Options { get; }

    public GameTime Time { get; } = new();

    public GameRandom Random { get; }

    public GameLog Log { get; }

    public IPreferenceStore Preferences { get; }

    public DeviceServices Device { get; }

    public AudioSystem Audio { get; }

    public InputState Input { get; } = new();

    /// <summary>Which keys and gamepad buttons do what, for the whole game.</summary>
    public ControlBindings Bindings { get; } = new();

    /// <summary>How the player steers (steering wheel, tilt or on-screen buttons), for the whole game.</summary>
    public InputSettings InputSettings { get; } = new();

    /// <summary>The player's driving commands, gathered once per physics step from every input source.</summary>
    public DriverInput Driver { get; }

    public UiSystem Ui { get; }

    public QualitySettings Quality { get; } = new();

    public SceneLoader Scenes { get; }

    /// <summary>The objects kept across scene loads (the rewarded-video broker lives here).</summary>
    public Scene Persistent { get; }

    public IReadOnlyDictionary<string, string> Settings { get; }

    /// <summary>True when the run was started with the switch (for example "autopilot").</summary>
    public bool HasFlag(string flag) => Options.Flags?.Contains(flag) ?? false;

    /// <summary>The rewarded-video services (updated every frame in real time).</summary>
    public AdServices Ads { get; }

    public LocalNotifications Notifications { get; }

    /// <summary>The game's own files in the data directory.</summary>
    public IDataFiles Files { get; }

    /// <summary>The host's side of the player's options.</summary>
    public IHostOptions HostOptions { get; }

    public bool RethrowHookExceptions { get; set; }

    /// <summary>
    /// While set, told of every hook and every part of the frame that made garbage on the game's thread, with
    /// the bytes ("OnFrame of Director on 'Director'", "physics step"; a hook inside a part is told of as well).
    /// The steady-frame tests name what allocated with it; unset it costs one check per hook.
    /// </summary>
    public Action<string, long>? AllocationWatch { get; set; }

    internal long WatchMark() => AllocationWatch != null ? GC.GetAllocatedBytesForCurrentThread() : 0;

    internal void WatchedBytes(string part, long bytes)
    {
        if (bytes > 0)
        {
            AllocationWatch?.Invoke(part, bytes);
        }
    }

    internal void Watched(string part, long mark)
    {
        if (AllocationWatch is { } watch && GC.GetAllocatedBytesForCurrentThread() - mark is > 0 and var bytes)
        {
            watch(part, bytes);
        }
    }

    /// <summary>True once the game has seen what a scripted run (headless, autopilot) came for; the host then stops.</summary>
    public bool ScriptedRunEnded { get; private set; }

    /// <summary>Ends a scripted run after this frame (a headless level run ends once its result has been shown).</summary>
    public void EndScriptedRun() => ScriptedRunEnded = true;

    /// <summary>How far the clock has got between the last physics step and the next, 0..1 (for drawing bodies smoothly).</summary>
    public float PhysicsInterpolation => Math.Clamp(_physicsDebt / GameTime.FixedStep, 0f, 1f);

    /// <summary>Starts the game in a scene (by name or build index) at once.</summary>
    public void Start(string sceneNameOrIndex)
    {
        var entry = Scenes.Catalog.Resolve(sceneNameOrIndex)
            ?? throw new InvalidOperationException($"No scene '{sceneNameOrIndex}' is in the build.");
        Scenes.StartFirst(entry);
    }

    public void Start(int buildIndex) => Start(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Keeps a root object (and everything below it) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Scene == Persistent)
        {
            return;
        }

        if (root.Parent != null)
        {
            root.SetParent(null);
        }

        var from = root.Scene;
        from.Detach(root);
        from.MoveSchedulesTo(Persistent, root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
        var comps = new List<Component>();
        root.GetComponentsInChildren(comps, includeInactive: true);
        Persistent.AdoptQueuedStarts(comps);
    }

    /// <summary>
    /// One frame: 1 scene switch, 2 pending scene starts, 3 fixed physics steps, 4 pointer events, 5 per-frame
    /// hooks, 6 timed sequences and delayed calls, 7 after-frame hooks; then destroyed objects go and the
    /// interface is laid out for drawing.
    /// </summary>
    public void Frame(float realSeconds)
    {
        Time.Advance(Options.FixedFrameSeconds ?? realSeconds);
        CheckFocus();

        // 1. A load that is due replaces the scene now.
        var before = Scenes.Active;
        var mark = WatchMark();
        Scenes.SwitchIfDue();
        if (Scenes.Active != before)
        {
            Ui.Reset();
            _physicsDebt = 0f;
        }

        var scene = Scenes.Active;
        Watched("scene switch", mark);

        // 2. Objects spawned since the last frame start now.
        mark = WatchMark();
        Persistent.RunPendingStarts();
        scene.RunPendingStarts();
        Watched("starts", mark);

        // 3. Physics in fixed steps of scaled time.
        if (Time.TimeScale > 0f)
        {
            _physicsDebt += Time.FrameTime;
            var steps = 0;
            while (_physicsDebt >= GameTime.FixedStep - 1e-6f && steps < 10)
            {
                _physicsDebt -= GameTime.FixedStep;
                steps++;
                Dispatch(scene, HookSet.PhysicsStep);
                if (scene.HasPhysics)
                {
                    mark = WatchMark();
                    scene.Physics.Step(GameTime.FixedStep);
                    Watched("physics step", mark);
                }
            }

            if (steps == 10)
            {
                _physicsDebt = 0f;
            }
        }

        // 4. Interface pointer events.
        mark = WatchMark();
        Ui.ProcessPointers();
        Watched("pointer events", mark);

        // 5. Per-frame hooks.
        Dispatch(Persistent, HookSet.Frame);
        Dispatch(scene, HookSet.Frame);

        // 6. Timed sequences and delayed calls that are due.
        mark = WatchMark();
        Persistent.Scheduler.Run();
        scene.Scheduler.Run();
        Watched("timed sequences", mark);

        // The advertising services deliver their results and events here, in real time.
        mark = WatchMark();
        Ads.Update(Time.RealFrameTime);
        Watched("advertising", mark);

        // 7. After-frame hooks.
        Dispatch(Persistent, HookSet.AfterFrame);
        Dispatch(scene, HookSet.AfterFrame);

        mark = WatchMark();
        Persistent.FlushDestroyed();
        scene.FlushDestroyed();
        Watched("destroyed objects", mark);
        mark = WatchMark();
        Audio.Update(Time.RealFrameTime);
        Watched("sound", mark);

        // 8. The interface is laid out once, as the frame left it: the host draws this layout and the next
        // frame's pointers are tested against it, so a tap lands on what the player saw.
        mark = WatchMark();
        Ui.Layout();
        Watched("interface layout", mark);
    }

    private void Dispatch(Scene scene, HookSet hook)
    {
        // The scene keeps a list per hook. Components added by a hook join the end of the list and wait for
        // the next pass; those that leave are skipped here and dropped from the lists between passes.
        if (_dispatching == 0)
        {
            scene.CompactHooks();
        }

        var list = scene.HookList(hook);
        var count = list.Count;
        _dispatching++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled || !c.IsStarted || c.Owner.Scene != scene)
                {
                    continue;
                }

                switch (hook)
                {
                    case HookSet.Frame:
                        Invoke(c, static x => x.OnFrame(), nameof(Component.OnFrame));
                        break;
                    case HookSet.AfterFrame:
                        Invoke(c, static x => x.OnAfterFrame(), nameof(Component.OnAfterFrame));
                        break;
                    case HookSet.PhysicsStep:
                        Invoke(c, static x => x.OnPhysicsStep(), nameof(Component.OnPhysicsStep));
                        break;
                }
            }
        }
        finally
        {
            _dispatching--;
        }
    }

    private void CheckFocus()
    {
        var focus = Input.HasFocus;
        if (focus == _hadFocus)
        {
            return;
        }

        _hadFocus = focus;
        SendApplicationPause(!focus);
    }

    private void SendApplicationPause(bool paused)
    {
        foreach (var scene in new[] { Persistent, Scenes.Active })
        {
            if (_dispatching == 0)
            {
                scene.CompactHooks();
            }

            var list = scene.HookList(HookSet.ApplicationPause);
            var count = list.Count;
            _dispatching++;
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var c = list[i];
                    if (c.IsActiveAndEnabled && c.Owner.Scene == scene)
                    {
                        Invoke(c, x => x.OnApplicationPause(paused), nameof(Component.OnApplicationPause));
                    }
                }
            }
            finally
            {
                _dispatching--;
            }
        }
    }

    /// <summary>Calls a hook; a failure is logged with the component and hook, and the game goes on.</summary>
    internal void Invoke(Component c, Action<Component> hook, string name)
    {
        var mark = WatchMark();
        if (RethrowHookExceptions)
        {
            hook(c);
        }
        else
        {
            try
            {
                hook(c);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name}.{name} on '{c.Owner?.Name}' failed: {ex}");
            }
        }

        if (AllocationWatch is { } watch && GC.GetAllocatedBytesForCurrentThread() - mark is > 0 and var bytes)
        {
            watch($"{name} of {c.GetType().Name} on '{c.Owner?.Name}'", bytes);
        }
    }

    /// <summary>Dispatches a physics contact hook to every active component of an object.</summary>
    internal void DispatchToObject(SceneObject o, HookSet kind, Action<Component> hook, string name)
    {
        foreach (var c in o.Components.ToArray())
        {
            if ((c.Hooks & kind) != 0 && c.IsActiveAndEnabled)
            {
                Invoke(c, hook, name);
            }
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> real seconds each (tests and headless runs).</summary>
    public void RunFrames(int count, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(frameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling((seconds / frameSeconds) - 1e-4f);
        RunFrames(frames, frameSeconds);
    }
}
