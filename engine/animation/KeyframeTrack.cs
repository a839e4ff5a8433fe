/*
 * Stores one channel's keys in four parallel lists that share an index and are sorted by strictly
 * rising time. Add keeps that order, and Segment's binary search depends on it. The two samplers
 * ask Segment for the key ahead and the eased progress, then blend from the key before it.
 */
using System.Numerics;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Animation;

/// <summary>The keys of one channel, kept in time order. A key's ease shapes the stretch that ends at it.</summary>
internal sealed class KeyframeTrack
{
    private readonly List<float> _times = [];
    private readonly List<Quaternion> _rotations = [];
    private readonly List<Vector3> _positions = [];
    private readonly List<Ease> _eases = [];

    public KeyframeTrack(ChannelKind kind) => Kind = kind;

    public ChannelKind Kind { get; }

    public int Count => _times.Count;

    /// <summary>
    /// An equal time overwrites the key in place, which keeps times distinct and Segment's divisor
    /// above zero. An insert must touch all four lists, or their indices would no longer match.
    /// </summary>
    public void Add(float time, Quaternion rotation, Vector3 position, Ease ease)
    {
        int index = 0;
        while (index < _times.Count && _times[index] < time)
        {
            index++;
        }

        if (index < _times.Count && _times[index] == time)
        {
            _rotations[index] = rotation;
            _positions[index] = position;
            _eases[index] = ease;
            return;
        }

        _times.Insert(index, time);
        _rotations.Insert(index, rotation);
        _positions.Insert(index, position);
        _eases.Insert(index, ease);
    }

    /// <summary>
    /// Needs at least one key, since index 0 is read even when Segment finds nothing.
    /// </summary>
    public Quaternion SampleRotation(float time)
    {
        int next = Segment(time, out float t);
        return next <= 0 ? _rotations[0]
            : next >= _times.Count ? _rotations[^1]
            : Quaternion.Slerp(_rotations[next - 1], _rotations[next], t);
    }

    public Vector3 SamplePosition(float time)
    {
        int next = Segment(time, out float t);
        return next <= 0 ? _positions[0]
            : next >= _times.Count ? _positions[^1]
            : Vector3.Lerp(_positions[next - 1], _positions[next], t);
    }

    /// <summary>The index of the first key after <paramref name="time"/>, and the eased progress toward it.</summary>
    private int Segment(float time, out float t)
    {
        t = 0f;
        int count = _times.Count;
        if (count == 0 || time <= _times[0])
        {
            return 0;
        }

        if (time >= _times[count - 1])
        {
            return count;
        }

        // Here time lies strictly between the first and last key, and the loop keeps _times[low -
        // 1] <= time < _times[high]. For times 0, 1, 2, 4 and time 1.5, high drops to 2, low rises
        // to 2, and linear progress is 0.5.
        int low = 1;
        int high = count - 1;
        while (low < high)
        {
            int middle = (low + high) >> 1;
            if (_times[middle] <= time)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        float start = _times[low - 1];
        t = Easing.Evaluate(_eases[low], (time - start) / (_times[low] - start));
        return low;
    }
}
