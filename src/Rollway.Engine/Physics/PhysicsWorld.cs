using System.Numerics;
using Rollway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JQuaternion = Jitter2.LinearMath.JQuaternion;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Engine.Physics;

/// <summary>
/// The physics of one scene on Jitter2. The engine steps it in fixed steps of <see cref="GameTime.FixedStep"/>
/// game seconds and never while the game is paused; the host draws bodies between their last two steps.
/// Static colliders (those with no rigid body above them) are gathered onto a few shared static bodies, which
/// keeps a level of thousands of boxes cheap. Layers and the collision filters, ray casts, and the bodies and
/// static colliders each have a file of their own; trigger overlaps and contacts have classes of their own.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer, for ray casts.</summary>
    public const int AllLayers = ~0;

    /// <summary>How many static colliders share one static body before another is started.</summary>
    internal const int StaticBatchSize = 256;

    private readonly List<RigidBody> _bodies = [];
    private readonly List<ISubstepper> _substeppers = [];
    private readonly Contacts _contacts;
    private readonly Triggers _triggers;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        World = new Jitter2.World();
        World.SubstepCount = 4;
        World.SolveMode = scene.Engine.Options.RepeatablePhysics ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
        World.Gravity = new JVector(0, -9.81f, 0);
        WarmUp(World);
        JitterRoom.ReservePooledIslands(World, JitterRoom.MovingBody);
        JitterRoom.ReserveContactLookup(World);
        Array.Fill(_layerMask, uint.MaxValue);
        World.BroadPhaseFilter = new LayerFilter(this);
        World.NarrowPhaseFilter = new TriggerFilter(this);
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
        _contacts = new Contacts(this);
        _triggers = new Triggers(this);
        _rayPre = RayPre;
    }

    public Scene Scene { get; }

    internal Jitter2.World World { get; }

    internal GameEngine Engine => Scene.Engine;

    public Vector3 Gravity
    {
        get => ToNumerics(World.Gravity);
        set => World.Gravity = ToJitter(value);
    }

    /// <summary>Steps taken since the scene started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies in the world, in the order they were added.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Number of static colliders, and of the shared bodies carrying them.</summary>
    public int StaticColliderCount => _staticColliders.Count;

    public int StaticBodyCount => _staticBatches.Count;

    /// <summary>Raised after every step and its contact hooks.</summary>
    internal event Action? Stepped;

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        var engine = Engine;
        var mark = engine.WatchMark();
        WarmThread();
        RefreshStaticColliders();
        foreach (var b in _bodies)
        {
            b.BeforeStep();
        }

        _triggers.BeginStep();
        engine.Watched("physics: before the step", mark);

        // For the allocation watch the library's step comes in three parts: finding contacts (up to the first
        // substep), the substeps, and what follows the last one (islands, sleep).
        _watch = (engine.WatchMark(), -1, -1);
        World.Step(dt, multiThread: false);
        if (engine.AllocationWatch != null && _watch.Substeps >= 0)
        {
            var end = GC.GetAllocatedBytesForCurrentThread();
            engine.WatchedBytes("physics: finding contacts", _watch.Substeps - _watch.Start);
            engine.WatchedBytes("physics: substeps", _watch.AfterSubsteps - _watch.Substeps);
            engine.WatchedBytes("physics: after the substeps", end - _watch.AfterSubsteps);
        }

        StepCount++;
        mark = engine.WatchMark();
        foreach (var b in _bodies)
        {
            b.AfterStep();
        }

        _triggers.EndStep();
        _contacts.Collect();
        engine.Watched("physics: contacts gathered", mark);
        _triggers.Dispatch();
        _contacts.Dispatch();
        Stepped?.Invoke();
    }

    private (long Start, long Substeps, long AfterSubsteps) _watch;

    private void OnPostSubStep(Jitter2.TimeStep ts)
    {
        if (Engine.AllocationWatch != null)
        {
            _watch.AfterSubsteps = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    private void OnPreSubStep(Jitter2.TimeStep ts)
    {
        if (Engine.AllocationWatch != null && _watch.Substeps < 0)
        {
            _watch.Substeps = GC.GetAllocatedBytesForCurrentThread();
        }

        var dt = ts.SubstepDt;
        for (var i = 0; i < _substeppers.Count; i++)
        {
            _substeppers[i].Substep(dt);
        }
    }

    internal void AddSubstepper(ISubstepper s)
    {
        if (!_substeppers.Contains(s))
        {
            _substeppers.Add(s);
        }
    }

    internal void RemoveSubstepper(ISubstepper s) => _substeppers.Remove(s);

    internal static RigidBody? Owner(JBody body) => body.Tag as RigidBody;

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public void Dispose() => World.Dispose();
}

/// <summary>Something that acts between the substeps of a world step (the suspension of a vehicle).</summary>
internal interface ISubstepper
{
    void Substep(float dt);
}
