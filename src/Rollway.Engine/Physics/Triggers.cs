using Rollway.Engine.Core;
using Rollway.Engine.Input;

namespace Rollway.Engine.Physics;

/// <summary>
/// Trigger overlaps: the narrow phase reports every overlapping pair that involves a trigger; comparing this
/// step's pairs with the last step's gives enter and exit. A body asleep inside a trigger produces no pairs, so
/// its pairs are carried over until it wakes (no false exits).
/// </summary>
internal sealed class Triggers
{
    private readonly PhysicsWorld _world;
    // Room for a crowd of overlaps from the start, so a new high of them makes no garbage.
    private const int Room = 64;
    private readonly HashSet<(ulong, ulong)> _nowKeys = new(Room);
    private readonly List<Pair> _now = new(Room);
    private readonly List<Pair> _before = new(Room);
    private readonly List<(Pair Pair, bool Enter)> _events = new(Room);
    private readonly List<Component> _targets = new(Room);
    private Collider? _other;
    private readonly Action<Component> _enter;
    private readonly Action<Component> _exit;

    public Triggers(PhysicsWorld world)
    {
        _world = world;
        _enter = c => c.OnTriggerEnter(_other!);
        _exit = c => c.OnTriggerExit(_other!);
    }

    private readonly record struct Pair(ColliderShape A, ColliderShape B)
    {
        public (ulong, ulong) Key => (A.ShapeId, B.ShapeId);
    }

    public int OverlapCount => _now.Count;

    public void BeginStep()
    {
        _before.Clear();
        _before.AddRange(_now);
        _now.Clear();
        _nowKeys.Clear();
    }

    /// <summary>From the narrow phase (the world is stepped on one thread).</summary>
    public void Overlap(ColliderShape a, ColliderShape b)
    {
        if (a.ShapeId > b.ShapeId)
        {
            (a, b) = (b, a);
        }

        if (a.IsRemoved || b.IsRemoved || !_nowKeys.Add((a.ShapeId, b.ShapeId)))
        {
            return;
        }

        _now.Add(new Pair(a, b));
    }

    public void EndStep()
    {
        _events.Clear();
        foreach (var p in _before)
        {
            if (p.A.IsRemoved || p.B.IsRemoved || _nowKeys.Contains(p.Key))
            {
                continue;
            }

            if (Asleep(p.A) || Asleep(p.B))
            {
                _nowKeys.Add(p.Key);
                _now.Add(p);
                continue;
            }

            _events.Add((p, false));
        }

        foreach (var p in _now)
        {
            if (!WasBefore(p))
            {
                _events.Add((p, true));
            }
        }

        _events.Sort(static (x, y) => x.Enter != y.Enter ? (x.Enter ? 1 : -1) : x.Pair.Key.CompareTo(y.Pair.Key));
    }

    private bool WasBefore(Pair p)
    {
        // The lists are short (a handful of overlaps): a linear look is cheaper than another set.
        foreach (var q in _before)
        {
            if (q.A == p.A && q.B == p.B)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Asleep(ColliderShape s)
    {
        var body = s.RigidBody;
        return body != null && PhysicsWorld.Owner(body) != null && !body.IsActive;
    }

    public void Dispatch()
    {
        foreach (var (p, enter) in _events)
        {
            if (p.A.IsRemoved || p.B.IsRemoved)
            {
                continue;
            }

            var hook = enter ? _enter : _exit;
            var name = enter ? nameof(Component.OnTriggerEnter) : nameof(Component.OnTriggerExit);
            Send(p.A.Collider, p.B.Collider, hook, name);
            if (!p.A.IsRemoved && !p.B.IsRemoved)
            {
                Send(p.B.Collider, p.A.Collider, hook, name);
            }
        }

        _events.Clear();
        _other = null;
    }

    private void Send(Collider self, Collider other, Action<Component> hook, string name)
    {
        HookTargets.Collect(self.Owner, self.AttachedBody?.Owner, HookSet.Trigger, _targets);
        var engine = _world.Engine;
        foreach (var c in _targets)
        {
            if (c.IsActiveAndEnabled)
            {
                _other = other;
                engine.Invoke(c, hook, name);
            }
        }

        _targets.Clear();
    }

    /// <summary>A shape went away: its overlaps end without exit hooks.</summary>
    public void Forget(ColliderShape shape)
    {
        _now.RemoveAll(p => p.A == shape || p.B == shape);
        _nowKeys.RemoveWhere(k => k.Item1 == shape.ShapeId || k.Item2 == shape.ShapeId);
    }
}
