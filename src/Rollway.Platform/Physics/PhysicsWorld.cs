using System.Numerics;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Platform.Physics;

/// <summary>
/// The physics of one scene on Jitter2. The engine steps it in fixed steps of <see cref="GameTime.FixedStep"/>
/// game seconds and never while the game is paused; the host draws bodies between their last two steps.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        World = new Jitter2.World();
        World.SubstepCount = 4;
        Gravity = new Vector3(0, -9.81f, 0);
    }

    public Scene Scene { get; }

    internal Jitter2.World World { get; }

    public Vector3 Gravity
    {
        get => ToNumerics(World.Gravity);
        set => World.Gravity = ToJitter(value);
    }

    /// <summary>Steps taken since the scene started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Raised after every step (contacts and triggers are dispatched from here).</summary>
    internal event Action? Stepped;

    internal void Step(float dt)
    {
        World.Step(dt, multiThread: false);
        StepCount++;
        Stepped?.Invoke();
    }

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);

    public void Dispose() => World.Clear();
}

/// <summary>A shape that takes part in physics. Triggers report overlaps instead of pushing back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    public SceneObject Object => Owner;

    public string Tag => Owner.Tag;
}

/// <summary>A point where two colliders touch, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>A collision between this object and another: who, how fast, where.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider otherCollider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> points)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
        Points = points;
    }

    /// <summary>This object's collider.</summary>
    public Collider Collider { get; }

    public Collider OtherCollider { get; }

    public SceneObject Other => OtherCollider.Owner;

    /// <summary>Velocity of this body relative to the other at the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Points { get; }
}
