/*
 * Checks the ghost replay at two levels: the bytes of a GhostRun on their own, and the ghost
 * riding in a played stunt scene. The scene tests hand the same in-memory files to one run after
 * another, so what the first run stores is what the next one finds. PlayOnce lets the autopilot
 * finish a level and notes where the bus and the ghost were, both by run time, which makes two
 * runs comparable.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Device;
using Rollway.Game.Foundation;
using Rollway.Game.Options;
using Rollway.Game.Records;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Records;

/// <summary>
/// xUnit runs classes with the same collection name one after another, not in parallel with each
/// other.
/// </summary>
[Collection(StuntCollection.Name)]
public class GhostTests
{
    [Fact]
    public void A_minute_of_run_takes_a_few_kilobytes_and_reads_back_the_same()
    {
        var samples = Enumerable.Range(0, 60 * GhostRun.SamplesPerSecond)
            .Select(i => new GhostSample(new Vector3(i * 3.1f, 12f + MathF.Sin(i * 0.1f), -i), Quaternion.CreateFromYawPitchRoll(i * 0.05f, 0.1f, -0.02f)))
            .ToList();
        var bytes = new GhostRun(3, 60f, samples).ToBytes();
        // Bounds the size from both sides: at most 8192 bytes for the minute, but not so few that
        // samples could have been dropped.
        Assert.InRange(bytes.Length, 1000, 8 * 1024);

        var back = GhostRun.FromBytes(bytes);
        Assert.Equal((3, 60f, samples.Count), (back.Bus, back.Time, back.Samples.Count));
        for (var i = 0; i < samples.Count; i++)
        {
            Assert.Equal(samples[i].Position, back.Samples[i].Position);
            // Positions must come back exactly, while rotations may lose a little precision. The
            // dot product is not made absolute, so a quaternion returned with its sign flipped
            // fails too, although it stands for the same rotation.
            Assert.True(Quaternion.Dot(samples[i].Rotation, back.Samples[i].Rotation) > 0.9999f);
        }
    }

    public static TheoryData<byte[]> Damaged()
    {
        // Each damaged case but the first two is made from this valid two-sample file. The clones
        // keep the edits apart, so a refusal can be put down to a single defect.
        var good = new GhostRun(2, 10f, [new(Vector3.One, Quaternion.Identity), new(Vector3.UnitX, Quaternion.Identity)]).ToBytes();
        var nan = (byte[])good.Clone();
        BitConverter.TryWriteBytes(nan.AsSpan(16), float.NaN);
        var version = (byte[])good.Clone();
        version[4] = 9;
        // In order: nothing at all, plain text, a file cut three bytes short, one with a byte too
        // many, one with NaN written over a float, and one with a changed version byte.
        return new()
        {
            Array.Empty<byte>(),
            "not a replay at all"u8.ToArray(),
            good[..^3],
            good.Append((byte)0).ToArray(),
            nan,
            version,
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void What_is_not_a_replay_is_refused(byte[] bytes) =>
        Assert.Throws<DamagedFileException>(() => GhostRun.FromBytes(bytes));

    /// <summary>The autopilot plays level 1 to its complete panel; returns the bus's path by run time.</summary>
    private static (StuntRun Run, List<(float T, Vector3 P)> Path, List<(float T, Vector3 P)> Ghost) PlayOnce(IDataFiles files)
    {
        var run = new StuntRun(0, files: files, autopilot: true).Start();
        var path = new List<(float, Vector3)>();
        var ghost = new List<(float, Vector3)>();
        // The condition doubles as the recorder: it takes a sample each time it is evaluated and
        // ends the wait once the complete panel is up, or fails after 120 s.
        run.H.Until(
            () =>
            {
                var frame = run.M.Frame;
                // Samples are taken only while the run is on and the bus exists, so nothing from
                // before the start or after the finish enters the path.
                if (frame.Running && run.M.Player.Exists())
                {
                    path.Add((frame.RunSeconds, run.Bus.Position));
                    var rider = run.M.Owner.GetComponent<GhostRider>()!;
                    // A missing or inactive ghost adds nothing, so the list stays empty when no
                    // replay is shown.
                    if (rider.Ghost is { ActiveSelf: true } g)
                    {
                        ghost.Add((frame.RunSeconds, g.Position));
                    }
                }

                return run.H.IsActive("MissionCompletePanel");
            },
            120f,
            "the autopilot's finish");
        return (run, path, ghost);
    }

    [Fact]
    public void The_best_run_is_kept_and_its_ghost_rides_the_same_path()
    {
        var files = new MemoryDataFiles();
        var (_, first, noGhost) = PlayOnce(files);
        // The files were empty at the start, so the first run had no replay to show.
        Assert.Empty(noGhost);
        var name = GhostRun.FileName(GameMode.Stunt, 0);
        Assert.NotNull(files.Read(name, out _));

        var (second, _, ghost) = PlayOnce(files);
        // Without this floor the loop below would pass on an empty list.
        Assert.True(ghost.Count > 600, $"the ghost rode for {ghost.Count} frames");
        foreach (var (t, p) in ghost.Where((_, i) => i % 10 == 0))
        {
            // Frames of the two runs need not fall on the same times, so each ghost position is
            // compared with the recorded one nearest in time, which must lie within 0.02 s and 0.6
            // m.
            var truth = first.MinBy(s => MathF.Abs(s.T - t));
            Assert.True(MathF.Abs(truth.T - t) < 0.02f);
            Assert.True(Vector3.Distance(truth.P, p) < 0.6f, $"at {t:0.00} s the ghost was {Vector3.Distance(truth.P, p):0.00} m off the recorded path");
        }

        // The ghost is only scenery: it has nothing that collides.
        var rider = second.M.Owner.GetComponent<GhostRider>()!;
        var colliders = new List<Engine.Physics.Collider>();
        rider.Ghost!.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
    }

    [Fact]
    public void The_ghost_setting_turns_the_replay_off_and_a_damaged_replay_is_set_aside()
    {
        var files = new MemoryDataFiles();
        PlayOnce(files);

        var off = new StuntRun(0, files: files);
        // Changed before play starts, with a good replay already stored, so only the setting can
        // keep the ghost away.
        GameOptions.Of(off.H.Engine).Update(o => o with { Ghost = false });
        off.StartPlaying();
        off.H.Seconds(2f);
        Assert.False(off.M.Owner.GetComponent<GhostRider>()!.Ghost is { ActiveSelf: true });

        var name = GhostRun.FileName(GameMode.Stunt, 0);
        // Overwrites the good replay under its own name, so the next run finds a file it cannot
        // read.
        files.Write(name, "RWGH garbage"u8);
        var damaged = new StuntRun(0, files: files).StartPlaying();
        damaged.H.Seconds(2f);
        var rider = damaged.M.Owner.GetComponent<GhostRider>()!;
        Assert.Null(rider.Best);
        Assert.Null(rider.Ghost);
        // The unreadable file is moved aside rather than lost, and the warning below has to name
        // it.
        Assert.Single(files.Aside);
        Assert.Contains(damaged.H.Engine.Log.Recent, e => e.Level == LogLevel.Warning && e.Message!.Contains(name, StringComparison.Ordinal));
    }
}
