using System.Collections;
using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Physics;

/// <summary>A point where two colliders touch, in world space. The normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>
/// A collision between this object and another: who, how fast, where. The engine reuses these objects from
/// step to step: read what you need inside the hook.
/// </summary>
public sealed class Collision
{
    private readonly ContactPointList _points = new();

    internal Collision(Collider collider, Collider otherCollider) => Reset(collider, otherCollider);

    /// <summary>This object's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    public Collider OtherCollider { get; private set; } = null!;

    /// <summary>Makes a collision of a pair that ended ready for a new pair.</summary>
    internal void Reset(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = Vector3.Zero;
        _points.Clear();
    }

    public SceneObject Other => OtherCollider.Owner;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;

    /// <summary>Velocity of this body relative to the other at the first contact point, as the step began
    /// (for a new contact: the impact velocity).</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public float RelativeSpeed => RelativeVelocity.Length();

    public IReadOnlyList<ContactPoint> Points => _points;

    public int ContactCount => _points.Count;

    internal ContactPointList PointList => _points;
}

/// <summary>Up to four contact points, reused without allocating.</summary>
internal sealed class ContactPointList : IReadOnlyList<ContactPoint>
{
    private readonly ContactPoint[] _items = new ContactPoint[4];

    public int Count { get; private set; }

    public ContactPoint this[int index] => index >= 0 && index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    public void Add(ContactPoint p)
    {
        if (Count < _items.Length)
        {
            _items[Count++] = p;
        }
    }

    public IEnumerator<ContactPoint> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return _items[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
