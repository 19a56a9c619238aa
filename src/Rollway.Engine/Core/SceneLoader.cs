namespace Rollway.Engine.Core;

/// <summary>The scenes of the game: build index, name and the builder that fills a fresh scene.</summary>
public sealed class SceneCatalog
{
    private readonly List<Entry> _entries = [];

    public sealed record Entry(int BuildIndex, string Name, Action<Scene> Build);

    public IReadOnlyList<Entry> Entries => _entries;

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        if (Find(name) != null)
        {
            throw new InvalidOperationException($"The scene catalog already has a scene named '{name}'.");
        }

        _entries.Add(new Entry(_entries.Count, name, build));
        return this;
    }

    public Entry? Find(string name) => _entries.Find(e => e.Name == name);

    public Entry? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null;

    /// <summary>By name, or by build index written as a number.</summary>
    public Entry? Resolve(string nameOrIndex) =>
        Find(nameOrIndex) ?? (int.TryParse(nameOrIndex, out var i) ? Find(i) : null);
}

/// <summary>A scene load in progress.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneCatalog.Entry entry, bool asynchronous)
    {
        Entry = entry;
        IsAsynchronous = asynchronous;
    }

    public SceneCatalog.Entry Entry { get; }

    public bool IsAsynchronous { get; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    internal Task<Scene>? Building { get; set; }

    internal Scene? Built { get; set; }

    internal bool Superseded { get; set; }
}

/// <summary>
/// Loads scenes by build index or name. A plain load replaces the scene at the start of the next frame;
/// an asynchronous load builds the new scene while the current one keeps running, then replaces it.
/// </summary>
public sealed class SceneLoader
{
    private readonly GameEngine _engine;
    private SceneLoadOperation? _pending;

    internal SceneLoader(GameEngine engine, SceneCatalog catalog)
    {
        _engine = engine;
        Catalog = catalog;
    }

    public SceneCatalog Catalog { get; }

    /// <summary>The scene being played; before the first load, an empty scene.</summary>
    public Scene Active { get; internal set; } = null!;

    public int ActiveBuildIndex => Active.BuildIndex;

    public string ActiveName => Active.Name;

    /// <summary>Raised when a scene has been built and before it starts (tests adjust its configuration here).</summary>
    public event Action<Scene>? SceneBuilt;

    /// <summary>Raised after a new scene has started (its scene-start hooks have run).</summary>
    public event Action<Scene>? SceneStarted;

    public bool IsLoading => _pending != null;

    public SceneLoadOperation Load(int buildIndex) => Request(Entry(buildIndex), false);

    public SceneLoadOperation Load(string name) => Request(Entry(name), false);

    public SceneLoadOperation LoadAsync(int buildIndex) => Request(Entry(buildIndex), true);

    public SceneLoadOperation LoadAsync(string name) => Request(Entry(name), true);

    /// <summary>Reloads the active scene by its build index.</summary>
    public SceneLoadOperation Reload() => Load(Active.BuildIndex);

    private SceneCatalog.Entry Entry(int index) =>
        Catalog.Find(index) ?? throw new InvalidOperationException($"No scene with build index {index} is in the build.");

    private SceneCatalog.Entry Entry(string name) =>
        Catalog.Find(name) ?? throw new InvalidOperationException($"No scene named '{name}' is in the build.");

    private SceneLoadOperation Request(SceneCatalog.Entry entry, bool asynchronous)
    {
        if (_pending != null)
        {
            _pending.Superseded = true;
        }

        var op = new SceneLoadOperation(entry, asynchronous);
        if (asynchronous && _engine.Options.BackgroundSceneBuilds)
        {
            op.Building = Task.Run(() => Build(entry));
        }

        _pending = op;
        return op;
    }

    private Scene Build(SceneCatalog.Entry entry)
    {
        var scene = new Scene(_engine, entry.Name, entry.BuildIndex);
        entry.Build(scene);
        SceneBuilt?.Invoke(scene);
        return scene;
    }

    /// <summary>Frame step 1: replaces the scene if a load is due (an asynchronous one once its scene is built).</summary>
    internal void SwitchIfDue()
    {
        var op = _pending;
        if (op == null)
        {
            return;
        }

        if (op.Building != null)
        {
            if (!op.Building.IsCompleted)
            {
                return;
            }

            op.Built = op.Building.GetAwaiter().GetResult();
        }

        _pending = null;
        var next = op.Built ?? Build(op.Entry);
        Replace(next);
        op.IsDone = true;
    }

    internal void Replace(Scene next)
    {
        var old = Active;
        old?.Unload();
        Active = next;
        next.GoLive();
        next.RunPendingStarts();
        SceneStarted?.Invoke(next);
    }

    /// <summary>Starts the first scene at once (used by the host at launch).</summary>
    internal void StartFirst(SceneCatalog.Entry entry)
    {
        _pending = null;
        Replace(Build(entry));
    }
}
