using System.Numerics;

namespace Halvora.Game.Level.Data;

/// <summary>
/// The smooth curve through a path's control points (a Catmull-Rom spline, which passes through every
/// point), measured by arc length: level files place doors, characters, collectibles and props in metres
/// along it, and the builder places them with the same measure. Right is horizontal, seen walking along
/// the path (the scene is right-handed with y up).
/// </summary>
public sealed class LevelPath
{
    private const int SamplesPerSegment = 24;

    private readonly Vector3[] _samples;
    private readonly float[] _distances;

    /// <exception cref="ArgumentException">Fewer than two points.</exception>
    public LevelPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            throw new ArgumentException("A path needs at least two points.", nameof(points));
        }

        int segments = points.Count - 1;
        _samples = new Vector3[(segments * SamplesPerSegment) + 1];
        _distances = new float[_samples.Length];
        for (int s = 0; s < segments; s++)
        {
            // The curve's ends continue straight, as if a point lay beyond each end.
            Vector3 p1 = points[s];
            Vector3 p2 = points[s + 1];
            Vector3 p0 = s > 0 ? points[s - 1] : (2f * p1) - p2;
            Vector3 p3 = s + 2 < points.Count ? points[s + 2] : (2f * p2) - p1;
            for (int i = 0; i < SamplesPerSegment; i++)
            {
                _samples[(s * SamplesPerSegment) + i] = CatmullRom(p0, p1, p2, p3, i / (float)SamplesPerSegment);
            }
        }

        _samples[^1] = points[^1];
        for (int i = 1; i < _samples.Length; i++)
        {
            _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
    }

    /// <summary>The curve's length in metres.</summary>
    public float Length => _distances[^1];

    /// <summary>Points along the curve, close enough together to draw it as straight pieces.</summary>
    public IReadOnlyList<Vector3> Samples => _samples;

    /// <summary>The point <paramref name="distance"/> metres along the curve (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        int i = SegmentAt(distance, out float t);
        return Vector3.Lerp(_samples[i], _samples[i + 1], t);
    }

    /// <summary>The unit direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 DirectionAt(float distance)
    {
        int i = SegmentAt(distance, out _);
        Vector3 d = _samples[i + 1] - _samples[i];
        return d.LengthSquared() > 0f ? Vector3.Normalize(d) : -Vector3.UnitZ;
    }

    /// <summary>The horizontal unit vector to the right of the direction of travel at <paramref name="distance"/>.</summary>
    public Vector3 RightAt(float distance)
    {
        Vector3 right = Vector3.Cross(DirectionAt(distance), Vector3.UnitY);
        return right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    /// <summary>The point <paramref name="offset"/> metres to the right (negative: left) of the curve at <paramref name="distance"/>.</summary>
    public Vector3 PointBeside(float distance, float offset) => PointAt(distance) + (RightAt(distance) * offset);

    /// <summary>The sum of every change of heading on the ground plane, in degrees: 0 for a straight path.</summary>
    public float TotalTurnDegrees()
    {
        float total = 0f;
        Vector2? previous = null;
        for (int i = 1; i < _samples.Length; i++)
        {
            var d = new Vector2(_samples[i].X - _samples[i - 1].X, _samples[i].Z - _samples[i - 1].Z);
            if (d.LengthSquared() < 1e-10f)
            {
                continue;
            }

            d = Vector2.Normalize(d);
            if (previous is { } p)
            {
                total += MathF.Acos(Math.Clamp(Vector2.Dot(p, d), -1f, 1f)) * 180f / MathF.PI;
            }

            previous = d;
        }

        return total;
    }

    private int SegmentAt(float distance, out float t)
    {
        if (!(distance > 0f))
        {
            t = 0f;
            return 0;
        }

        if (distance >= Length)
        {
            t = 1f;
            return _samples.Length - 2;
        }

        int index = Array.BinarySearch(_distances, distance);
        int i = index >= 0 ? Math.Min(index, _samples.Length - 2) : (~index) - 1;
        float span = _distances[i + 1] - _distances[i];
        t = span > 0f ? (distance - _distances[i]) / span : 0f;
        return i;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
