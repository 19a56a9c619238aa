using System.Numerics;
using Rollway.Engine.Core;

namespace Rollway.Engine.Splines;

/// <summary>
/// A smooth curve through control points (a centripetal Catmull-Rom spline, which neither overshoots nor loops
/// on uneven spacing), measured by arc length so that positions along it are metres. The points are in the
/// object's space: moving the object moves the curve. Change <see cref="Points"/> through <see cref="SetPoints"/>
/// (or call <see cref="MarkChanged"/>) so the length table is rebuilt.
/// </summary>
public sealed class Spline : Component
{
    private const int SamplesPerSegment = 24;

    public List<Vector3> Points = [];

    /// <summary>The curve runs from the last point back to the first.</summary>
    public bool Closed;

    private float[] _lengths = [];
    private Vector3[] _samples = [];
    private bool _dirty = true;
    private int _builtCount = -1;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        Points = [.. points];
        _dirty = true;
    }

    public void MarkChanged() => _dirty = true;

    /// <summary>Length along the curve, metres (the object's scale included).</summary>
    public float Length
    {
        get
        {
            Build();
            return _lengths.Length == 0 ? 0f : _lengths[^1] * Scale;
        }
    }

    /// <summary>World position at <paramref name="distance"/> metres along the curve (clamped, or wrapped if closed).</summary>
    public Vector3 GetPoint(float distance) => Owner.TransformPoint(LocalAt(distance));

    /// <summary>World direction of travel at a distance along the curve.</summary>
    public Vector3 GetTangent(float distance)
    {
        var len = Length;
        var step = MathF.Max(0.05f, len / 2000f);
        var a = GetPoint(MathF.Max(0f, distance - step));
        var b = GetPoint(MathF.Min(len, distance + step));
        if (Closed)
        {
            a = GetPoint(distance - step);
            b = GetPoint(distance + step);
        }

        var d = b - a;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Owner.Forward;
    }

    /// <summary>Facing along the curve with world up as up.</summary>
    public Quaternion GetRotation(float distance) => MathX.LookRotation(GetTangent(distance), Vector3.UnitY);

    private float Scale
    {
        get
        {
            var s = Owner.LossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        }
    }

    private Vector3 LocalAt(float distance)
    {
        Build();
        if (_samples.Length == 0)
        {
            return Vector3.Zero;
        }

        if (_samples.Length == 1)
        {
            return _samples[0];
        }

        var total = _lengths[^1];
        var d = distance / Scale;
        if (Closed && total > 0f)
        {
            d %= total;
            if (d < 0f)
            {
                d += total;
            }
        }
        else
        {
            d = Math.Clamp(d, 0f, total);
        }

        var i = Array.BinarySearch(_lengths, d);
        if (i >= 0)
        {
            return _samples[i];
        }

        i = ~i;
        if (i <= 0)
        {
            return _samples[0];
        }

        if (i >= _samples.Length)
        {
            return _samples[^1];
        }

        var span = _lengths[i] - _lengths[i - 1];
        var t = span > 1e-9f ? (d - _lengths[i - 1]) / span : 0f;
        return Vector3.Lerp(_samples[i - 1], _samples[i], t);
    }

    private void Build()
    {
        if (!_dirty && _builtCount == Points.Count)
        {
            return;
        }

        _dirty = false;
        _builtCount = Points.Count;
        var n = Points.Count;
        if (n == 0)
        {
            _samples = [];
            _lengths = [];
            return;
        }

        if (n == 1)
        {
            _samples = [Points[0]];
            _lengths = [0f];
            return;
        }

        var segments = Closed ? n : n - 1;
        _samples = new Vector3[(segments * SamplesPerSegment) + 1];
        _lengths = new float[_samples.Length];
        var k = 0;
        for (var s = 0; s < segments; s++)
        {
            var p0 = Control(s - 1);
            var p1 = Control(s);
            var p2 = Control(s + 1);
            var p3 = Control(s + 2);
            for (var j = 0; j < SamplesPerSegment; j++)
            {
                _samples[k++] = CatmullRom(p0, p1, p2, p3, j / (float)SamplesPerSegment);
            }
        }

        _samples[k] = Closed ? Points[0] : Points[^1];
        _lengths[0] = 0f;
        for (var i = 1; i < _samples.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
    }

    private Vector3 Control(int i)
    {
        var n = Points.Count;
        if (Closed)
        {
            return Points[((i % n) + n) % n];
        }

        // Past the ends: mirror the neighbour so the curve leaves the end point straight.
        if (i < 0)
        {
            return (2f * Points[0]) - Points[1];
        }

        if (i >= n)
        {
            return (2f * Points[n - 1]) - Points[n - 2];
        }

        return Points[i];
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5) between p1 and p2.</summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var u = MathX.Lerp(t1, t2, t);
        var a1 = (((t1 - u) / (t1 - t0)) * p0) + (((u - t0) / (t1 - t0)) * p1);
        var a2 = (((t2 - u) / (t2 - t1)) * p1) + (((u - t1) / (t2 - t1)) * p2);
        var a3 = (((t3 - u) / (t3 - t2)) * p2) + (((u - t2) / (t3 - t2)) * p3);
        var b1 = (((t2 - u) / (t2 - t0)) * a1) + (((u - t0) / (t2 - t0)) * a2);
        var b2 = (((t3 - u) / (t3 - t1)) * a2) + (((u - t1) / (t3 - t1)) * a3);
        return (((t2 - u) / (t2 - t1)) * b1) + (((u - t1) / (t2 - t1)) * b2);
    }
}
