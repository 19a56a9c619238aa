using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Rendering;

/// <summary>One stretch of a tyre mark: a quad on the road in world space, from its start edge to its end edge.</summary>
public struct MarkSegment
{
    public Vector3 StartLeft;
    public Vector3 StartRight;
    public Vector3 EndLeft;
    public Vector3 EndRight;

    /// <summary>Game clock (seconds) when it was laid.</summary>
    public float Laid;

    /// <summary>0 faint to 1 full black, from how hard the tyre slid.</summary>
    public float Strength;
}

/// <summary>
/// Dark strips a sliding tyre leaves on the road. Each wheel lays its own track, a quad every short stretch,
/// into one ring of segments taken with the component: once it is full the oldest stretch is reused, so
/// marks cost no memory in play. Marks fade out after <see cref="Lifetime"/>; the host draws every live
/// segment as one batch of quads just above the road, in world space.
/// </summary>
public sealed class TyreMarks : Component
{
    /// <summary>Tracks (wheels) that can lay marks at once.</summary>
    public const int MaxTracks = 8;

    private MarkSegment[] _ring = new MarkSegment[512];
    private int _next;
    private int _count;
    private readonly Track[] _tracks = new Track[MaxTracks];

    /// <summary>Seconds a mark stays at full strength, then fades over <see cref="FadeTime"/>.</summary>
    public float Lifetime = 8f;

    public float FadeTime = 4f;

    /// <summary>Width of a strip, metres.</summary>
    public float Width = 0.38f;

    /// <summary>A new quad every this many metres of travel.</summary>
    public float Step = 0.5f;

    /// <summary>A wheel that moved further than this since its last point jumped (a respawn): its track restarts.</summary>
    public float MaxStep = 4f;

    /// <summary>Height above the road the strips lie at, metres (clear of the deck's own surface).</summary>
    public float Height = 0.03f;

    public Color Color = new(0.06f, 0.06f, 0.06f, 0.75f);

    private struct Track
    {
        public bool Down;
        public Vector3 Point;
        public Vector3 Left;
        public Vector3 Right;
    }

    /// <summary>Segments the ring holds; setting it empties the ring (do it while building the scene).</summary>
    public int Capacity
    {
        get => _ring.Length;
        set
        {
            _ring = new MarkSegment[Math.Max(1, value)];
            Clear();
        }
    }

    /// <summary>Live segments, oldest first across the ring's wrap: read with <see cref="Segment"/>.</summary>
    public int Count => _count;

    /// <summary>The i-th live segment, 0 the oldest.</summary>
    public ref readonly MarkSegment Segment(int i) => ref _ring[(_next - _count + i + (2 * _ring.Length)) % _ring.Length];

    /// <summary>How visible a segment is now: its strength, faded out over the end of its life.</summary>
    public float Opacity(in MarkSegment s)
    {
        var age = Time.ClockSeconds - s.Laid;
        var fade = age <= Lifetime ? 1f : 1f - ((age - Lifetime) / MathF.Max(FadeTime, 0.001f));
        return MathX.Clamp01(fade) * s.Strength;
    }

    /// <summary>
    /// The tyre of <paramref name="track"/> slides at <paramref name="point"/> on a road facing
    /// <paramref name="up"/>, rolling along <paramref name="along"/>: a stretch is laid from its last point once
    /// it has moved a step. The first point of a track only marks where it starts.
    /// </summary>
    public void Lay(int track, Vector3 point, Vector3 up, Vector3 along, float strength)
    {
        if ((uint)track >= MaxTracks)
        {
            return;
        }

        ref var t = ref _tracks[track];
        var across = Vector3.Cross(up, along);
        if (across.LengthSquared() < 1e-6f)
        {
            return;
        }

        across = Vector3.Normalize(across) * (Width * 0.5f);
        var centre = point + (up * Height);
        var left = centre - across;
        var right = centre + across;
        var moved = Vector3.Distance(point, t.Point);
        if (!t.Down || moved > MaxStep)
        {
            t = new Track { Down = true, Point = point, Left = left, Right = right };
            return;
        }

        if (moved < Step)
        {
            return;
        }

        _ring[_next] = new MarkSegment
        {
            StartLeft = t.Left,
            StartRight = t.Right,
            EndLeft = left,
            EndRight = right,
            Laid = Time.ClockSeconds,
            Strength = MathX.Clamp01(strength),
        };
        _next = (_next + 1) % _ring.Length;
        _count = Math.Min(_count + 1, _ring.Length);
        (t.Point, t.Left, t.Right) = (point, left, right);
    }

    /// <summary>The tyre of <paramref name="track"/> grips again (or left the road): its strip ends here.</summary>
    public void Lift(int track)
    {
        if ((uint)track < MaxTracks)
        {
            _tracks[track].Down = false;
        }
    }

    /// <summary>Every mark gone and every track lifted (a restart).</summary>
    public void Clear()
    {
        _next = 0;
        _count = 0;
        Array.Clear(_tracks);
    }

    protected internal override void OnFrame()
    {
        // Marks are laid in order, so the faded ones are the oldest: drop them from the tail.
        while (_count > 0 && Opacity(Segment(0)) <= 0f)
        {
            _count--;
        }
    }
}
