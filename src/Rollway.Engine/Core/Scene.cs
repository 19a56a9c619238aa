using System.Numerics;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Core;

/// <summary>
/// One loaded scene: its objects, their components, its timed sequences and delayed calls, its physics world
/// and what the host needs to draw it. A scene change throws all of it away.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Component> _frameHooks = [];
    private readonly List<Component> _afterFrameHooks = [];
    private readonly List<Component> _physicsStepHooks = [];
    private readonly List<Component> _pauseHooks = [];
    private PhysicsWorld? _physics;
    private bool _componentsDirty;
    private bool _hooksDirty;

    internal Scene(GameEngine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
        Scheduler = new Scheduler(engine);
    }

    public GameEngine Engine { get; }

    public string Name { get; }

    /// <summary>Position in the scene catalog; -1 for the scene that holds objects kept across scenes.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once the scene has started (its objects' hooks run).</summary>
    public bool IsLive { get; private set; }

    /// <summary>Sky, sun, fog and camera: what the host needs to draw the scene.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>The physics world of this scene, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => _physics != null;

    internal Scheduler Scheduler { get; }

    internal List<SceneObject> RootList => _roots;

    internal List<Component> ComponentList => _components;

    /// <summary>Creates an object (a root, or under <paramref name="parent"/>). In a running scene it joins the game at once.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _roots.Add(o);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }

        if (parent?.IsLive ?? IsLive)
        {
            o.GoLive();
        }

        return o;
    }

    /// <summary>Builds a copy of a template at a position and rotation. Its hooks run once it is complete.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var o = new SceneObject(this, template.Name);
        _roots.Add(o);
        template.Build(o);
        if (parent != null)
        {
            o.SetParent(parent, keepWorldPlacement: false);
        }

        o.SetWorldPlacement(position, rotation);
        if (parent?.IsLive ?? IsLive)
        {
            o.GoLive();
        }

        return o;
    }

    public SceneObject Spawn(Template template) => Spawn(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>The first active component of a kind, in hierarchy order; then among the objects kept across scenes.</summary>
    public T? FindFirst<T>() where T : class
    {
        var found = FindFirstHere<T>();
        if (found == null && this != Engine.Persistent)
        {
            found = Engine.Persistent.FindFirstHere<T>();
        }

        return found;
    }

    private T? FindFirstHere<T>() where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            var c = root.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every active component of a kind in this scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The same, added to a list the caller keeps (code that looks again and again makes no garbage).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(into, includeInactive);
            }
        }
    }

    /// <summary>An active object by name anywhere in the scene, or a path of names ("PausePanel/Box/ResumeButton")
    /// whose first name is looked for anywhere and the rest below it.</summary>
    public SceneObject? FindObject(string nameOrPath, bool includeInactive = false)
    {
        var parts = nameOrPath.Split('/', 2);
        foreach (var r in _roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.Name != parts[0] || o.IsDestroyed)
                {
                    continue;
                }

                var hit = parts.Length == 1 ? o : o.FindChild(parts[1]);
                if (hit != null && (includeInactive || hit.ActiveInHierarchy || !IsLive))
                {
                    return hit;
                }
            }
        }

        return null;
    }

    /// <summary>Every object with the tag, active ones only.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
                {
                    list.Add(o);
                }
            }
        }

        return list;
    }

    // ---- internals -----------------------------------------------------------------------------

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void Register(Component c)
    {
        _components.Add(c);
        var hooks = c.Hooks;
        if ((hooks & HookSet.Frame) != 0)
        {
            _frameHooks.Add(c);
        }

        if ((hooks & HookSet.AfterFrame) != 0)
        {
            _afterFrameHooks.Add(c);
        }

        if ((hooks & HookSet.PhysicsStep) != 0)
        {
            _physicsStepHooks.Add(c);
        }

        if ((hooks & HookSet.ApplicationPause) != 0)
        {
            _pauseHooks.Add(c);
        }
    }

    internal void Unregister(Component c) => _componentsDirty = _hooksDirty = true;

    /// <summary>
    /// The components of this scene that have the hook, in the order they joined. Kept up to date as
    /// components come; those that left (destroyed, moved to another scene) stay in the list, to be skipped,
    /// until <see cref="CompactHooks"/>, so the list can be walked while hooks add and remove components.
    /// </summary>
    internal List<Component> HookList(HookSet hook) => hook switch
    {
        HookSet.Frame => _frameHooks,
        HookSet.AfterFrame => _afterFrameHooks,
        HookSet.PhysicsStep => _physicsStepHooks,
        HookSet.ApplicationPause => _pauseHooks,
        _ => throw new ArgumentOutOfRangeException(nameof(hook), hook, "no list is kept for this hook"),
    };

    /// <summary>Drops the components that left from the hook lists (call only while no list is being walked).</summary>
    internal void CompactHooks()
    {
        if (!_hooksDirty)
        {
            return;
        }

        _hooksDirty = false;
        foreach (var list in (ReadOnlySpan<List<Component>>)[_frameHooks, _afterFrameHooks, _physicsStepHooks, _pauseHooks])
        {
            list.RemoveAll(c => c.IsDestroyed || c.Owner.Scene != this);
        }
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void QueueDestroy(SceneObject o) => _destroyQueue.Add(o);

    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void GoLive()
    {
        IsLive = true;
        foreach (var r in _roots.ToArray())
        {
            r.GoLive();
        }
    }

    /// <summary>Runs pending scene-start hooks, again and again while starting spawns more.</summary>
    internal void RunPendingStarts()
    {
        var guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            // A kept list, so switching an object on in play (a checkpoint's marker) allocates nothing.
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                if (!c.IsDestroyed)
                {
                    c.RunStart();
                }
            }

            _startBatch.Clear();
        }
    }

    internal void FlushDestroyed()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (!c.IsDestroyed)
                {
                    c.DestroyNow(c.IsActiveAndEnabled);
                    c.Owner.RemoveComponentEntry(c);
                }
            }
        }

        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                o.DestroyNow();
            }
        }

        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Takes a root object (and its subtree) out of this scene without destroying it.</summary>
    internal void Detach(SceneObject root)
    {
        _roots.Remove(root);
        var moving = new HashSet<Component>();
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var c in o.Components)
            {
                moving.Add(c);
            }
        }

        _components.RemoveAll(moving.Contains);
        _startQueue.RemoveAll(moving.Contains);
        _hooksDirty = true;
    }

    internal void MoveSchedulesTo(Scene other, SceneObject root) =>
        Scheduler.MoveTo(other.Scheduler, c => c.Owner.IsChildOf(root));

    internal void AdoptQueuedStarts(IEnumerable<Component> components)
    {
        foreach (var c in components)
        {
            if (c.IsActiveAndEnabled && !c.IsStarted)
            {
                _startQueue.Add(c);
            }
        }
    }

    /// <summary>Destroys everything: hooks of every live object run as for a destroy.</summary>
    internal void Unload()
    {
        foreach (var r in _roots.ToArray())
        {
            r.DestroyNow();
        }

        Scheduler.Clear();
        _components.Clear();
        _frameHooks.Clear();
        _afterFrameHooks.Clear();
        _physicsStepHooks.Clear();
        _pauseHooks.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
        _physics?.Dispose();
        _physics = null;
        IsLive = false;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A named recipe that builds a scene-object hierarchy; spawning runs it and places the copy.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Fills the root object of a copy.</summary>
    public void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}
