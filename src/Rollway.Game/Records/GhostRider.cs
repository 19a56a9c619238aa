using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Engine.Rendering;
using Rollway.Game.Foundation;
using Rollway.Game.Options;

namespace Rollway.Game.Records;

/// <summary>
/// Records every run of a level and replays the best one as a translucent ghost bus beside the player: the
/// bus's placement is sampled from the start of play, and a run that sets a new best time is kept in a file of
/// its own beside the records. A ghost file that cannot be read is set aside with a warning and the level is
/// played without a ghost. The ghost setting turns the replay off (runs are still recorded).
/// </summary>
public sealed class GhostRider : Component
{
    /// <summary>The translucent look of every ghost.</summary>
    public static readonly Material GhostMaterial = new("Ghost", new Color(0.55f, 0.85f, 1f, 0.38f), ShaderKind.Unlit);

    /// <summary>The ghost stays at the finish this long after its time, then goes.</summary>
    public const float LingerSeconds = 1.5f;

    // Room for three minutes of run up front, so recording allocates nothing while driving.
    private readonly List<GhostSample> _recording = new(GhostRun.SamplesPerSecond * 180);
    private readonly List<MeshRenderer> _renderers = [];
    private KeptFile? _file;
    private bool _loaded;
    private int _bus;

    /// <summary>The level flow whose runs are recorded.</summary>
    public LevelFrame? Frame;

    /// <summary>The best run's replay, when there is one.</summary>
    public GhostRun? Best { get; private set; }

    /// <summary>The ghost bus (built the first time a replay plays).</summary>
    public SceneObject? Ghost { get; private set; }

    /// <summary>What has been recorded of the run under way.</summary>
    public IReadOnlyList<GhostSample> Recording => _recording;

    protected override void OnSceneStart()
    {
        if (Frame == null)
        {
            return;
        }

        Frame.RunBegan += Began;
        Frame.RunFinished += Finished;
        Frame.Retried += Hide;
    }

    protected override void OnDestroyed()
    {
        if (Frame != null)
        {
            Frame.RunBegan -= Began;
            Frame.RunFinished -= Finished;
            Frame.Retried -= Hide;
        }
    }

    private void Began()
    {
        var host = Frame!.Host;
        if (!_loaded)
        {
            _loaded = true;
            _file = new KeptFile(Engine.Files, GhostRun.FileName(Frame.Mode.Mode, host.CurrentLevel), "replay of the best run", Log);
            Best = _file.Load(GhostRun.FromBytes, "the level is played without a ghost");
        }

        _recording.Clear();
        _bus = Math.Clamp(new PlayerProfile(Prefs).SelectedBus, 0, BusCatalog.Buses.Count - 1);
        Sample();
        if (Best != null && GameOptions.Of(Engine).Current.Ghost)
        {
            Ghost ??= BuildGhost(Best.Bus);
            Ghost.SetActive(true);
            Place(0f);
        }
        else
        {
            Hide();
        }
    }

    protected override void OnFrame()
    {
        if (Frame == null || !Frame.Running)
        {
            return;
        }

        var t = Frame.RunSeconds;
        while (_recording.Count <= t / GhostRun.Interval && _recording.Count < GhostRun.MaxSamples)
        {
            Sample();
        }

        if (Ghost != null && Ghost.ActiveSelf && Best != null)
        {
            if (t > Best.Time + LingerSeconds || !GameOptions.Of(Engine).Current.Ghost)
            {
                Hide();
            }
            else
            {
                Place(t);
            }
        }
    }

    private void Sample()
    {
        var bus = Frame!.Host.Player;
        if (bus.Exists())
        {
            _recording.Add(new GhostSample(bus!.Position, bus.Rotation));
        }
    }

    private void Finished(RunResult run)
    {
        Hide();
        if (!run.NewRecord || _recording.Count == 0 || _file == null)
        {
            return;
        }

        Best = new GhostRun(_bus, run.Time, [.. _recording]);
        _file.Save(Best.ToBytes());
        if (Ghost != null && Ghost.Name != GhostName(Best.Bus))
        {
            Ghost.Destroy();
            Ghost = null;
        }
    }

    private void Place(float seconds)
    {
        var s = Best!.At(seconds);
        Ghost!.SetWorldPlacement(s.Position, s.Rotation);
    }

    private void Hide() => Ghost?.SetActive(false);

    private static string GhostName(int bus) => "Ghost " + BusCatalog.Get(bus).Name;

    /// <summary>The bus's looks alone, see-through, with nothing that collides or makes a sound.</summary>
    private SceneObject BuildGhost(int bus)
    {
        var entry = BusCatalog.Get(Math.Clamp(bus, 0, BusCatalog.Buses.Count - 1));
        var root = Scene.CreateObject(GhostName(entry.Index));
        BusCatalog.BuildVisual(root, entry);
        _renderers.Clear();
        root.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
        {
            r.Material = GhostMaterial;
        }

        return root;
    }
}
