using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Splines;

/// <summary>
/// A smooth path through control points (a centripetal Catmull-Rom curve, which neither overshoots nor
/// loops at sharp turns), measured by arc length so that followers move at constant speed. Points are in
/// the path object's own space; distances are in that space's units, so a path is normally left unscaled.
/// A path needs at least two points: sampling one with fewer throws an error naming it. A copy of the
/// path's hierarchy gets its own points and junctions, leading to the copies of the paths they led to.
/// </summary>
public sealed class SplinePath : Component
{
    // Arc-length samples per segment: a quarter turn in one segment measures within 0.01 % of its length.
    private const int SamplesPerSegment = 32;

    // The points' and junctions' data sit in lists, which a copy of the hierarchy gets its own of (with
    // objects, selectors and paths inside the copy pointed at their copies); the handles are rebuilt from
    // them, since a copy would otherwise share the original's.
    private readonly List<Vector3> _positions = [];
    private readonly List<string?> _tags = [];
    private readonly List<SceneObject?> _objects = [];
    private readonly List<int> _junctionPoints = [];
    private readonly List<SplineConnectionSelector?> _junctionSelectors = [];
    private readonly List<int> _linkJunctions = [];
    private readonly List<SplinePath> _linkPaths = [];
    private readonly List<int> _linkPoints = [];

    private List<SplineControlPoint> _points = [];
    private SplineConnection?[] _connections = [];
    private Vector3[] _a = [];
    private Vector3[] _b = [];
    private Vector3[] _c = [];
    private Vector3[] _d = [];
    private float[] _lengths = [];
    private float[] _pointDistances = [];
    private bool _built;
    private int _lastInterval;

    public IReadOnlyList<SplineControlPoint> ControlPoints => Points;

    /// <summary>At least two control points: the path can be sampled and followed.</summary>
    public bool IsValid => _positions.Count >= 2;

    /// <summary>Why the path cannot be followed, or none when it can.</summary>
    public string? Problem => IsValid
        ? null
        : $"The spline path '{Name}' has {_positions.Count} control point{(_positions.Count == 1 ? "" : "s")}; a path needs at least two.";

    /// <summary>Arc length from the first point to the last.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _lengths[^1];
        }
    }

    private List<SplineControlPoint> Points
    {
        get
        {
            // A copy's handles, until rebuilt, are the original's.
            if (_points.Count != _positions.Count || (_points.Count > 0 && _points[0].Path != this))
            {
                RebuildHandles();
            }

            return _points;
        }
    }

    public SplineControlPoint AddControlPoint(Vector3 position, string? tag = null, SceneObject? sceneObject = null)
    {
        List<SplineControlPoint> points = Points;
        CheckFinite(position, points.Count);
        _positions.Add(position);
        _tags.Add(tag);
        _objects.Add(sceneObject);
        var point = new SplineControlPoint(this, points.Count);
        points.Add(point);
        Array.Resize(ref _connections, points.Count);
        MarkChanged();
        return point;
    }

    /// <summary>
    /// Makes <paramref name="at"/> a junction to the points of other paths (usually their first points);
    /// a junction already there is replaced.
    /// </summary>
    public SplineConnection Connect(SplineControlPoint at, SplineConnectionSelector? selector, params ReadOnlySpan<SplineControlPoint> targets)
    {
        ArgumentNullException.ThrowIfNull(at);
        if (at.Path != this)
        {
            throw new ArgumentException($"The junction point {at} is not on the spline path '{Name}'.", nameof(at));
        }

        for (int i = 0; i < targets.Length; i++)
        {
            SplineControlPoint target = targets[i] ?? throw new ArgumentException($"Connection {i} of the junction at {at} is none.", nameof(targets));
            if (target.Path == this)
            {
                throw new ArgumentException($"The junction at {at} connects to {target} on its own path; a junction leads to other paths.", nameof(targets));
            }
        }

        int junction = _junctionPoints.IndexOf(at.Index);
        if (junction < 0)
        {
            junction = _junctionPoints.Count;
            _junctionPoints.Add(at.Index);
            _junctionSelectors.Add(selector);
        }
        else
        {
            _junctionSelectors[junction] = selector;
            for (int i = _linkJunctions.Count - 1; i >= 0; i--)
            {
                if (_linkJunctions[i] == junction)
                {
                    _linkJunctions.RemoveAt(i);
                    _linkPaths.RemoveAt(i);
                    _linkPoints.RemoveAt(i);
                }
            }
        }

        foreach (var target in targets)
        {
            _linkJunctions.Add(junction);
            _linkPaths.Add(target.Path);
            _linkPoints.Add(target.Index);
        }

        _connections[at.Index] = null;
        return ConnectionAt(at.Index)!;
    }

    /// <summary>Position, direction and frame at <paramref name="distance"/> from the start (clamped to the path), in world space.</summary>
    public SplineSample SampleAtDistance(float distance)
    {
        EnsureBuilt();
        Locate(distance, out int segment, out float u);
        Vector3 a = _a[segment], b = _b[segment], c = _c[segment], d = _d[segment];
        Vector3 local = (((((a * u) + b) * u) + c) * u) + d;
        Vector3 derivative = (((a * (3f * u)) + (b * 2f)) * u) + c;
        if (derivative.LengthSquared() < 1e-12f)
        {
            // Coincident points: head along the segment's chord, or the path's forward.
            derivative = _positions[Math.Min(segment + 1, _positions.Count - 1)] - _positions[segment];
        }

        Transform transform = Transform;
        Vector3 tangent = derivative.LengthSquared() < 1e-12f ? transform.Forward : Vector3.Normalize(transform.TransformDirection(derivative));
        Vector3 right = Vector3.Cross(tangent, transform.Up);
        right = right.LengthSquared() < 1e-10f ? transform.Right : Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(right, tangent);
        return new SplineSample(transform.TransformPoint(local), tangent, right, up);
    }

    public Vector3 GetPositionAtDistance(float distance) => SampleAtDistance(distance).Position;

    public Vector3 GetTangentAtDistance(float distance) => SampleAtDistance(distance).Tangent;

    public Vector3 GetRightAtDistance(float distance) => SampleAtDistance(distance).Right;

    internal float DistanceOf(int index)
    {
        EnsureBuilt();
        return _pointDistances[index];
    }

    internal Vector3 PositionOf(int index) => _positions[index];

    internal void SetPosition(int index, Vector3 position)
    {
        CheckFinite(position, index);
        _positions[index] = position;
        MarkChanged();
    }

    internal string? TagOf(int index) => _tags[index];

    internal void SetTag(int index, string? tag) => _tags[index] = tag;

    internal SceneObject? ObjectOf(int index) => _objects[index];

    internal void SetObject(int index, SceneObject? sceneObject) => _objects[index] = sceneObject;

    internal SplineConnectionSelector? SelectorOf(int junction) => _junctionSelectors[junction];

    internal void SetSelector(int junction, SplineConnectionSelector? selector) => _junctionSelectors[junction] = selector;

    internal SplineConnection? ConnectionAt(int index)
    {
        List<SplineControlPoint> points = Points;
        if (_connections[index] is { } made)
        {
            return made;
        }

        int junction = _junctionPoints.IndexOf(index);
        if (junction < 0)
        {
            return null;
        }

        int count = 0;
        for (int i = 0; i < _linkJunctions.Count; i++)
        {
            count += _linkJunctions[i] == junction ? 1 : 0;
        }

        var connected = new SplineControlPoint[count];
        for (int i = 0, next = 0; i < _linkJunctions.Count; i++)
        {
            if (_linkJunctions[i] == junction)
            {
                connected[next++] = _linkPaths[i].ControlPoints[_linkPoints[i]];
            }
        }

        return _connections[index] = new SplineConnection(points[index], junction, connected);
    }

    /// <summary>The first junction point after <paramref name="from"/> and at or before <paramref name="to"/>, or none.</summary>
    internal SplineControlPoint? NextJunction(float from, float to)
    {
        EnsureBuilt();
        if (_junctionPoints.Count == 0)
        {
            return null;
        }

        // Distances grow along the path, so the first point in the window is the junction of lowest index in it;
        // walking the junctions alone saves reading every point from the start each frame.
        int first = -1;
        for (int k = 0; k < _junctionPoints.Count; k++)
        {
            int index = _junctionPoints[k];
            if ((uint)index >= (uint)_pointDistances.Length)
            {
                continue;
            }

            float at = _pointDistances[index];
            if (at > from && at <= to && (first < 0 || index < first))
            {
                first = index;
            }
        }

        return first < 0 ? null : Points[first];
    }

    private void MarkChanged() => _built = false;

    private void CheckFinite(Vector3 position, int index)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentException($"Control point {index} of the spline path '{Name}' is not a finite position: {position}.", nameof(position));
        }
    }

    private void RebuildHandles()
    {
        _points = new List<SplineControlPoint>(_positions.Count);
        for (int i = 0; i < _positions.Count; i++)
        {
            _points.Add(new SplineControlPoint(this, i));
        }

        _connections = new SplineConnection?[_positions.Count];
    }

    private void EnsureBuilt()
    {
        if (_built)
        {
            return;
        }

        if (!IsValid)
        {
            throw new InvalidOperationException(Problem);
        }

        int segments = _positions.Count - 1;
        _a = new Vector3[segments];
        _b = new Vector3[segments];
        _c = new Vector3[segments];
        _d = new Vector3[segments];
        _lengths = new float[(segments * SamplesPerSegment) + 1];
        _pointDistances = new float[_positions.Count];

        for (int s = 0; s < segments; s++)
        {
            Vector3 p1 = _positions[s];
            Vector3 p2 = _positions[s + 1];

            // The ends continue straight: mirror the neighbour to stand in for the missing point.
            Vector3 p0 = s > 0 ? _positions[s - 1] : (2f * p1) - p2;
            Vector3 p3 = s + 2 < _positions.Count ? _positions[s + 2] : (2f * p2) - p1;
            BuildSegment(s, p0, p1, p2, p3);
        }

        float total = 0f;
        Vector3 previous = _d[0];
        for (int i = 1; i < _lengths.Length; i++)
        {
            int segment = Math.Min((i - 1) / SamplesPerSegment, segments - 1);
            float u = (i - (segment * SamplesPerSegment)) / (float)SamplesPerSegment;
            Vector3 a = _a[segment], b = _b[segment], c = _c[segment], d = _d[segment];
            Vector3 position = (((((a * u) + b) * u) + c) * u) + d;
            total += Vector3.Distance(previous, position);
            _lengths[i] = total;
            previous = position;
        }

        for (int p = 0; p < _positions.Count; p++)
        {
            _pointDistances[p] = _lengths[p * SamplesPerSegment];
        }

        _built = true;
    }

    // Centripetal knots (square root of the chord length) in Hermite form, as cubic coefficients in u.
    private void BuildSegment(int s, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float t01 = Knot(p0, p1);
        float t12 = Knot(p1, p2);
        float t23 = Knot(p2, p3);
        Vector3 m1 = t12 * (((p1 - p0) / t01) - ((p2 - p0) / (t01 + t12)) + ((p2 - p1) / t12));
        Vector3 m2 = t12 * (((p2 - p1) / t12) - ((p3 - p1) / (t12 + t23)) + ((p3 - p2) / t23));
        _d[s] = p1;
        _c[s] = m1;
        _b[s] = (-3f * p1) - (2f * m1) + (3f * p2) - m2;
        _a[s] = (2f * p1) + m1 - (2f * p2) + m2;
    }

    private static float Knot(Vector3 from, Vector3 to) => MathF.Max(MathF.Sqrt(Vector3.Distance(from, to)), 1e-4f);

    private void Locate(float distance, out int segment, out float u)
    {
        float[] lengths = _lengths;
        float clamped = float.IsNaN(distance) ? 0f : Math.Clamp(distance, 0f, lengths[^1]);
        int low = FindInterval(lengths, clamped);
        int high = low + 1;

        // Within a sample interval the curve's parameter is a cubic in arc length whose slopes at both
        // ends are the inverse speeds there; straight interpolation would let the pace wobble by ~1 %.
        segment = Math.Min(low / SamplesPerSegment, _a.Length - 1);
        float u0 = (low - (segment * SamplesPerSegment)) / (float)SamplesPerSegment;
        float u1 = u0 + (1f / SamplesPerSegment);
        float span = lengths[high] - lengths[low];
        if (span <= 0f)
        {
            u = u0;
            return;
        }

        float x = Math.Clamp((clamped - lengths[low]) / span, 0f, 1f);
        float slope0 = span / MathF.Max(SpeedAt(segment, u0), 1e-6f);
        float slope1 = span / MathF.Max(SpeedAt(segment, u1), 1e-6f);
        float x2 = x * x;
        float x3 = x2 * x;
        float along = (((2f * x3) - (3f * x2) + 1f) * u0) + ((x3 - (2f * x2) + x) * slope0) + (((-2f * x3) + (3f * x2)) * u1) + ((x3 - x2) * slope1);
        u = Math.Clamp(along, u0, u1);
    }

    /// <summary>
    /// The last sample interval start at or before <paramref name="clamped"/> (the first when none is): a
    /// few steps from the one found last, where followers sample from one frame to the next, else by halves.
    /// </summary>
    private int FindInterval(float[] lengths, float clamped)
    {
        int last = lengths.Length - 2;
        int at = Math.Clamp(_lastInterval, 0, Math.Max(last, 0));
        for (int steps = 0; steps < 4; steps++)
        {
            if (lengths[at] > clamped)
            {
                if (at == 0)
                {
                    return _lastInterval = 0;
                }

                at--;
            }
            else if (at < last && lengths[at + 1] <= clamped)
            {
                at++;
            }
            else
            {
                return _lastInterval = at;
            }
        }

        int low = 0;
        int high = lengths.Length - 1;
        while (high - low > 1)
        {
            int middle = (low + high) >> 1;
            if (lengths[middle] <= clamped)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return _lastInterval = low;
    }

    private float SpeedAt(int segment, float u) => ((((_a[segment] * (3f * u)) + (_b[segment] * 2f)) * u) + _c[segment]).Length();
}
