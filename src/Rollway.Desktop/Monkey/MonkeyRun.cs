using System.Diagnostics;
using System.Globalization;
using System.Text;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;

namespace Rollway.Desktop.Monkey;

/// <summary>
/// Plays the game headless with random hands: input events one after another, with waits between them, over
/// every scene of the catalog in a random order, checking <see cref="MonkeyInvariants"/> after every frame.
/// When the player quits (the exit prompt answered yes) the program is started again on the same store, as a
/// player would. The same seed plays the same run.
/// </summary>
internal sealed class MonkeyRun
{
    public const float FrameSeconds = HeadlessHost.FrameSeconds;

    /// <summary>Lines printed for one rule before the rest are only counted.</summary>
    public const int LinesPerRule = 10;

    private readonly Func<GameEngine> _startEngine;
    private readonly InputMonkey _monkey;
    private readonly List<SceneCatalog.Entry> _bag = [];
    private readonly Dictionary<string, int> _visits = new(StringComparer.Ordinal);
    private readonly TextWriter _out;
    private readonly Dictionary<string, int> _printed = new(StringComparer.Ordinal);
    private int _reported;
    private int _untilSceneChange;
    private ulong _trace = 14695981039346656037UL;

    /// <param name="startEngine">Starts the program (again): an engine that has not started a scene yet.</param>
    /// <param name="seed">Seeds the monkey's hands.</param>
    /// <param name="prefsFile">The preferences file the store writes, checked after every write; null for a store in memory.</param>
    /// <param name="output">Where broken rules are reported as they are seen.</param>
    public MonkeyRun(Func<GameEngine> startEngine, int seed, string? prefsFile, TextWriter output)
    {
        _startEngine = startEngine;
        _out = output;
        Seed = seed;
        _monkey = new InputMonkey(new GameRandom(seed), new MonkeyDevice());
        Engine = Launch();
        Invariants = new MonkeyInvariants(Engine, prefsFile);
        _untilSceneChange = _monkey.Random.Range(20, 200);
    }

    public int Seed { get; }

    public GameEngine Engine { get; private set; }

    public MonkeyInvariants Invariants { get; }

    /// <summary>Input events made so far.</summary>
    public int Events { get; private set; }

    /// <summary>Frames played so far (over every start of the program).</summary>
    public long Frames { get; private set; }

    /// <summary>Wall time the frames took since the figures were last cleared, in <see cref="Stopwatch"/> ticks.</summary>
    public long FrameTicks { get; set; }

    /// <summary>The longest frame since the figures were last cleared, in <see cref="Stopwatch"/> ticks.</summary>
    public long FrameTicksMax { get; set; }

    /// <summary>Frames since the figures were last cleared.</summary>
    public long FramesTimed { get; set; }

    /// <summary>Times the player quit and the program was started again.</summary>
    public int Restarts { get; private set; }

    /// <summary>How often each scene was entered by the monkey's scene changes.</summary>
    public IReadOnlyDictionary<string, int> Visits => _visits;

    /// <summary>A hash of every event and the frame it came in: two runs that agree on it played the same game.</summary>
    public ulong Trace => _trace;

    /// <summary>Told of every event as it is made (the --verbose run writes them to the log, to follow a failure).</summary>
    public Action<int, MonkeyEvent>? EventMade { get; set; }

    /// <summary>While set, the monkey's hands are off the controls (the autopilot plays) and it changes no scene.</summary>
    public bool HandsOff { get; set; }

    /// <summary>Makes <paramref name="count"/> events, each followed by its wait in frames.</summary>
    public void Play(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>One input event (or a scene change now and then), then the frames until the next.</summary>
    public void Step()
    {
        Events++;
        MonkeyEvent e;
        if (--_untilSceneChange <= 0)
        {
            e = ChangeScene();
            _untilSceneChange = _monkey.Random.Range(150, 900);
        }
        else
        {
            e = _monkey.Next(Engine);
        }

        Mix(Frames);
        Mix(e.What);
        EventMade?.Invoke(Events, e);
        for (var f = 0; f < e.WaitFrames; f++)
        {
            Frame();
        }
    }

    /// <summary>One frame with the device's state as input, then every rule checked.</summary>
    public void Frame()
    {
        if (HandsOff)
        {
            _monkey.Device.ReleaseAll();
            _monkey.Device.HasFocus = true;
        }

        _monkey.Device.Fill(Engine.Input);
        var t0 = Stopwatch.GetTimestamp();
        Engine.Frame(FrameSeconds);
        var ticks = Stopwatch.GetTimestamp() - t0;
        FrameTicks += ticks;
        FrameTicksMax = Math.Max(FrameTicksMax, ticks);
        FramesTimed++;
        Frames++;
        Invariants.Check(Events);
        Report();
        if (Engine.Device.QuitRequested)
        {
            Restart();
        }
    }

    /// <summary>Starts the program again on the same store, in the scene the program starts in.</summary>
    public void Restart()
    {
        Restarts++;
        Mix("restart");
        _monkey.Reset();
        Engine = Launch();
        Invariants.Attach(Engine);
    }

    /// <summary>Goes to a scene at the next frame, as the developers' scene option does, with the level stored first.</summary>
    public void Load(string scene, int? level = null)
    {
        if (level is { } l)
        {
            new PlayerProfile(Engine.Preferences).CurrentLevel = l;
        }

        _visits[scene] = _visits.GetValueOrDefault(scene) + 1;
        Engine.Scenes.Load(scene);
    }

    /// <summary>The summary line of the run.</summary>
    public string Summary(TimeSpan wall)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"monkey: seed {Seed}: {Events} events over {Frames} frames ({Frames * FrameSeconds:0} s of game time) in {wall.TotalSeconds:0.0} s; scenes");
        foreach (var (name, n) in _visits.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            sb.Append(CultureInfo.InvariantCulture, $" {name} {n}");
        }

        sb.Append(CultureInfo.InvariantCulture, $"; restarts {Restarts}; seen");
        foreach (var (what, n) in Invariants.Seen)
        {
            sb.Append(CultureInfo.InvariantCulture, $" {what} {n},");
        }

        sb.Length--;
        sb.Append(CultureInfo.InvariantCulture, $"; broken {Invariants.Found.Count}; trace {Trace:x16}");
        return sb.ToString();
    }

    private MonkeyEvent ChangeScene()
    {
        var catalog = Engine.Scenes.Catalog.Entries;
        if (_bag.Count == 0)
        {
            // Every scene once per round, in a random order.
            _bag.AddRange(catalog);
            for (var i = _bag.Count - 1; i > 0; i--)
            {
                var j = _monkey.Random.Range(0, i + 1);
                (_bag[i], _bag[j]) = (_bag[j], _bag[i]);
            }
        }

        var next = _bag[^1];
        _bag.RemoveAt(_bag.Count - 1);

        // A level the player could start from the menu: one the mode has unlocked.
        var profile = new PlayerProfile(Engine.Preferences);
        int? level = next.Name switch
        {
            GameScenes.Stunt => _monkey.Random.Range(0, profile.Unlocked(GameMode.Stunt) + 1),
            GameScenes.Race => _monkey.Random.Range(0, profile.Unlocked(GameMode.Race) + 1),
            GameScenes.Derby => _monkey.Random.Range(0, profile.Unlocked(GameMode.Derby) + 1),
            _ => null,
        };

        // The splash and the proving ground are reached only by starting the program, with the clock running;
        // the monkey's jump from a paused level must not carry the stopped clock there.
        Engine.Time.TimeScale = 1f;
        Load(next.Name, level);
        var what = level is { } l ? $"scene {next.Name} level {l}" : $"scene {next.Name}";
        return new MonkeyEvent(what, _monkey.Wait());
    }

    private GameEngine Launch()
    {
        var engine = _startEngine();
        engine.Start(GameScenes.Splash);
        return engine;
    }

    private void Report()
    {
        var found = Invariants.Found;
        for (; _reported < found.Count; _reported++)
        {
            var v = found[_reported];
            var n = _printed.GetValueOrDefault(v.Rule) + 1;
            _printed[v.Rule] = n;
            if (n <= LinesPerRule)
            {
                _out.WriteLine($"monkey: seed {Seed} event {v.Event}: {v.Rule}: {v.Detail}");
            }
            else if (n == LinesPerRule + 1)
            {
                _out.WriteLine($"monkey: seed {Seed}: more of '{v.Rule}' are only counted");
            }
        }
    }

    private void Mix(string s)
    {
        foreach (var ch in s)
        {
            _trace = (_trace ^ ch) * 1099511628211UL;
        }

        _trace = (_trace ^ 0xff) * 1099511628211UL;
    }

    private void Mix(long n)
    {
        for (var i = 0; i < 8; i++)
        {
            _trace = (_trace ^ (byte)(n >> (8 * i))) * 1099511628211UL;
        }
    }

    /// <summary>An engine as the program makes it headless, on the launch's store.</summary>
    public static Func<GameEngine> Headless(Launch launch, IReadOnlySet<string>? flags = null) =>
        () => launch.CreateEngine(new SilentSoundBackend(), backgroundBuilds: false, flags: flags);
}
