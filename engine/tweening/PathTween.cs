using System.Numerics;

namespace Halvora.Engine.Tweening;

/// <summary>
/// Moves a point from its value at the start through the waypoints along straight segments at constant
/// speed (the ease shapes progress along the whole path). Relative waypoints are offsets from the start.
/// </summary>
internal sealed class PathTween : TweenBase
{
    internal TweenAccessor<Vector3> Access;

    // Index 0 is the start value, filled at capture; buffers are kept between uses.
    private Vector3[] _points = new Vector3[8];
    private float[] _distances = new float[8];
    private int _count;
    private float _length;
    private int _segment;

    internal void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        int needed = waypoints.Length + 1;
        if (_points.Length < needed)
        {
            int size = Math.Max(needed, _points.Length * 2);
            _points = new Vector3[size];
            _distances = new float[size];
        }

        waypoints.CopyTo(_points.AsSpan(1));
        _count = needed;
    }

    protected override void Capture()
    {
        Vector3 start = Access.Get(Target);
        _points[0] = start;
        if (Relative)
        {
            for (int i = 1; i < _count; i++)
            {
                _points[i] += start;
            }
        }

        if (IsFrom)
        {
            Array.Reverse(_points, 0, _count);
        }

        _distances[0] = 0f;
        for (int i = 1; i < _count; i++)
        {
            _distances[i] = _distances[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }

        _length = _distances[_count - 1];
        _segment = 1;
    }

    protected override void Render(int loop, float eased)
    {
        Vector3 value = PointAt(eased);
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            value += (_points[_count - 1] - _points[0]) * loop;
        }

        if (Snapping)
        {
            value = Vector3Ops.Snap(value);
        }

        Access.Set(Target, value);
    }

    private Vector3 PointAt(float progress)
    {
        if (_count < 2 || _length <= 0f)
        {
            return _points[_count - 1];
        }

        float distance = Math.Clamp(progress, 0f, 1f) * _length;

        // Progress mostly moves forward a little each frame, so walk from the last segment.
        while (_segment > 1 && distance < _distances[_segment - 1])
        {
            _segment--;
        }

        while (_segment < _count - 1 && distance > _distances[_segment])
        {
            _segment++;
        }

        float from = _distances[_segment - 1];
        float span = _distances[_segment] - from;
        float t = span > 0f ? (distance - from) / span : 1f;
        return Vector3.Lerp(_points[_segment - 1], _points[_segment], t);
    }

    protected override void ResetValues()
    {
        Access = default;
        _count = 0;
        _length = 0f;
        _segment = 1;
    }
}
