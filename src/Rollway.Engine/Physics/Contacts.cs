using System.Numerics;
using Jitter2.Dynamics;
using Rollway.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Engine.Physics;

/// <summary>
/// Turns Jitter's arbiters into begin / continue / end hooks per pair of colliders. A pair begins when its first
/// contact point appears and ends when the last is gone; hooks go to the objects of both colliders (and to the
/// objects of their rigid bodies where those differ), in a stable order.
/// </summary>
internal sealed class Contacts
{
    private readonly PhysicsWorld _world;
    // Room for a busy arena from the start: a pile-up that meets a new high of touching pairs makes no garbage.
    private const int Room = 64;
    private readonly Dictionary<(ulong, ulong), Pair> _pairs = new(Room);
    private readonly List<Pair> _live = new(Room);
    private readonly List<Pair> _events = new(Room);
    private readonly Stack<Pair> _pool = new(Room);
    private readonly List<Component> _targets = new(Room);
    private long _stamp;

    /// <summary>Steps a pair may go without contact points and still be the same contact.</summary>
    public const int GraceSteps = 6;
    private Collision? _current;
    private readonly Action<Component> _begin;
    private readonly Action<Component> _continue;
    private readonly Action<Component> _end;

    public Contacts(PhysicsWorld world)
    {
        _world = world;
        _begin = c => c.OnCollisionBegin(_current!);
        _continue = c => c.OnCollisionContinue(_current!);
        _end = c => c.OnCollisionEnd(_current!);
        for (var i = 0; i < Room / 2; i++)
        {
            _pool.Push(new Pair { ForA = new Collision(null!, null!), ForB = new Collision(null!, null!) });
        }
    }

    private enum Phase
    {
        Begin,
        Continue,
        End,
    }

    private sealed class Pair
    {
        public (ulong, ulong) Key;
        public ColliderShape A = null!;
        public ColliderShape B = null!;
        public Collision ForA = null!;
        public Collision ForB = null!;
        public long Seen;
        public bool Dead;
        public Phase Phase;
    }

    /// <summary>After a step: which pairs touch now, which are new, which have ended.</summary>
    public void Collect()
    {
        _stamp++;
        _events.Clear();
        var bodies = _world.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].Body;
            if (body == null)
            {
                continue;
            }

            foreach (var arbiter in body.Contacts)
            {
                Touch(arbiter);
            }
        }

        // Pairs not touched for more than a short grace have ended: two bodies pressed together lose their
        // contact points for a step now and then, and that is not a new collision.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (_stamp - p.Seen > GraceSteps && !p.Dead)
            {
                p.Phase = Phase.End;
                p.Dead = true;
                _events.Add(p);
            }
        }

        SortEvents();
    }

    // Begins, then continues, then ends, each by pair key: a stable order whatever order the bodies met in.
    // An insertion sort in place: the list is short and mostly in order already, and it makes no garbage.
    private void SortEvents()
    {
        for (var i = 1; i < _events.Count; i++)
        {
            var p = _events[i];
            var j = i - 1;
            while (j >= 0 && Compare(_events[j], p) > 0)
            {
                _events[j + 1] = _events[j];
                j--;
            }

            _events[j + 1] = p;
        }
    }

    // The phases compare as numbers: an enum's own CompareTo takes an object and would box them.
    private static int Compare(Pair x, Pair y) =>
        x.Phase != y.Phase ? ((int)x.Phase).CompareTo((int)y.Phase) : x.Key.CompareTo(y.Key);

    private void Touch(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // Bits 0 to 3: contact slots valid now; bits 4 to 7: slots the last solve pushed on.
        var valid = cd.UsageMask & 0xF;
        var solved = (cd.UsageMask >> 4) & 0xF;
        if ((valid | solved) == 0)
        {
            return;
        }

        var key = (cd.Key.Key1, cd.Key.Key2);
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.Seen == _stamp || pair.Dead)
            {
                return;
            }

            if (valid == 0 && !Pressed(pair.A, pair.B))
            {
                return;
            }

            pair.Phase = Phase.Continue;
        }
        else
        {
            var a = _world.ShapeById(cd.Key.Key1);
            var b = _world.ShapeById(cd.Key.Key2);
            if (a == null || b == null || (valid == 0 && !Pressed(a, b)))
            {
                return;
            }

            if (a.RigidBody != arbiter.Body1)
            {
                (a, b) = (b, a);
            }

            pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
            pair.Key = key;
            pair.A = a;
            pair.B = b;
            // A pair from the pool brings its collisions along: a contact that begins makes no garbage.
            if (pair.ForA == null)
            {
                pair.ForA = new Collision(a.Collider, b.Collider);
                pair.ForB = new Collision(b.Collider, a.Collider);
            }
            else
            {
                pair.ForA.Reset(a.Collider, b.Collider);
                pair.ForB.Reset(b.Collider, a.Collider);
            }
            pair.Dead = false;
            pair.Phase = Phase.Begin;
            _pairs[key] = pair;
            _live.Add(pair);
        }

        pair.Seen = _stamp;
        var fa = pair.A.Collider.Friction;
        var fb = pair.B.Collider.Friction;
        if (fa.HasValue || fb.HasValue)
        {
            // From the next step on: the solver reads it when it prepares the contact.
            cd.Friction = MathF.Min(fa ?? float.MaxValue, fb ?? float.MaxValue);
        }

        Fill(pair, arbiter, ref cd, Pressed(pair.A, pair.B) ? valid | solved : valid);
        _events.Add(pair);
    }

    private static void Fill(Pair pair, Arbiter arbiter, ref ContactData cd, uint slots)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var p1 = PhysicsWorld.ToNumerics(b1.Position);
        var p2 = PhysicsWorld.ToNumerics(b2.Position);
        pair.ForA.PointList.Clear();
        pair.ForB.PointList.Clear();
        var first = Vector3.Zero;
        var any = false;
        for (var i = 0; i < 4; i++)
        {
            if ((slots & (1u << i)) == 0)
            {
                continue;
            }

            ref var c = ref Contact(ref cd, i);
            var point = p1 + PhysicsWorld.ToNumerics(c.RelativePosition1);
            // Jitter's normal points from body 1 towards body 2 (its impulse pushes body 2 along it).
            var n = PhysicsWorld.ToNumerics(c.Normal);
            pair.ForA.PointList.Add(new ContactPoint(point, -n));
            pair.ForB.PointList.Add(new ContactPoint(point, n));
            if (!any)
            {
                first = point;
                any = true;
            }
        }

        var v1 = StartVelocityAt(b1, p1, first);
        var v2 = StartVelocityAt(b2, p2, first);
        pair.ForA.RelativeVelocity = v1 - v2;
        pair.ForB.RelativeVelocity = v2 - v1;
    }

    /// <summary>Whether either collider of a pair also tells of contacts pressed clear within the step.</summary>
    private static bool Pressed(ColliderShape a, ColliderShape b) =>
        a.Collider.ReportsPressedContacts || b.Collider.ReportsPressedContacts;

    private static ref ContactData.Contact Contact(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0:
                return ref cd.Contact0;
            case 1:
                return ref cd.Contact1;
            case 2:
                return ref cd.Contact2;
            default:
                return ref cd.Contact3;
        }
    }

    private static Vector3 StartVelocityAt(JBody body, Vector3 com, Vector3 point)
    {
        var rb = PhysicsWorld.Owner(body);
        if (rb == null || rb.IsKinematic)
        {
            return rb?.IsKinematic == true ? PhysicsWorld.ToNumerics(body.Velocity) : Vector3.Zero;
        }

        return rb.StepStartVelocity + Vector3.Cross(rb.StepStartAngularVelocity, point - com);
    }

    public void Dispatch()
    {
        foreach (var p in _events)
        {
            if (p.A.IsRemoved || p.B.IsRemoved)
            {
                continue;
            }

            var hook = p.Phase switch
            {
                Phase.Begin => _begin,
                Phase.Continue => _continue,
                _ => _end,
            };
            var name = p.Phase switch
            {
                Phase.Begin => nameof(Component.OnCollisionBegin),
                Phase.Continue => nameof(Component.OnCollisionContinue),
                _ => nameof(Component.OnCollisionEnd),
            };
            Send(p.ForA, hook, name);
            if (!p.B.IsRemoved)
            {
                Send(p.ForB, hook, name);
            }
        }

        // Ended pairs go back to the pool once their hooks have run.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (p.Dead)
            {
                _live.RemoveAt(i);
                _pairs.Remove(p.Key);
                _pool.Push(p);
            }
        }

        _events.Clear();
        _current = null;
    }

    private void Send(Collision collision, Action<Component> hook, string name)
    {
        _current = collision;
        var own = collision.Collider.Owner;
        var bodyObject = collision.Collider.AttachedBody?.Owner;
        HookTargets.Collect(own, bodyObject, HookSet.Collision, _targets);
        var engine = _world.Engine;
        foreach (var c in _targets)
        {
            if (c.IsActiveAndEnabled)
            {
                engine.Invoke(c, hook, name);
            }
        }

        _targets.Clear();
    }

    /// <summary>A shape went away: its pairs vanish without end hooks.</summary>
    public void Forget(ColliderShape shape)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (p.A == shape || p.B == shape)
            {
                p.Dead = true;
                _live.RemoveAt(i);
                _pairs.Remove(p.Key);
                // Not pooled: the pair may still sit in this step's event list.
            }
        }
    }

    /// <summary>Collisions between two layers were switched off: their contacts go at once.</summary>
    public void RemoveLayerPair(int layerA, int layerB)
    {
        var world = _world.World;
        var bodies = _world.Bodies;
        var doomed = new List<Arbiter>();
        foreach (var rb in bodies)
        {
            if (rb.Body == null)
            {
                continue;
            }

            foreach (var arbiter in rb.Body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var a = _world.ShapeById(cd.Key.Key1);
                var b = _world.ShapeById(cd.Key.Key2);
                if (a != null && b != null && ((a.Layer == layerA && b.Layer == layerB) || (a.Layer == layerB && b.Layer == layerA)) && !doomed.Contains(arbiter))
                {
                    doomed.Add(arbiter);
                }
            }
        }

        foreach (var arbiter in doomed)
        {
            world.Remove(arbiter);
        }
    }
}
