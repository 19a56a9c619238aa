using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JVector = Jitter2.LinearMath.JVector;

namespace Rollway.Engine.Physics;

/// <summary>
/// Jitter grows its stores the first time they are needed: a world's pools of contact records, islands and pair
/// lookups when a new high of things touch, and each thread's scratch space (the collision solver, the island
/// searches) at the first knock that thread ever steps. In play that meant tens of kilobytes of garbage at a
/// bus's first bump and a few hundred bytes whenever two new things met, at moments that depend on the drive.
/// So every world is stepped a few times, before anything is in it, with a crowd of throwaway boxes that touch
/// in pairs and in one long row, asleep and woken again; taking them out leaves the pools and lookups grown. A thread that steps a
/// world for the first time (a scene built in the background is stepped on the game's thread) warms its own
/// scratch space the same way, in a world of its own. What the crowd cannot reach is each body's own record of
/// what it touches and each island's set of bodies, which start empty and grow at a body's first knocks: those
/// are given room when a body is made, and the lookup of contact records is given room in every part (see
/// <see cref="JitterRoom"/>).
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Pairs of touching boxes in the warm-up crowd (each pair one contact record and one island).</summary>
    internal const int WarmPairs = 64;

    /// <summary>Boxes in the warm-up row, all touching: one island that large.</summary>
    internal const int WarmRow = 48;

    [ThreadStatic]
    private static bool s_threadWarm;

    /// <summary>Steps <paramref name="world"/> three times with the crowd (touching, asleep, woken) and takes it out again.</summary>
    private static void WarmUp(Jitter2.World world)
    {
        var crowd = new List<Jitter2.Dynamics.RigidBody>((WarmPairs * 2) + WarmRow);

        // Far below anything a scene builds, and spread out so that only the intended boxes touch.
        var origin = new JVector(0f, -50_000f, 0f);
        void Box(JVector at)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.Position = origin + at;
            body.AffectedByGravity = false;
            crowd.Add(body);
        }

        for (var i = 0; i < WarmPairs; i++)
        {
            var at = new JVector((i % 8) * 8f, 0f, (i / 8) * 8f);
            Box(at);
            Box(at + new JVector(0.9f, 0f, 0f));
        }

        for (var i = 0; i < WarmRow; i++)
        {
            Box(new JVector(i * 0.9f, 0f, 100f));
        }

        // Put the pairs to sleep and wake them again (a sleeping bus knocked awake is a path of its own).
        world.Step(1f / 60f, multiThread: false);
        for (var i = 0; i < WarmPairs * 2; i++)
        {
            crowd[i].SetActivationState(false);
        }

        world.Step(1f / 60f, multiThread: false);
        for (var i = 0; i < WarmPairs * 2; i++)
        {
            crowd[i].SetActivationState(true);
        }

        world.Step(1f / 60f, multiThread: false);
        foreach (var body in crowd)
        {
            world.Remove(body);
        }

        s_threadWarm = true;
    }

    /// <summary>Warms the calling thread's scratch space, once per thread.</summary>
    private static void WarmThread()
    {
        if (s_threadWarm)
        {
            return;
        }

        using var scratch = new Jitter2.World();
        WarmUp(scratch);
    }
}

/// <summary>
/// Room in the sets Jitter keeps per body (its contacts, the bodies it is connected to) and per island (its
/// bodies), which it makes empty and grows one knock at a time. They are not reachable through its public
/// interface, so they are found by name once; should a later version of the library name them otherwise, the
/// room is simply not reserved (the steady-frame tests would show the garbage again).
/// </summary>
internal static class JitterRoom
{
    /// <summary>Room for a moving body: enough for a bus in a pile-up.</summary>
    public const int MovingBody = 16;

    /// <summary>Room for a shared static body: every shape pair touching it has a contact record there.</summary>
    public const int StaticBody = 128;

    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic;
    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Inner);
    private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Inner);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inner);
    private static readonly FieldInfo? IslandPool = typeof(Jitter2.World).GetField("islandPool", Inner);
    private static readonly FieldInfo? Arbiters = typeof(Jitter2.World).GetField("arbiters", Inner);
    private static readonly FieldInfo? ArbiterShards = Arbiters?.FieldType.GetField("dictionaries", Inner);

    /// <summary>Contact records a world's lookup has room for from the start (a derby pile-up has well under this).</summary>
    public const int ContactRecords = 1024;

    /// <summary>True when every set this class reserves room in was found in the library.</summary>
    public static bool Reaches =>
        BodyContacts != null && BodyConnections != null && IslandBodies != null && IslandPool != null && ArbiterShards != null;

    /// <summary>
    /// The lookup of contact records is split into shards by a hash of the pair that changes from one run of the
    /// program to the next, so which shard fills up first (and grows, mid-play) was a matter of luck: every shard
    /// gets room for twice its share, and never less than 32.
    /// </summary>
    public static void ReserveContactLookup(Jitter2.World world)
    {
        if (Arbiters?.GetValue(world) is { } lookup && ArbiterShards?.GetValue(lookup) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            var room = Math.Max(32, 2 * ContactRecords / Math.Max(1, shards.Length));
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(room);
            }
        }
    }

    public static void ReserveBody(JBody body, int room)
    {
        (BodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(room);
        if (BodyConnections?.GetValue(body) is List<JBody> connections && connections.Capacity < room)
        {
            connections.Capacity = room;
        }

        ReserveIsland(body.Island, room);
    }

    public static void ReservePooledIslands(Jitter2.World world, int room)
    {
        if (IslandPool?.GetValue(world) is Stack<Island> pool)
        {
            foreach (var island in pool)
            {
                ReserveIsland(island, room);
            }
        }
    }

    private static void ReserveIsland(Island? island, int room)
    {
        if (island != null)
        {
            (IslandBodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(room);
        }
    }
}
