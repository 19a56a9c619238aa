using System.Collections.Concurrent;
using System.Reflection;
using Rollway.Engine.Audio;
using Rollway.Engine.Device;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Prefs;
using Rollway.Engine.Ui;

namespace Rollway.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Public fields are its configuration, filled by the scene builder;
/// the engine calls its hooks at fixed points of the frame. Hooks of a deactivated object or a disabled
/// component do not run.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _on;
    private bool _startQueued;

    public SceneObject Owner { get; private set; } = null!;

    internal HookSet Hooks { get; private set; }

    /// <summary>True once the created hook has run.</summary>
    public bool IsCreated { get; private set; }

    /// <summary>True once the scene-start hook has run.</summary>
    public bool IsStarted { get; private set; }

    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy and in the game.</summary>
    public bool IsActiveAndEnabled => _on;

    // ---- the engine's services, for brevity in game code ---------------------------------------

    protected GameEngine Engine => Owner.Scene.Engine;

    protected GameTime Time => Owner.Scene.Engine.Time;

    protected IPreferenceStore Prefs => Owner.Scene.Engine.Preferences;

    protected GameLog Log => Owner.Scene.Engine.Log;

    protected GameRandom Random => Owner.Scene.Engine.Random;

    protected InputState Input => Owner.Scene.Engine.Input;

    protected DeviceServices Device => Owner.Scene.Engine.Device;

    protected AudioSystem Audio => Owner.Scene.Engine.Audio;

    protected SceneLoader Scenes => Owner.Scene.Engine.Scenes;

    protected Scene Scene => Owner.Scene;

    // ---- hooks ---------------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in a live scene.</summary>
    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnSceneStart() { }

    protected internal virtual void OnFrame() { }

    /// <summary>After every component's per-frame hook and the timed sequences of the frame.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Before each fixed physics step of <see cref="GameTime.FixedStep"/> game seconds.</summary>
    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionBegin(Collision collision) { }

    protected internal virtual void OnCollisionContinue(Collision collision) { }

    protected internal virtual void OnCollisionEnd(Collision collision) { }

    protected internal virtual void OnPointerPress(PointerEvent e) { }

    protected internal virtual void OnPointerDrag(PointerEvent e) { }

    protected internal virtual void OnPointerRelease(PointerEvent e) { }

    /// <summary>The application lost (true) or regained (false) the player's attention.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnDestroyed() { }

    // ---- timed sequences -----------------------------------------------------------------------
    //
    // Sequences and delayed calls go by the names of this component's operations; pass them as nameof(...).
    // A name that is not an operation of the component (a typo, a renamed method) throws at once, whether it
    // starts, stops, schedules, cancels or asks, so a rename cannot quietly break a timeline.

    /// <summary>Starts a routine that waits in scaled game seconds. It runs at once up to its first wait. A
    /// <paramref name="name"/> (to stop it by) must be the name of one of this component's routines.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine, string? name = null)
    {
        if (name != null)
        {
            FindMethod(name, typeof(IEnumerator<Wait>));
        }

        return Owner.Scene.Scheduler.Start(this, routine, name);
    }

    /// <summary>Starts the routine method of this component with the given name.</summary>
    public TimedSequence StartSequence(string methodName) =>
        Owner.Scene.Scheduler.Start(this, RoutineByName(methodName), methodName);

    public void StopSequence(string name) => Owner.Scene.Scheduler.Stop(this, RoutineName(name));

    public static void StopSequence(TimedSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.Stop();
    }

    public void StopAllSequences() => Owner.Scene.Scheduler.StopAll(this);

    public bool IsSequenceRunning(string name) => Owner.Scene.Scheduler.IsRunning(this, RoutineName(name));

    // ---- delayed calls -------------------------------------------------------------------------

    /// <summary>Runs the named operation of this component once after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string methodName, float delay) =>
        Owner.Scene.Scheduler.Schedule(this, methodName, ActionByName(methodName), delay, -1f);

    /// <summary>Runs the named operation after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) =>
        Owner.Scene.Scheduler.Schedule(this, methodName, ActionByName(methodName), delay, MathF.Max(interval, 0.0001f));

    public void CancelCall(string methodName) => Owner.Scene.Scheduler.Cancel(this, OperationName(methodName));

    public void CancelCalls() => Owner.Scene.Scheduler.Cancel(this, null);

    public bool IsCallPending(string methodName) => Owner.Scene.Scheduler.IsPending(this, OperationName(methodName));

    public bool IsAnyCallPending() => Owner.Scene.Scheduler.IsPending(this, null);

    // ---- finding -------------------------------------------------------------------------------

    /// <summary>The first active component of a kind in the scene (then among the objects kept across scenes).</summary>
    protected T? FindFirst<T>() where T : class => Owner.Scene.FindFirst<T>();

    protected T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    // ---- internals -----------------------------------------------------------------------------

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Hooks = HookSets.For(GetType());
        if (this is IRenderPose pose)
        {
            owner.SetRenderPose(pose);
        }
    }

    internal void GoLive() => Refresh();

    internal void HandleObjectActivated() => Refresh();

    internal void HandleObjectDeactivated()
    {
        Refresh();
        Owner.Scene.Scheduler.StopAll(this);
    }

    internal void RunStart()
    {
        _startQueued = false;
        if (IsStarted || !_on)
        {
            return;
        }

        IsStarted = true;
        Owner.Scene.Engine.Invoke(this, static c => c.OnSceneStart(), nameof(OnSceneStart));
    }

    private void Refresh()
    {
        if (Owner == null || !Owner.IsLive || IsDestroyed)
        {
            return;
        }

        var engine = Owner.Scene.Engine;
        if (Owner.ActiveInHierarchy && !IsCreated)
        {
            IsCreated = true;
            engine.Invoke(this, static c => c.OnCreated(), nameof(OnCreated));
        }

        var shouldBeOn = _enabled && Owner.ActiveInHierarchy && !IsDestroyed;
        if (shouldBeOn && !_on)
        {
            _on = true;
            engine.Invoke(this, static c => c.OnEnabled(), nameof(OnEnabled));
            if (_on && !IsStarted && !_startQueued)
            {
                _startQueued = true;
                Owner.Scene.QueueStart(this);
            }
        }
        else if (!shouldBeOn && _on)
        {
            _on = false;
            engine.Invoke(this, static c => c.OnDisabled(), nameof(OnDisabled));
        }
    }

    internal void DestroyNow(bool wasLiveAndActive)
    {
        if (IsDestroyed)
        {
            return;
        }

        var engine = Owner.Scene.Engine;
        if (_on)
        {
            _on = false;
            engine.Invoke(this, static c => c.OnDisabled(), nameof(OnDisabled));
        }

        IsDestroyed = true;
        Owner.Scene.Scheduler.StopAll(this);
        Owner.Scene.Scheduler.Cancel(this, null);
        if (IsCreated || wasLiveAndActive)
        {
            engine.Invoke(this, static c => c.OnDestroyed(), nameof(OnDestroyed));
        }

        Owner.Scene.Unregister(this);
    }

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void DestroySelf() => Owner.Scene.QueueDestroy(this);

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> MethodCache = new();

    private MethodInfo FindMethod(string name, Type returnType)
    {
        return MethodCache.GetOrAdd((GetType(), name), key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null)
                {
                    return m;
                }
            }

            throw new InvalidOperationException($"{key.Item1.Name} has no operation '{key.Item2}' without parameters.");
        }) is { } mi && (returnType == typeof(void) || returnType.IsAssignableFrom(mi.ReturnType))
            ? mi
            : throw new InvalidOperationException($"{GetType().Name}.{name} does not return {returnType.Name}.");
    }

    private string RoutineName(string name)
    {
        FindMethod(name, typeof(IEnumerator<Wait>));
        return name;
    }

    private string OperationName(string name)
    {
        FindMethod(name, typeof(void));
        return name;
    }

    // Each operation's delegate is made once per component, so a delayed call scheduled again in play
    // makes no garbage.
    private Dictionary<string, Action>? _operations;

    private Action ActionByName(string name)
    {
        _operations ??= [];
        if (!_operations.TryGetValue(name, out var action))
        {
            var m = FindMethod(name, typeof(void));
            action = (Action)Delegate.CreateDelegate(typeof(Action), this, m);
            _operations[name] = action;
        }

        return action;
    }

    private IEnumerator<Wait> RoutineByName(string name)
    {
        var m = FindMethod(name, typeof(IEnumerator<Wait>));
        return (IEnumerator<Wait>)m.Invoke(this, null)!;
    }
}

/// <summary>
/// A component that knows where its object should be drawn this frame (a rigid body between two physics
/// steps). The rotation and position it gives replace the object's world placement when drawing; scale is kept.
/// </summary>
public interface IRenderPose
{
    bool TryGetRenderMatrix(out System.Numerics.Matrix4x4 rotationAndPosition);
}

/// <summary>Which hooks a component type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    Trigger = 8,
    Collision = 16,
    Pointer = 32,
    ApplicationPause = 64,
}

internal static class HookSets
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        var set = HookSet.None;
        bool Overrides(string name)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name == name && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    return true;
                }
            }

            return false;
        }

        if (Overrides(nameof(Component.OnFrame)))
        {
            set |= HookSet.Frame;
        }

        if (Overrides(nameof(Component.OnAfterFrame)))
        {
            set |= HookSet.AfterFrame;
        }

        if (Overrides(nameof(Component.OnPhysicsStep)))
        {
            set |= HookSet.PhysicsStep;
        }

        if (Overrides(nameof(Component.OnTriggerEnter)) || Overrides(nameof(Component.OnTriggerExit)))
        {
            set |= HookSet.Trigger;
        }

        if (Overrides(nameof(Component.OnCollisionBegin)) || Overrides(nameof(Component.OnCollisionContinue)) || Overrides(nameof(Component.OnCollisionEnd)))
        {
            set |= HookSet.Collision;
        }

        if (Overrides(nameof(Component.OnPointerPress)) || Overrides(nameof(Component.OnPointerDrag)) || Overrides(nameof(Component.OnPointerRelease)))
        {
            set |= HookSet.Pointer;
        }

        if (Overrides(nameof(Component.OnApplicationPause)))
        {
            set |= HookSet.ApplicationPause;
        }

        return set;
    }
}
