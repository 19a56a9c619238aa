using System.Numerics;
using Rollway.Game.Foundation;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Hosting;

namespace Rollway.Game.Tests.Scenes;

/// <summary>A level played twice with the same seed by the built-in driver goes exactly the same way.</summary>
public class RepeatableRunTests
{
    [Theory]
    [InlineData(GameScenes.Derby, 5)] // six opponents piling into the bus: the most contacts of any level
    [InlineData(GameScenes.Stunt, 11)]
    [InlineData(GameScenes.Race, 7)]
    public void The_same_seed_gives_the_same_bodies_bit_for_bit(string scene, int level)
    {
        var first = Play(scene, level);
        var second = Play(scene, level);

        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > first.Count / 2, "the bodies hardly moved, so the comparison shows nothing");
    }

    /// <summary>A hash of every body's placement and motion, once a second for 40 s of play.</summary>
    private static List<ulong> Play(string scene, int level)
    {
        var h = new GameHarness(
            new Dictionary<string, int> { [PreferenceKeys.CurrentLevel] = level, [PreferenceKeys.SelectedVehicle] = 2 },
            seed: 1,
            flags: new HashSet<string> { RunFlags.Autopilot, RunFlags.Headless });
        h.Start(scene);
        var hashes = new List<ulong>();
        for (var s = 0; s < 40; s++)
        {
            h.Seconds(1f);
            var hash = 14695981039346656037UL;
            foreach (var body in h.Scene.Physics.Bodies)
            {
                var p = body.Position;
                var q = body.Rotation;
                var v = body.Velocity;
                var w = body.AngularVelocity;
                foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z])
                {
                    hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
                }
            }

            hashes.Add(hash);
        }

        return hashes;
    }
}
