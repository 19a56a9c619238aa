using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Rollway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JQuaternion = Jitter2.LinearMath.JQuaternion;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Engine.Physics;

/// <summary>
/// The physics of one scene on Jitter2. The engine steps it in fixed steps of <see cref="GameTime.FixedStep"/>
/// game seconds and never while the game is paused; the host draws bodies between their last two steps.
/// Static colliders (those with no rigid body above them) are gathered onto a few shared static bodies, which
/// keeps a level of thousands of boxes cheap. Triggers, contacts and layer filtering live here too.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Every layer, for ray casts.</summary>
    public const int AllLayers = ~0;

    /// <summary>How many static colliders share one static body before another is started.</summary>
    internal const int StaticBatchSize = 256;

    private readonly uint[] _layerMask = new uint[32];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<ISubstepper> _substeppers = [];
    private readonly Dictionary<ulong, ColliderShape> _shapesById = [];
    private readonly List<StaticBatch> _staticBatches = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly Contacts _contacts;
    private readonly Triggers _triggers;
    private readonly Jitter2.Collision.TriangleEdgeCollisionFilter _edgeFilter = new();

    // Ray cast state read by the cached filter delegates (ray casts run on the main thread only).
    private int _rayMask;
    private bool _rayTriggers;
    private JBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        World = new Jitter2.World();
        World.SubstepCount = 4;
        World.Gravity = new JVector(0, -9.81f, 0);
        Array.Fill(_layerMask, uint.MaxValue);
        World.BroadPhaseFilter = new LayerFilter(this);
        World.NarrowPhaseFilter = new TriggerFilter(this);
        World.PreSubStep += OnPreSubStep;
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

    // ---- layers --------------------------------------------------------------------------------

    /// <summary>Switches collisions between two layers off (<paramref name="ignore"/> true) or on again. Takes effect at once.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMask[layerA] &= ~(1u << layerB);
            _layerMask[layerB] &= ~(1u << layerA);
            // The broad phase only stops new pairs: contacts already made between the layers go now.
            _contacts.RemoveLayerPair(layerA, layerB);
        }
        else
        {
            _layerMask[layerA] |= 1u << layerB;
            _layerMask[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMask[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers a collider on <paramref name="layer"/> collides with, as a ray-cast mask.</summary>
    public int CollisionMask(int layer) => (int)_layerMask[layer & 31];

    internal bool LayersCollide(int a, int b) => (_layerMask[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers are 0 to 31.");
        }
    }

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>
    /// The first collider along a ray, within <paramref name="maxDistance"/>. Triggers are skipped unless asked
    /// for; <paramref name="ignore"/> leaves out one body's own colliders (a ray that starts inside it).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || maxDistance <= 0f)
        {
            return false;
        }

        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?.Body;
        var found = World.DynamicTree.RayCast(ToJitter(origin), ToJitter(dir), maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(origin + (dir * lambda), ToNumerics(normal), lambda, shape.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
        {
            return false;
        }

        if (shape.RigidBody == _rayIgnore && _rayIgnore != null)
        {
            return false;
        }

        if (shape.IsTrigger && !_rayTriggers)
        {
            return false;
        }

        return (_rayMask & (1 << (shape.Layer & 31))) != 0;
    }

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        RefreshStaticColliders();
        foreach (var b in _bodies)
        {
            b.BeforeStep();
        }

        _triggers.BeginStep();
        World.Step(dt, multiThread: false);
        StepCount++;
        foreach (var b in _bodies)
        {
            b.AfterStep();
        }

        _triggers.EndStep();
        _contacts.Collect();
        _triggers.Dispatch();
        _contacts.Dispatch();
        Stepped?.Invoke();
    }

    private void OnPreSubStep(Jitter2.TimeStep ts)
    {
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

    // ---- bodies and colliders ------------------------------------------------------------------

    internal JBody CreateBody()
    {
        var body = World.CreateRigidBody();
        return body;
    }

    internal void AddBody(RigidBody rb) => _bodies.Add(rb);

    internal void RemoveBody(RigidBody rb, JBody body)
    {
        _bodies.Remove(rb);
        foreach (var shape in body.Shapes)
        {
            if (shape is ColliderShape cs)
            {
                Forget(cs);
            }
        }

        World.Remove(body);
    }

    internal void Register(ColliderShape shape) => _shapesById[shape.ShapeId] = shape;

    /// <summary>Drops a shape and every trigger pair and contact it had (no exit or end hooks: it is gone).</summary>
    internal void Forget(ColliderShape shape)
    {
        _shapesById.Remove(shape.ShapeId);
        shape.IsRemoved = true;
        _contacts.Forget(shape);
        _triggers.Forget(shape);
    }

    internal ColliderShape? ShapeById(ulong id) => _shapesById.GetValueOrDefault(id);

    internal void AddStatic(Collider c)
    {
        _staticColliders.Add(c);
        c.StaticVersion = c.Owner.PlacementVersion;
        var batch = _staticBatches.Count > 0 && _staticBatches[^1].Count < StaticBatchSize ? _staticBatches[^1] : null;
        if (batch == null)
        {
            var body = World.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Friction = 0.6f;
            batch = new StaticBatch(body);
            _staticBatches.Add(batch);
        }

        var shape = c.CreateShape(Matrix4x4.Identity);
        if (shape == null)
        {
            return;
        }

        c.Shape = shape;
        c.StaticBatch = batch;
        batch.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        batch.Count++;
        Register(shape);
    }

    internal void RemoveStatic(Collider c)
    {
        _staticColliders.Remove(c);
        if (c.Shape != null && c.StaticBatch != null)
        {
            Forget(c.Shape);
            c.StaticBatch.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticBatch.Count--;
        }

        c.Shape = null;
        c.StaticBatch = null;
    }

    /// <summary>Static colliders whose objects were moved by game code get their shapes rebuilt in place.</summary>
    private void RefreshStaticColliders()
    {
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            if (c.StaticVersion == c.Owner.PlacementVersion)
            {
                continue;
            }

            RemoveStatic(c);
            AddStatic(c);
            i--;
            // RemoveStatic took it out and AddStatic appended it: the loop meets it again at the end, unchanged.
        }
    }

    /// <summary>The rigid body whose Jitter body this is, or null for static geometry.</summary>
    internal static RigidBody? Owner(JBody body) => body.Tag as RigidBody;

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public void Dispose() => World.Dispose();

    internal sealed class StaticBatch(JBody body)
    {
        public JBody Body { get; } = body;

        public int Count { get; set; }
    }

    /// <summary>Broad phase: pairs whose layers are switched off never meet.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderShape a && proxyB is ColliderShape b)
            {
                return world.LayersCollide(a.Layer, b.Layer);
            }

            return true;
        }
    }

    /// <summary>
    /// Narrow phase: a pair with a trigger in it is recorded as an overlap and gets no collision response.
    /// The world is stepped on one thread, so the overlap set needs no lock.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                world._triggers.Overlap(a, b);
                return false;
            }

            return world._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}

/// <summary>Something that acts between the substeps of a world step (the suspension of a vehicle).</summary>
internal interface ISubstepper
{
    void Substep(float dt);
}

/// <summary>What a ray cast met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Owner;

    /// <summary>The rigid body the collider belongs to, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedBody;
}

/// <summary>How a force is applied (the same four ways as most physics engines).</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one physics step.</summary>
    Force,

    /// <summary>Metres per second squared over one physics step, whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, at once.</summary>
    Impulse,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Movement constraints in world axes.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
