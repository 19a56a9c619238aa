using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>The physics library's pools and scratch space are grown before play: first knocks make no garbage.</summary>
[Collection(AllocationFiguresCollection.Name)]
public sealed class FirstKnockTests
{
    /// <summary>Counts contact beginnings without making garbage of its own.</summary>
    private sealed class KnockCounter : Component
    {
        public int Begins;

        protected internal override void OnCollisionBegin(Collision collision) => Begins++;
    }

    [Fact]
    public void Knocks_never_met_before_make_no_garbage_even_on_a_fresh_thread()
    {
        // Boxes dropped from different heights meet the ground one after another, land on each other (their
        // islands join) and one wakes a box asleep on the ground: each a first for the world, and for a thread
        // that has never stepped a world (its collision scratch space is its own). The first run pays for what
        // happens once in a process (types set up on first use); the second, on a new thread, is measured.
        Assert.True(JitterRoom.Reaches, "the physics library's contact sets were not found: room is not reserved in them");
        KnockAbout();
        var (allocated, begins) = KnockAbout();

        Assert.True(begins >= 13, $"only {begins} knocks happened");
        Assert.Equal(0, allocated);
    }

    private static (long Allocated, int Begins) KnockAbout()
    {
        (long, int) result = default;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                var counters = new List<KnockCounter>();
                var (engine, _) = PhysicsTests.World(s =>
                {
                    PhysicsTests.StaticBox(s, "ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
                    for (var i = 0; i < 6; i++)
                    {
                        counters.Add(PhysicsTests.Box(s, $"drop{i}", new Vector3(i * 3f, 1f + (i * 1.5f), 0), Vector3.One).Owner.AddComponent(new KnockCounter()));
                        counters.Add(PhysicsTests.Box(s, $"upon{i}", new Vector3(i * 3f, 3f + (i * 1.5f), 0.2f), Vector3.One).Owner.AddComponent(new KnockCounter()));
                    }

                    var sleeper = s.CreateObject("sleeper");
                    sleeper.Position = new Vector3(-6f, 0.5f, 0);
                    sleeper.AddComponent(new RigidBody { Mass = 1f });
                    sleeper.AddComponent(new BoxCollider { Size = Vector3.One });
                    counters.Add(PhysicsTests.Box(s, "knocker", new Vector3(-6f, 12f, 0), Vector3.One).Owner.AddComponent(new KnockCounter()));
                });
                engine.RunFrames(2);
                var before = GC.GetAllocatedBytesForCurrentThread();
                engine.RunFrames(240);
                result = (GC.GetAllocatedBytesForCurrentThread() - before, counters.Sum(k => k.Begins));
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
        return result;
    }
}
