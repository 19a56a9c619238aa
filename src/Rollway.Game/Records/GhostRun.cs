using System.Buffers.Binary;
using System.Numerics;
using Rollway.Engine.Device;

namespace Rollway.Game.Records;

/// <summary>One sample of a run: where the bus was, and how it was turned, at a moment of the run.</summary>
public readonly record struct GhostSample(Vector3 Position, Quaternion Rotation);

/// <summary>
/// A recorded run: the bus's placement sampled at a fixed rate from the start of play, enough to replay it as a
/// ghost. Stored small (about 1.2 KB a minute at 5 samples a second): a header, then per sample three floats for
/// the position and the rotation packed into four 16-bit numbers. Between samples the ghost moves on a smooth
/// curve through its neighbours, so the replay keeps to the path the bus drove.
/// </summary>
public sealed class GhostRun
{
    public const int SamplesPerSecond = 5;
    public const float Interval = 1f / SamplesPerSecond;

    /// <summary>Runs longer than this are not kept (no level takes a quarter of an hour).</summary>
    public const int MaxSamples = SamplesPerSecond * 900;

    private static ReadOnlySpan<byte> Magic => "RWGH"u8;
    private const int Version = 1;
    private const int HeaderBytes = 16;
    private const int SampleBytes = 20;

    public GhostRun(int bus, float time, IReadOnlyList<GhostSample> samples)
    {
        Bus = bus;
        Time = time;
        Samples = samples;
    }

    /// <summary>The bus (catalogue index) the run was driven with.</summary>
    public int Bus { get; }

    /// <summary>The run's finishing time in seconds.</summary>
    public float Time { get; }

    /// <summary>Sample k is the placement at k × <see cref="Interval"/> seconds into the run.</summary>
    public IReadOnlyList<GhostSample> Samples { get; }

    /// <summary>The placement at <paramref name="seconds"/> into the run (held at the ends).</summary>
    public GhostSample At(float seconds)
    {
        var n = Samples.Count;
        if (n == 0)
        {
            return new GhostSample(Vector3.Zero, Quaternion.Identity);
        }

        var f = Math.Clamp(seconds / Interval, 0f, n - 1);
        var k = Math.Min((int)f, n - 1);
        var t = f - k;
        if (k >= n - 1)
        {
            return Samples[n - 1];
        }

        var p0 = Samples[Math.Max(0, k - 1)].Position;
        var p1 = Samples[k].Position;
        var p2 = Samples[k + 1].Position;
        var p3 = Samples[Math.Min(n - 1, k + 2)].Position;
        var position = CatmullRom(p0, p1, p2, p3, t);
        var rotation = Quaternion.Slerp(Samples[k].Rotation, Samples[k + 1].Rotation, t);
        return new GhostSample(position, rotation);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3));
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + (Samples.Count * SampleBytes)];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        span[4] = Version;
        span[5] = (byte)Math.Clamp(Bus, 0, 255);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], Time);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Samples.Count);
        var at = HeaderBytes;
        foreach (var s in Samples)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], s.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], s.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], s.Position.Z);
            var q = Quaternion.Normalize(s.Rotation);
            BinaryPrimitives.WriteInt16LittleEndian(span[(at + 12)..], Pack(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(span[(at + 14)..], Pack(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(span[(at + 16)..], Pack(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(span[(at + 18)..], Pack(q.W));
            at += SampleBytes;
        }

        return bytes;
    }

    /// <summary>Reads a ghost file; throws <see cref="DamagedFileException"/> for anything that is not one.</summary>
    public static GhostRun FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < HeaderBytes || !span[..4].SequenceEqual(Magic))
        {
            throw new DamagedFileException("it is not a replay of a run");
        }

        if (span[4] != Version)
        {
            throw new DamagedFileException($"it is a replay of version {span[4]}, not {Version}");
        }

        var time = BinaryPrimitives.ReadSingleLittleEndian(span[8..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (count is < 1 or > MaxSamples || span.Length != HeaderBytes + (count * SampleBytes) || !float.IsFinite(time) || time < 0f)
        {
            throw new DamagedFileException("its length does not match the samples it says it holds");
        }

        var samples = new GhostSample[count];
        var at = HeaderBytes;
        for (var i = 0; i < count; i++)
        {
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(span[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(span[(at + 8)..]));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Length() > 1e5f)
            {
                throw new DamagedFileException($"sample {i} lies nowhere on a level");
            }

            var q = new Quaternion(
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(span[(at + 12)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(span[(at + 14)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(span[(at + 16)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(span[(at + 18)..])));
            samples[i] = new GhostSample(p, q.LengthSquared() > 0.25f ? Quaternion.Normalize(q) : Quaternion.Identity);
            at += SampleBytes;
        }

        return new GhostRun(span[5], time, samples);
    }

    public static string FileName(Foundation.GameMode mode, int level) => $"ghost-{RecordBook.KeyOf(mode, level)}.bin";

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static float Unpack(short v) => v / (float)short.MaxValue;
}
