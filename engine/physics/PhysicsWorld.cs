using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Physics;

/// <summary>
/// The physics of a host, run once per physics step: first the rigid bodies move (see
/// <see cref="Rigidbody"/>), then trigger detection: each pair of enabled colliders of which at least one
/// is a trigger raises <c>OnTriggerEnter</c> on the step their overlap begins, in the order the colliders
/// were enabled. Colliders on the same object do not trigger each other.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Host _host;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _solids = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _solidBounds = [];
    // Overlapping pairs by the colliders' ids (lower id in the high half): hashing two ints is far cheaper
    // than hashing two objects, and a pair's id stays the same while both stay enabled.
    private HashSet<long> _touching = [];
    private HashSet<long> _touchingNow = [];
    private readonly Predicate<long> _involvesRemoved;
    private int _removedId;
    private int _lastId;
    private readonly List<(Collider, Collider)> _entered = [];
    private readonly List<(int Lo, int Hi)> _enteredAt = [];
    private (Vector3 Min, Vector3 Max)[] _bounds = [];
    private int[] _order = [];
    private int _orderCount;

    internal PhysicsWorld(Host host)
    {
        _host = host;
        _involvesRemoved = pair => (int)(pair >> 32) == _removedId || (int)pair == _removedId;
    }

    /// <summary>Acceleration of every body that uses gravity, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Height of an endless flat ground that bodies land on; none for no ground but the colliders.</summary>
    public float? GroundHeight { get; set; } = 0f;

    internal void Add(Collider collider)
    {
        collider.PhysicsId = ++_lastId;
        _colliders.Add(collider);
        _orderCount = 0;
        WakeBodies();
    }

    internal void Remove(Collider collider)
    {
        _colliders.Remove(collider);
        _orderCount = 0;
        _removedId = collider.PhysicsId;
        _touching.RemoveWhere(_involvesRemoved);

        // What rested on it must fall.
        WakeBodies();
    }

    internal void Add(Rigidbody body) => _bodies.Add(body);

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    internal void Step()
    {
        StepBodies();

        FindOverlaps();
        (_touching, _touchingNow) = (_touchingNow, _touching);
        _touchingNow.Clear();

        foreach (var (a, b) in _entered)
        {
            Notify(a, b);
            Notify(b, a);
        }

        _entered.Clear();
    }

    /// <summary>
    /// Every overlapping pair with a trigger in it, as (earlier, later) in the collider list, into the
    /// touching set and, when new, into the entered list in list order. Each collider's world box is read
    /// once (that walks its parents, far dearer than comparing boxes), and the boxes are swept along the
    /// axis their centres spread most on, so a long level compares each box with its neighbours only.
    /// </summary>
    private void FindOverlaps()
    {
        int count = _colliders.Count;
        if (_bounds.Length < count)
        {
            _bounds = new (Vector3 Min, Vector3 Max)[Math.Max(count, _bounds.Length * 2)];
            _order = new int[_bounds.Length];
            _orderCount = 0;
        }

        Vector3 low = new(float.MaxValue);
        Vector3 high = new(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            _bounds[i] = _colliders[i].WorldBounds;
            Vector3 center = (_bounds[i].Min + _bounds[i].Max) * 0.5f;
            low = Vector3.Min(low, center);
            high = Vector3.Max(high, center);
        }

        Vector3 spread = high - low;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        SortOrder(count, axis);

        for (int s = 0; s < count; s++)
        {
            int i = _order[s];
            Collider a = _colliders[i];
            (Vector3 aMin, Vector3 aMax) = _bounds[i];
            float aEnd = aMax[axis];
            for (int t = s + 1; t < count; t++)
            {
                int j = _order[t];
                (Vector3 bMin, Vector3 bMax) = _bounds[j];
                if (bMin[axis] > aEnd)
                {
                    break;
                }

                Collider b = _colliders[j];

                // An object does not trigger itself: boxes tiling one object's volume touch all the time.
                if ((a.IsTrigger || b.IsTrigger) && !ReferenceEquals(a.SceneObject, b.SceneObject) &&
                    aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z)
                {
                    long pair = PairKey(a.PhysicsId, b.PhysicsId);
                    _touchingNow.Add(pair);
                    if (!_touching.Contains(pair))
                    {
                        _enteredAt.Add(i < j ? (i, j) : (j, i));
                    }
                }
            }
        }

        if (_enteredAt.Count > 1)
        {
            _enteredAt.Sort(static (x, y) => x.Lo != y.Lo ? x.Lo.CompareTo(y.Lo) : x.Hi.CompareTo(y.Hi));
        }

        foreach (var (lo, hi) in _enteredAt)
        {
            _entered.Add((_colliders[lo], _colliders[hi]));
        }

        _enteredAt.Clear();
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Orders the colliders by their boxes' low end on <paramref name="axis"/>; from one step to the next the order barely changes, which insertion sort takes in one pass.</summary>
    private void SortOrder(int count, int axis)
    {
        if (_orderCount != count)
        {
            for (int i = 0; i < count; i++)
            {
                _order[i] = i;
            }

            _orderCount = count;
        }

        for (int s = 1; s < count; s++)
        {
            int index = _order[s];
            float key = _bounds[index].Min[axis];
            int t = s - 1;
            while (t >= 0 && _bounds[_order[t]].Min[axis] > key)
            {
                _order[t + 1] = _order[t];
                t--;
            }

            _order[t + 1] = index;
        }
    }

    private void StepBodies()
    {
        if (_bodies.Count == 0)
        {
            return;
        }

        CollectSolids();
        float dt = _host.Time.FixedDeltaTime;
        Vector3 gravity = Gravity;
        float? ground = GroundHeight;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody body = _bodies[i];
            if (body.IsKinematic || body.IsDestroyed)
            {
                continue;
            }

            try
            {
                BodySolver.Step(body, gravity, ground, _solids, _solidBounds, dt);
            }
            catch (Exception e)
            {
                Platform.PlatformLog.Exception(e, $"The rigid body on '{body.Name}'");
            }
        }

        _solids.Clear();
        _solidBounds.Clear();
    }

    /// <summary>The colliders bodies collide with: solid ones that no moving body carries.</summary>
    private void CollectSolids()
    {
        _solids.Clear();
        _solidBounds.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider collider = _colliders[i];
            if (!collider.IsTrigger && !collider.IsDestroyed && !IsOnMovingBody(collider))
            {
                _solids.Add(collider);
                _solidBounds.Add(collider.WorldBounds);
            }
        }
    }

    private static bool IsOnMovingBody(Collider collider)
    {
        for (SceneObject? current = collider.SceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<Rigidbody>() is { } body)
            {
                return !body.IsKinematic && body.IsActiveAndEnabled;
            }
        }

        return false;
    }

    private void WakeBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].WakeUp();
        }
    }

    private void Notify(Collider receiver, Collider other)
    {
        if (receiver.IsDestroyed || other.IsDestroyed)
        {
            return;
        }

        var components = receiver.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is { IsActiveAndEnabled: true } component)
            {
                _host.Invoke(component, other, static (c, o) => c.InvokeTriggerEnter(o));
            }
        }
    }
}
